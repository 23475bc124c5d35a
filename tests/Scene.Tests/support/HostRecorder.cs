using System.Globalization;

/// <summary>
/// A clean scene link for one test: a fresh current world (so fresh managers), a host bridge
/// that records what it receives, a log recorder of this test's lines and a pinned culture
/// (en-US unless told). Events reach the host when the main-thread jobs run: call <see cref="flush"/>.
/// </summary>
public sealed class HostRecorder : IQorraBridge, IDisposable
{
    readonly LogCapture log = new();
    readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;
    readonly Func<IQorraBridge> previousProvider = QorraBridge.provider;
    readonly bool previousRethrow = MessageManager.rethrowExceptions;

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
        // The store echoes its defaults when first used; tests start after that.
        _ = ParameterManager.instance;
        flush();
        events.Clear();
        log.recorder.Clear();
    }

    /// <summary>Drops every service of the current world (managers, stores, hooks): the next use makes fresh ones.</summary>
    public static void resetManagers() => Engine.Scene.World.Current.Services.Clear();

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
        QorraBridge.provider = previousProvider;
        MessageManager.rethrowExceptions = previousRethrow;
        CultureInfo.CurrentCulture = previousCulture;
        log.Dispose();
    }
}
