// GameManager: the application root. This is its start: only the static accessor that the
// commands and states reach it through; the views, roots, templates, streams and project
// creation are added on top of it.
public partial class GameManager
{
    /// <summary>The started application root; null before it has started.</summary>
    public static GameManager gameManager = null!;

    public static GameManager getGameManager() => gameManager;
}
