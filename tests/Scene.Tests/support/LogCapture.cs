using Engine.Logging;

/// <summary>Records every log line while alive and restores the previous handler afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    readonly ILogHandler previous;
    readonly bool wasEnabled;
    public readonly RecordingLogHandler recorder = new();

    public LogCapture()
    {
        previous = Log.Handler;
        wasEnabled = Log.Enabled;
        Log.Handler = recorder;
        Log.Enabled = true;
    }

    public IReadOnlyList<string> Lines => recorder.Lines;
    public IReadOnlyList<string> lines => recorder.Lines;
    public bool has(string start) => recorder.Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Handler = previous;
        Log.Enabled = wasEnabled;
    }
}
