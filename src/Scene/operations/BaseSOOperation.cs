// BaseSOOperation: the base of the operations on solid objects (squares, ellipses, arcs,
// decorations). At construction it takes a detached copy of the placeholder's controller
// values (`original`), the state the operation applies; later it finds its object again by
// name under its root each time it runs or is undone. Every run that changed the object and
// every undo announce the object's kind on the application root's objectChanged stream.
using Engine.Logging;
using Engine.Scene;

namespace Scene.Operations;

public abstract class BaseSOOperation : SceneObjectOperation
{
    public GameObject root;
    /// <summary>Detached controller of the source's class, holding the values to apply; null when the source had none.</summary>
    public SolidObjectController? original;

    protected BaseSOOperation(string objectName, GameObject src, GameObject root) : base(objectName)
    {
        this.root = root;
        original = DetachedControllers.copyOf(src.GetComponent<SolidObjectController>(), src);
    }

    /// <summary>The direct child of <see cref="root"/> with that name, active or not.</summary>
    public GameObject? find(string name)
    {
        foreach (Transform child in root.Transform.Children)
            if (child.Name == name) return child.GameObject;
        Log.Error("Incorrect state. Name not found " + name);
        return null;
    }

    /// <summary>
    /// Announces that the object changed. Undo announces as run does: a held illumination result
    /// describes the scene before the undo and must be dropped too.
    /// </summary>
    protected void announce(GameObject obj) => GameManager.gameManager.objectChanged.OnNext(changedKind(obj));

    /// <summary>The kind announced for a change of the object: its own kind; the area kinds all announce CROSS_CIRC.</summary>
    protected virtual ObjectType changedKind(GameObject obj) => ObjectType.fromObject(obj);
}
