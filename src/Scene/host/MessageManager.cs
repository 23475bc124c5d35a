// MessageManager: the one link with the host.
//
// Inbound, the host hands each command text to setCommand on the main thread; the factory makes
// a command and the state manager carries it out. Any failure inside is caught and logged here,
// so one bad command never stops the next (tests may ask for it to surface). While a project is
// being built over several frames, commands wait for it (SceneLoader.holdBack); the photometry
// view's commands also wait while the catalog or the project is being replaced (StartUpGate).
// Outbound, every event text goes through sendToIos and every picture through sendTexture; both
// post a job to the main-thread dispatcher, which calls the host bridge in posting order, so
// events may be built on any thread. The component sits on the application root's object; once
// it has started it is the instance every sender reaches. Each frame with a finger on the
// screen it sends the bare "touch_event" notice.

using Engine.Components;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Host;

public partial class MessageManager : Component
{
    public const int LOG_CUT = 200;

    /// <summary>The current world's started component, or a default instance made on first use.</summary>
    public static MessageManager instance => World.Current.Services.GetOrAdd(() => new MessageManager());

    /// <summary>Makes a fresh default instance current in the current world.</summary>
    public static void reset() => World.Current.Services.Set(new MessageManager());

    static readonly AsyncLocal<bool> rethrow = new();

    /// <summary>True lets exceptions from command processing reach the caller of setCommand (tests; kept per flow of execution).</summary>
    public static bool rethrowExceptions
    {
        get => rethrow.Value;
        set => rethrow.Value = value;
    }

    public readonly CommandFactory commandFactory = new();

    protected override void Start() => World.Services.Set(this);

    protected override void Update()
    {
        if (World.Input.TouchCount > 0) sendToIos("touch_event");
    }

    /// <summary>Called by the host, on the main thread, once per command text.</summary>
    public void setCommand(string commandString)
    {
        if (Scene.Projects.SceneLoader.building)
        {
            Scene.Projects.SceneLoader.holdBack(commandString);
            return;
        }
        try
        {
            Log.Info(commandString);
            Command? command = commandFactory.parse(commandString);
            if (command == null) return;
            if (command.waitsForCatalog) Scene.Projects.StartUpGate.run(command.name ?? commandString.Trim(), () => StateManager.manager.process(command));
            else StateManager.manager.process(command);
        }
        catch (Exception e) when (!rethrowExceptions)
        {
            Log.Error("Command failed: " + commandString + " " + e.Message);
            Log.Exception(e);
        }
    }

    /// <summary>The single exit for event texts: logged on the calling thread, sent whole on the main thread.</summary>
    public void sendToIos(string message)
    {
        message ??= "";
        Log.Info("Send event to IOS: " + cutForLog(message));
        sendEvent(message);
    }

    internal static string cutForLog(string message) =>
        message.Length <= LOG_CUT
            ? message
            : message.Substring(0, LOG_CUT) + " ...(Too large message: " + message.Length + " symbols)";

    static void sendEvent(string s) => post(() => QorraBridge.getInstance().onQorraMessageReceived(s));

    /// <summary>
    /// Sends a picture: logs "Send texture to IOS: " + name, size and form, takes its A, R, G, B
    /// bytes (rows bottom first) when <paramref name="rawData"/>, else encodes it as PNG, and
    /// posts it. The texture stays the caller's; its bytes are copied out before this returns.
    /// </summary>
    public void sendTexture(string lightId, string name, Texture2D texture, bool rawData)
    {
        Log.Info("Send texture to IOS: " + name + " " + texture.Width + "x" + texture.Height + " " + (rawData ? "as rgba" : "as png"));
        byte[] bytes = rawData ? texture.GetRawArgb() : texture.EncodeToPNG();
        sendTexture(lightId, name, texture.Width, texture.Height, bytes, bytes.Length);
    }

    /// <summary>Posts one job that hands the picture bytes to the host exactly as given.</summary>
    public static void sendTexture(string lightId, string name, int width, int height, byte[] bytes, int size) =>
        post(() => QorraBridge.getInstance().onReceiveTexture(lightId, name, width, height, bytes, size));

    /// <summary>Asks the host, synchronously on the calling thread, for the project to open.</summary>
    public static string? getCurrentProjectPathFromPlugin() => QorraBridge.getInstance().getCurrentProject();

    /// <summary>The host's project path without any NUL character; logs its length and whether the file exists.</summary>
    public string getCurrentProjectPath()
    {
        string path = cleanPath(getCurrentProjectPathFromPlugin());
        Log.Info(path.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info("Current project path!:" + path + "!");
        Log.Info(path.Length > 0 && File.Exists(path) ? "File exists" : "File does not exist");
        return path;
    }

    internal static string cleanPath(string? path) => (path ?? "").Trim('\0').Replace("\0", "");
}
