using System.Globalization;

/// <summary>
/// A clean scene link for one test: fresh managers, a host bridge that records what it receives,
/// a log recorder and a pinned culture (en-US unless told). Events reach the host when the
/// main-thread jobs run: call <see cref="flush"/>.
/// </summary>
public sealed class HostRecorder : IQorraBridge, IDisposable
{
    readonly LogCapture log = new();
    readonly Func<IQorraBridge> previousProvider = QorraBridge.provider;
    readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;

    public readonly List<string> events = new();
    public readonly List<(string lightId, string name, int width, int height, byte[] bytes, int size)> textures = new();
    public readonly List<int> threads = new();
    public string? currentProject;

    public HostRecorder(string culture = "en-US")
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        QorraBridge.provider = () => this;
        MessageManager.rethrowExceptions = true;
        Engine.Scene.World.ResetCurrent();
        resetManagers();
        // The store echoes its defaults when first used; tests start after that.
        _ = ParameterManager.instance;
        flush();
        events.Clear();
        log.recorder.Clear();
    }

    public static void resetManagers()
    {
        ProjectManager.reset();
        OperationManager.reset();
        ParameterManager.reset();
        StateManager.reset();
        MessageManager.reset();
        GameManager.reset();
        EventManager.reset();
        RoadOrderManager.reset();
        SharedResources.reset();
        ObjectHost.reset();
        ProjectScene.current = null;
        TouchWrapper.overridePosition = null;
        TouchSource.setTouchWrapper(null);
    }

    public IReadOnlyList<string> Lines => log.Lines;

    /// <summary>The log lines without the time stamp the application root's log handler puts before them.</summary>
    public IEnumerable<string> plainLines =>
        log.Lines.Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"^\d\d:\d\d:\d\d\.\d\d ", ""));

    public bool logged(string start) => plainLines.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    public void clearLog() => log.recorder.Clear();

    /// <summary>Runs the pending main-thread jobs, then returns the events received so far.</summary>
    public List<string> flush()
    {
        MessageManager.runPending();
        return events;
    }

    /// <summary>The events received since the last call.</summary>
    public List<string> take()
    {
        flush();
        var copy = events.ToList();
        events.Clear();
        return copy;
    }

    public void command(string text) => MessageManager.instance.setCommand(text);

    public void onQorraMessageReceived(string message)
    {
        events.Add(message);
        threads.Add(Environment.CurrentManagedThreadId);
    }

    public void onReceiveTexture(string lightId, string name, int width, int height, byte[] bytes, int size) =>
        textures.Add((lightId, name, width, height, bytes, size));

    public string? getCurrentProject() => currentProject;

    public void Dispose()
    {
        flush();
        resetManagers();
        MessageManager.rethrowExceptions = false;
        QorraBridge.provider = previousProvider;
        CultureInfo.CurrentCulture = previousCulture;
        log.Dispose();
    }
}
