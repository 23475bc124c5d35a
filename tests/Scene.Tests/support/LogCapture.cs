using Engine.Logging;

/// <summary>
/// Records every log line of this test (its flow of execution and the work it starts) while
/// alive; tests running beside it keep their own lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly IDisposable scope;
    public readonly RecordingLogHandler recorder = new();

    public LogCapture() => scope = Log.Scope(recorder);

    public IReadOnlyList<string> Lines => recorder.Lines;
    public IReadOnlyList<string> lines => recorder.Lines;
    public bool has(string start) => recorder.Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => scope.Dispose();
}
