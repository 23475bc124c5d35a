// SelectionEditor: runs one edit on a placeholder. The placeholder is a fresh object of the
// edited kind under this component's object, shaped by the handles of the kind's renderer
// while the real object (if any) is hidden. Saving turns the placeholder into an add or edit
// operation run through the history, so it can be undone; leaving restores the scene. Each
// kind has a subclass that fills in the placeholder's start values, its copy and operations.
//
// Lifetime subscriptions (made when the component is created): an undo or redo during an edit
// abandons it (back to the select mode of the kind, nothing saved); a camera zoom redraws the
// renderer so that pixel sizes follow the zoom.
using System.Numerics;
using Engine.Components;
using Engine.Logging;
using Engine.Scene;

namespace Scene.Selection;

public abstract class SelectionEditor : Component, IStateListener
{
    public ObjectType type = ObjectType.UNKNOWN;
    public GameObject? source;
    public GameObject? placeholder;
    public IObjectController? placeholderController;
    public SelectionRenderer? renderer;
    public Highlighter? hl;
    public bool hasChanged;

    protected GameManager gm => GameManager.gameManager;

    bool subscribed;

    protected override void Awake() => subscribe();

    // Editors are made with the scene, before the root has started: when the root is not there
    // yet at the first wake-up, the start step subscribes instead.
    void subscribe()
    {
        if (subscribed || GameManager.gameManager == null) return;
        subscribed = true;
        OperationManager.instance.undoRedoEvent.Subscribe(_ => onUndoRedo()).AddTo(this);
        GameManager.gameManager.cameraZoomed.Subscribe(_ => onZoom()).AddTo(this);
    }

    protected override void Start() => subscribe();

    /// <summary>Runs apply on every change of the parameter while this editor's object is active, for the editor's lifetime.</summary>
    protected void follow(Parameter parameter, Action apply) =>
        parameter.subscribe(() => { if (GameObject.ActiveInHierarchy) apply(); }).AddTo(this);

    /// <summary>An area's lighting class follows ROAD_CLASS; a class areas cannot have (M) is logged and left alone.</summary>
    protected void followAreaClass(Func<BaseSquareController?> area) =>
        follow(Parameter.ROAD_CLASS, () =>
        {
            if (area() is not { } target) return;
            string text = Parameter.ROAD_CLASS.getString();
            if (LightingInputs.lightingClass(text, areaOnly: true) is { } c) target.lightingClass = c;
            else Log.Error("Incorrect value for road_class: " + text + " (areas take C and P classes only)");
        });

    void onUndoRedo()
    {
        if (!IsActiveAndEnabled || type == ObjectType.UNKNOWN) return;
        StateManager.manager.activate(new SelectModeState(type));
    }

    void onZoom()
    {
        if (IsActiveAndEnabled && renderer != null) renderer.update();
    }

    // ---- state listener ----

    public virtual void onEnterState() => hasChanged = false;

    public virtual void onLeaveState()
    {
        hl?.onLeaveState();
        renderer?.leave();
        if (placeholder != null && !placeholder.IsDestroyed) placeholder.DestroyImmediate();
        if (source != null && !source.IsDestroyed && !isDeleted(source)) source.SetActive(true);
        placeholder = null;
        placeholderController = null;
        hl = null;
        source = null;
        renderer = null;
        type = ObjectType.UNKNOWN;
    }

    bool isDeleted(GameObject obj)
    {
        GameObject? deleted = gm?.DELETED_ROOT;
        return deleted != null && obj.Transform.Parent == deleted.Transform;
    }

    // ---- starting an edit ----

    /// <summary>Edits an existing object.</summary>
    public void init(GameObject source)
    {
        Log.Info("Init with source");
        this.source = source;
        type = ObjectType.fromObject(source);
        source.SetActive(false);
        setupSelection(Vector3.Zero);
    }

    /// <summary>Adds a new object of the kind at the ground point.</summary>
    public void init(ObjectType type, Vector3 point)
    {
        Log.Info("Init with type and point");
        this.type = type;
        setupSelection(point);
        if (renderer == null) return;
        renderer.addPoiPoint(point);
        renderer.updateRenderer();
        saveAndEdit();
    }

    void setupSelection(Vector3 point)
    {
        placeholder = gm.instantiateTemplate(type);
        if (placeholder == null)
        {
            Log.Error("No placeholder for " + type);
            return;
        }
        placeholder.Transform.SetParent(Transform);
        placeholder.SetActive(false);
        activatePlaceholder(point);
        renderer = createSelectionRenderer();
        if (source != null)
        {
            var controller = source.GetComponent<IObjectController>();
            if (controller != null) copy(controller);
            renderer.createAllPois();
            renderer.updateRenderer();
        }
        hl = new Highlighter(type, GameObject);
        renderer.updateRenderer();
    }

    // ---- kind hooks ----

    public virtual VardelOperation? createAddOperation() => null;

    public virtual VardelOperation? createEditOperation() => null;

    public virtual void copy(IObjectController from) { }

    public virtual void initDefaultParameters() { }

    public virtual void activatePlaceholder(Vector3 point) => placeholderController = placeholder?.GetComponent<IObjectController>();

    protected abstract SelectionRenderer createSelectionRenderer();

    // ---- saving ----

    /// <summary>Saves the placeholder into the scene; the name of the object concerned, or null.</summary>
    public string? save()
    {
        if (renderer == null || !renderer.canSave()) return null;
        VardelOperation? op = source != null ? createEditOperation() : createAddOperation();
        if (op == null) return null;
        if (OperationManager.instance.run(op)) hasChanged = true;
        return (op as SceneObjectOperation)?.objectName;
    }

    /// <summary>Saves, reports it, and goes on editing the object just saved.</summary>
    public void saveAndEdit()
    {
        string? name = save();
        ClientMessages.send(ClientMessages.placeholderAdded(type));
        if (name == null) return;
        GameObject? saved = gm.findInactiveObject(name);
        if (saved == null) return;
        source = saved;
        source.SetActive(false);
    }

    public void delete()
    {
        if (source == null) return;
        OperationManager.instance.run(new DeleteOperation(source));
    }

    public void onEndDrag() => renderer?.onEndDrag();

    // ---- switching objects ----

    /// <summary>Saves, then edits the other object of the kind.</summary>
    public void changeSelection(GameObject obj)
    {
        save();
        State? next = StateFactory.instance.createEditor(obj);
        if (next != null) StateManager.manager.activate(next);
    }

    /// <summary>Saves, then starts adding another object of the kind at the point.</summary>
    public void addNewObject(Vector3 point)
    {
        save();
        State? next = StateFactory.instance.create(type, point);
        if (next != null) StateManager.manager.activate(next);
    }

    // ---- accessors ----

    public GameObject? getPlaceholder() => placeholder;

    public IObjectController? getPlaceholderController() => placeholderController;

    public bool isEditMode() => source != null;

    public float pixelsToMeters(float pixels) => Picking.pixelsToMeters(gm?.getActiveCameraObj(), pixels);
}
