// Luminaire operations. They keep the luminaire's values in detached controllers and find the
// luminaire again by name under the light root each time they run or are undone.
using Engine.Logging;
using Engine.Scene;

namespace Scene.Operations;

public abstract class BaseLightOperation : SceneObjectOperation
{
    /// <summary>Detached luminaire controller holding the values to apply; null when the source had none.</summary>
    public LightingPoleController? original;
    public ObjectType type;

    protected BaseLightOperation(string objectName, GameObject src) : base(objectName)
    {
        type = ObjectType.fromObject(src);
        original = DetachedControllers.copyOf(src.GetComponent<LightingPoleController>(), src);
    }

    protected static GameManager gm => GameManager.gameManager;

    internal void announce() => gm.objectChanged.OnNext(type);
}

/// <summary>Adds a luminaire: a new object of the source's kind under the light root, given the operation's values.</summary>
public class AddLightOperation : BaseLightOperation
{
    public AddLightOperation(GameObject src) : base(ObjectNames.LIGHT + ObjectNames.uniqueName(), src) { }

    public override bool run()
    {
        if (!place()) return false;
        announce();
        return true;
    }

    public override void undo()
    {
        if (remove()) announce();
    }

    /// <summary>Makes the luminaire without announcing it (a row announces its luminaires once).</summary>
    internal bool place()
    {
        if (original == null) return false;
        GameObject? obj = gm.instantiateTemplate(type);
        if (obj == null) return false;
        obj.Transform.SetParent(gm.LIGHT_ROOT.Transform);
        obj.Name = objectName;
        if (obj.GetComponent<LightingPoleController>() is not { } controller)
        {
            obj.DestroyImmediate();
            Log.Error("No luminaire controller on the template of " + type);
            return false;
        }
        controller.copyFrom(original);
        controller.updateSize();
        return true;
    }

    /// <summary>Destroys the luminaire without announcing it; false when it was not there.</summary>
    internal bool remove()
    {
        GameObject? obj = gm.findInactiveLight(objectName);
        if (obj == null)
        {
            Log.Error("Incorrect state while undo 'add light'. Name not found " + objectName);
            return false;
        }
        obj.DestroyImmediate();
        return true;
    }
}

/// <summary>Applies new values to an existing luminaire, keeping its previous values for undo.</summary>
public class EditLightOperation : BaseLightOperation
{
    public LightingPoleController? prevController;

    public EditLightOperation(string objectName, GameObject src) : base(objectName, src)
    {
        prevController = DetachedControllers.create(original);
    }

    public override bool run()
    {
        var controller = gm.findInactiveLight(objectName)?.GetComponent<LightingPoleController>();
        if (controller == null)
        {
            Log.Error("Incorrect state while run 'edit light'. Name not found " + objectName);
            return false;
        }
        if (original == null || prevController == null) return false;
        prevController.copyFrom(controller);
        bool result = controller.copyFrom(original);
        controller.updateSize();
        controller.updateIesModel();
        // A redo changes the luminaire as much as the first run did: a held result is stale.
        if (result) announce();
        return result;
    }

    public override void undo()
    {
        var controller = gm.findInactiveLight(objectName)?.GetComponent<LightingPoleController>();
        if (controller == null)
        {
            Log.Error("Incorrect state while undo 'edit light'. Name not found " + objectName);
            return;
        }
        if (prevController == null) return;
        controller.copyFrom(prevController);
        controller.updateSize();
        controller.updateIesModel();
        announce();
    }
}
