using Engine.Logging;

namespace Engine.Tests.Support;

/// <summary>Records every log line while alive and restores the previous handler afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    readonly ILogHandler previous;
    readonly bool wasEnabled;
    readonly RecordingLogHandler recorder = new();

    public LogCapture()
    {
        previous = Log.Handler;
        wasEnabled = Log.Enabled;
        Log.Handler = recorder;
        Log.Enabled = true;
    }

    public IReadOnlyList<string> Lines => recorder.Lines;

    public void Dispose()
    {
        Log.Handler = previous;
        Log.Enabled = wasEnabled;
    }
}

/// <summary>Tests that read the global log (or set World.Current) run alone, never beside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "serial";
}
