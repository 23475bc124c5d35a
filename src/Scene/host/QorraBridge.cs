// The host application's side of the link. The host owns every menu and form; the system hands
// it event texts and pictures through this bridge and asks it, synchronously, for the project
// to open at start-up. On the desktop the program installs one of its hosts (script, console,
// panel) as the bridge provider. The host is chosen before the scene's world exists, so the
// provider belongs to the flow of execution that installs it (an async-local value, seen by
// the work it starts), not to a world: tests side by side each talk to their own host.


namespace Scene.Host;

public interface IQorraBridge
{
    void onQorraMessageReceived(string message);
    void onReceiveTexture(string lightId, string name, int width, int height, byte[] bytes, int size);
    string? getCurrentProject();
}

public static class QorraBridge
{
    static readonly Func<IQorraBridge> none = () => NullBridge.instance;
    static readonly AsyncLocal<Func<IQorraBridge>?> installed = new();

    /// <summary>Makes the bridge object; asked afresh for every call, nothing is cached.</summary>
    public static Func<IQorraBridge> provider
    {
        get => installed.Value ?? none;
        set => installed.Value = value;
    }

    public static IQorraBridge getInstance() => provider();

    sealed class NullBridge : IQorraBridge
    {
        public static readonly NullBridge instance = new();
        public void onQorraMessageReceived(string message) { }
        public void onReceiveTexture(string lightId, string name, int width, int height, byte[] bytes, int size) { }
        public string? getCurrentProject() => null;
    }
}
