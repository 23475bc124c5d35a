// AddLightRowOperation: a row of luminaires placed in one go, one step of the history. It is
// the luminaire add operations of its poles run together: run makes every pole, undo takes
// them back in reverse order, and each announces the luminaire kind once for the whole row,
// so the host hears one change (one calculator_enabled) rather than one per pole. Afterwards
// the poles are ordinary luminaires: each can be opened, edited or deleted on its own, and
// those later operations stack on top of this one as usual.
namespace Scene.Operations;

public sealed class AddLightRowOperation : VardelOperation
{
    readonly IReadOnlyList<AddLightOperation> poles;

    public AddLightRowOperation(IReadOnlyList<AddLightOperation> poles) => this.poles = poles;

    /// <summary>The names of the row's luminaires, in the order they were laid out.</summary>
    public IEnumerable<string> names => poles.Select(p => p.objectName);

    public int count => poles.Count;

    public bool run()
    {
        bool placed = false;
        foreach (AddLightOperation pole in poles) placed |= pole.place();
        if (placed) poles[0].announce();
        return placed;
    }

    public void undo()
    {
        bool removed = false;
        for (int i = poles.Count - 1; i >= 0; i--) removed |= poles[i].remove();
        if (removed) poles[0].announce();
    }
}
