/// <summary>
/// One change of the scene that can be taken back. run() applies it (again after an undo) and
/// returns true when it changed something; the history keeps only operations whose first run
/// returned true. undo() restores the scene as it was before run().
/// </summary>
namespace Scene.Operations;

public interface VardelOperation
{
    bool run();
    void undo();
}
