// AddSOOperation: adds a solid object (a decoration, and the base of the area kinds): a new
// object of the source's kind from its template, named and placed under the root, given the
// operation's values. Undo destroys it. A run that made the object always reports a change.
using Engine.Scene;

namespace Scene.Operations;

public class AddSOOperation : BaseSOOperation
{
    public ObjectType objectType;

    public AddSOOperation(string name, GameObject src, GameObject root) : base(name, src, root)
    {
        objectType = ObjectType.fromObject(src);
    }

    public override bool run()
    {
        if (original == null) return false;
        GameObject? obj = GameManager.gameManager.instantiateTemplate(objectType);
        if (obj == null) return false;
        obj.Name = objectName;
        obj.Transform.SetParent(root.Transform);
        var controller = obj.GetComponent<SolidObjectController>();
        if (controller == null)
        {
            obj.DestroyImmediate();
            Engine.Logging.Log.Error("No solid object controller on the template of " + objectType);
            return false;
        }
        controller.init();
        controller.copyFrom(original);
        controller.updateModel();
        // The new object is a change even when its values equal a fresh controller's (an object
        // at the origin facing +x): it must be kept by the history, or it could not be undone.
        announce(obj);
        return true;
    }

    public override void undo()
    {
        if (find(objectName) is not { } obj) return;
        obj.DestroyImmediate();
        announce(obj);
    }
}
