// SelectionRenderer: the touch side of one edit. It owns the handles (made group by group from
// the kind's handle table), turns handle drags into translations, rotations or the kind's own
// moves, keeps the pivot table the overlays read, and decides what a touch that missed every
// handle means: switch to another object of the kind, place the next group of handles, or
// nothing (so the plan camera may pan). Each kind has a subclass (roads, luminaires, ...).
using System.Numerics;
using Engine.Maths;
using Engine.Physics;
using Engine.Scene;

namespace Scene.Selection;

public abstract class SelectionRenderer : ITouchListener
{
    public const float TOUCH_SIZE = 50f;
    public float CONTROL_LINE_LENGTH = 50f;

    public readonly SelectionEditor editor;
    public readonly PivotHolder pivots = new();
    public readonly POIController poiController;
    public readonly POI[][] expectedPois;
    public readonly int expectedPoisCount;

    protected SelectionRenderer(SelectionEditor editor, POI[][] table)
    {
        this.editor = editor;
        expectedPois = table;
        expectedPoisCount = table.Sum(g => g.Length);
        poiController = editor.GameObject.AddComponent<POIController>();
        poiController.init(GameManager.gameManager?.getActiveCameraObj(), this);
        updateRenderer();
    }

    public float pixelsToMeters(float pixels) => editor.pixelsToMeters(pixels);

    public POI? getPoi(Pivot id) => poiController.getPoi(id);

    public bool has(Pivot id) => poiController.getPoi(id) != null;

    /// <summary>True when every handle of the table exists.</summary>
    public bool canSave() => poiController.poiCount >= expectedPoisCount;

    // ---- handles ----

    /// <summary>Makes the next group of handles at the point, unless the table is complete.</summary>
    public void addPoiPoint(Vector3 point)
    {
        if (canSave()) return;
        int group = poiController.poiCount;
        if (group >= expectedPois.Length) return;
        foreach (POI entry in expectedPois[group]) addHandle(entry, point);
    }

    /// <summary>Makes every handle of the table that does not exist yet, at the origin (controllerToPoi places them).</summary>
    public void createAllPois()
    {
        foreach (POI[] group in expectedPois)
            foreach (POI entry in group)
                if (poiController.getPoi(entry.id) == null) addHandle(entry, Vector3.Zero);
    }

    void addHandle(POI entry, Vector3 point)
    {
        var obj = new GameObject("poi " + entry.id, editor.GameObject.Transform);
        obj.Transform.Position = point;
        float s = pixelsToMeters(TOUCH_SIZE);
        float h = SceneAssembler.CAM_HEIGHT - 1f;
        obj.AddComponent(new BoxCollider { Size = new Vector3(s, h, s), Center = new Vector3(0f, h / 2f, 0f) });
        POI poi = poiController.addPOI(new POI(obj, entry.id, entry.moveType));
        onNewPOIAdded(poi);
    }

    public virtual void onNewPOIAdded(POI poi)
    {
        ClientMessages.send(ClientMessages.pointAdded());
        if (poi.moveType == POIMoveType.CENTER_ROTATE) this.createRotationPoint();
        else this.createPoint(poi.id);
    }

    // ---- redraw ----

    public void update() => updateRenderer();

    public virtual void updateRenderer()
    {
        var controller = editor.getPlaceholderController();
        if (controller != null) controllerToPoi(controller);
        foreach (POI poi in poiController.pois) pivots[poi.id] = poi.position;
        foreach (Transform child in editor.GameObject.Transform.Children)
        {
            var element = child.GameObject.GetComponent<GeneralDrawHelper>();
            element?.makeTop(element is SelectionPointRenderer ? 1 : 0);
        }
    }

    /// <summary>Places the handles from the placeholder's state.</summary>
    public abstract void controllerToPoi(IObjectController controller);

    public abstract Vector3 getRotationCenter();

    // ---- touches ----

    public virtual void onPointChanged(POI poi)
    {
        switch (poi.moveType)
        {
            case POIMoveType.CUSTOM:
                customPOIMovement(poi);
                break;
            case POIMoveType.TRANSLATE:
                translateTo(poi);
                break;
            case POIMoveType.CENTER_ROTATE:
                Vector3 c = getRotationCenter();
                Vector3 a = VectorMath.SafeNormalize(poi.prevPos - c);
                Vector3 b = VectorMath.SafeNormalize(poi.position - c);
                rotateBy(poi, Rotations.FromToRotation(a, b));
                break;
        }
        updateRenderer();
        GameManager.gameManager?.objectChanged.OnNext(editor.type);
    }

    public virtual void customPOIMovement(POI poi) { }

    public virtual void translateTo(POI poi) { }

    public virtual void rotateBy(POI poi, Quaternion rotation) { }

    public virtual void onPointTouched(POI poi) => ClientMessages.send(ClientMessages.pointSelected());

    public virtual void onEndDrag(POI? poi) => ClientMessages.send(ClientMessages.endDrag());

    /// <summary>A touch that began on no handle.</summary>
    public virtual void onNewTouch(Vector3 point)
    {
        var (type, obj) = Picking.testHittingByWorldPos(point);
        if (obj != null && type == editor.type && type != ObjectType.UNKNOWN && obj != editor.getPlaceholder())
        {
            editor.changeSelection(obj);
        }
        else
        {
            // Every handle placed: the touch is left to the plan camera.
            if (canSave()) return;
            addPoiPoint(point);
            updateRenderer();
        }
        TouchSource.touchProcessed();
    }

    public virtual void onLongTouch(Vector3 point)
    {
        if (GameManager.gameManager?.isInstructorMode == true) return;
        if (canSave()) editor.addNewObject(point);
    }

    /// <summary>
    /// Ends the handle drag in progress (the host's end of a drag). Without a drag the echo
    /// "end_drag" still goes out, so a host that waits for it goes on.
    /// </summary>
    public void onEndDrag() => poiController.endDrag();

    /// <summary>Destroys the handles and overlays (panels stay) and the touch handler.</summary>
    public void leave()
    {
        foreach (Transform child in editor.GameObject.Transform.Children.ToArray())
            if (child.GameObject.GetComponent<UICanvas>() == null) child.GameObject.DestroyImmediate();
        if (!poiController.IsDestroyed) poiController.DestroyImmediate();
    }
}
