// DeleteOperation: deleting keeps the object. It waits, inactive, under the deleted-object root
// until a new project empties that root, so that undo brings back the very same object.
using Engine.Logging;
using Engine.Scene;

namespace Scene.Operations;

public class DeleteOperation : SceneObjectOperation
{
    /// <summary>The object last deleted by run.</summary>
    public GameObject? deleteObject;
    /// <summary>The object's parent when the operation was made.</summary>
    public Transform? parent;

    public DeleteOperation(GameObject deleteObject) : base(deleteObject.Name)
    {
        this.deleteObject = deleteObject;
        parent = deleteObject.Transform.Parent;
    }

    public override bool run()
    {
        var gm = GameManager.gameManager;
        GameObject? obj = gm.findInactiveObject(objectName);
        if (obj == null)
        {
            Log.Error("Incorrect state while run 'delete object'. Name not found " + objectName);
            return false;
        }
        deleteObject = obj;
        obj.SetActive(false);
        obj.Transform.SetParent(gm.DELETED_ROOT.Transform);
        gm.objectChanged.OnNext(ObjectType.fromObject(obj));
        return true;
    }

    public override void undo()
    {
        // Nothing to bring back when run never found the object, or a new project destroyed it.
        if (deleteObject == null || deleteObject.IsDestroyed) return;
        deleteObject.SetActive(true);
        deleteObject.Transform.SetParent(parent);
        GameManager.gameManager.objectChanged.OnNext(ObjectType.fromObject(deleteObject));
    }
}
