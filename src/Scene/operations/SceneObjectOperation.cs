/// <summary>
/// An operation on one named scene object. It finds its object again by name each time it runs
/// or is undone, never by holding it, since the object's name is its identity across undo and redo.
/// </summary>
namespace Scene.Operations;

public abstract class SceneObjectOperation : VardelOperation
{
    public string objectName;

    protected SceneObjectOperation(string objectName) => this.objectName = objectName;

    public string getName() => objectName;

    public abstract bool run();
    public abstract void undo();
}
