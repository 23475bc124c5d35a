// Command: one instruction from the host, made by the CommandFactory from a bare word or a
// one-line JSON object. The public fields of a command class are exactly its JSON keys; the
// factory's mapper fills them by exact (case-sensitive) name and leaves missing ones at their
// defaults. The state manager offers each command to the current state first and runs
// process() only when the state did not handle it.

namespace Scene.Host;

public class Command
{
    /// <summary>The command word as the host spelled it in JSON; null for a bare word.</summary>
    public string? name;

    /// <summary>Runs when no state has handled the command. Empty for state-only commands.</summary>
    public virtual void process() { }

    /// <summary>
    /// True for the photometry view's commands, which read luminaire files from the catalog
    /// folder: they wait, in their order, while the catalog or the project is being replaced
    /// (StartUpGate), as the project commands do.
    /// </summary>
    public virtual bool waitsForCatalog => false;

    /// <summary>The application root.</summary>
    public GameManager gm => GameManager.gameManager;

    public override string ToString() => GetType().Name;
}

/// <summary>A command carrying one number in "value".</summary>
public abstract partial class FloatValueCommand : Command
{
    public float value;
}

/// <summary>A command carrying one text in "value".</summary>
public abstract class StringValueCommand : Command
{
    public string value = "";
}

/// <summary>Base of the four road stacking-order commands, handled by the orderable editors.</summary>
public abstract class LayerCommand : Command
{
}
