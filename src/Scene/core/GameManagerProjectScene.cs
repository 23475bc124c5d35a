// GameManagerProjectScene: the live scene as the project loader sees it. Collects one record per
// scene object from each kind's root (in child order) and rebuilds objects from records through
// the application root's templates, kind by kind in the order of ObjectKinds.all; what a record
// holds and how its object is built is the kind's own (ObjectKind.records, project/records/).
// Each record is built on its own: one whose kind does not belong to its list or whose object
// cannot be built is left out (logged, named in the record's losses) and the rest of the project
// is built. Installed as ProjectScene.current when the application root starts.
using Engine.Scene;

namespace Scene.Core;

public sealed class GameManagerProjectScene : ProjectSceneBase
{
    readonly GameManager gm;

    public GameManagerProjectScene(GameManager gm) => this.gm = gm;

    protected override DB db => gm.db ?? throw new InvalidOperationException("The catalog database is not created");

    public override System.Collections.IEnumerable clearObjects() => gm.clearObjects();

    public override void createProject() => gm.createProject();

    public override void onProjectLoaded() => gm.onProjectLoaded();

    public override void showLoadedProject()
    {
        StateManager.manager.activate(new Mode2DState());
        gm.resetView();
    }

    // ---- saving ----

    public override void collectObjects(SceneDTO scene)
    {
        var stacked = new List<StackedRecord>();
        foreach (ObjectKind kind in ObjectKinds.all)
        {
            int before = kind.records.count(scene);
            kind.records.collect(gm.rootOf(kind), scene, stacked);
            kind.records.checkOrder(scene, before);
        }
        writeStackingOrder(stacked);
    }

    /// <summary>
    /// Writes each saved road's place in the stacking order (0, 2, 4, ... in the road order's
    /// stride) instead of its live number: deleted roads keep places in the live order, and a
    /// loaded project numbers its roads afresh, so the live numbers would not read back as they
    /// were written. The order itself is kept (equal numbers by their place in the scene).
    /// </summary>
    void writeStackingOrder(List<StackedRecord> records)
    {
        var ranked = records.OrderBy(r => r.layer.getZOrder()).ToList();
        // Only equal numbers need the places in the scene, and finding those walks the whole
        // scene (a few milliseconds on a district): the live order keeps its numbers distinct.
        if (hasEqualNeighbours(ranked))
        {
            var sceneOrder = new Dictionary<ILayerable, int>(ReferenceEqualityComparer.Instance);
            foreach (ILayerable layer in gm.SCENE_ROOT.GetComponentsInChildren<ILayerable>(true)) sceneOrder.TryAdd(layer, sceneOrder.Count);
            ranked = records.OrderBy(r => r.layer.getZOrder()).ThenBy(r => sceneOrder.GetValueOrDefault(r.layer, int.MaxValue)).ToList();
        }
        for (int rank = 0; rank < ranked.Count; rank++) ranked[rank].place(rank * RoadOrderManager.ORDER_STRIDE);
    }

    static bool hasEqualNeighbours(List<StackedRecord> sorted)
    {
        for (int i = 1; i < sorted.Count; i++)
            if (sorted[i].layer.getZOrder() == sorted[i - 1].layer.getZOrder()) return true;
        return false;
    }

    public override List<string> usedLightIds()
    {
        var ids = new List<string>();
        foreach (GameObject child in children(gm.LIGHT_ROOT))
            if (child.GetComponent<LightingPoleController>()?.getLight().id is { } id) ids.Add(id);
        return ids;
    }

    // ---- loading ----

    public override System.Collections.IEnumerable buildObjects(SceneDTO scene)
    {
        foreach (ObjectKind kind in ObjectKinds.all)
            foreach (object? step in kind.records.build(scene, new Builder(gm, gm.rootOf(kind), kind.records.loadPrefix)))
                yield return step;
    }

    /// <summary>Makes the objects of one kind's records under its root and removes what a failed record made.</summary>
    sealed class Builder(GameManager gm, GameObject root, string prefix) : IRecordBuilder
    {
        // The object the record being built has made so far.
        GameObject? building;

        public GameObject? make(ObjectType type, bool init = false)
        {
            GameObject? obj = gm.instantiateTemplate(type);
            if (obj == null) return null;
            building = obj;
            obj.Transform.SetParent(root.Transform, false);
            if (init) obj.GetComponent<SolidObjectController>()?.init();
            obj.Name = prefix + ObjectNames.uniqueName();
            return obj;
        }

        public void finish(bool failed)
        {
            if (failed) building?.DestroyImmediate();
            building = null;
        }
    }

    /// <summary>Objects looked at in one step of the stacking order's gathering (the scene holds several per project object).</summary>
    const int GATHER_STEP = 1000;

    /// <summary>
    /// Puts every active object in the stacking order: by its stored number, equal numbers in
    /// scene order (depth first, parents before children). The scene is walked in steps of
    /// GATHER_STEP objects, so that a large project's walk is no single long step.
    /// </summary>
    public override System.Collections.IEnumerable orderRoads()
    {
        var order = RoadOrderManager.instance;
        if (order == null) yield break;
        var found = new List<(ILayerable layer, int index)>();
        var pending = new Stack<Transform>();
        pending.Push(gm.SCENE_ROOT.Transform);
        int looked = 0;
        while (pending.Count > 0)
        {
            Transform t = pending.Pop();
            // An inactive object's children are inactive too.
            if (!t.GameObject.ActiveInHierarchy) continue;
            foreach (Engine.Components.Component c in t.GameObject.Components)
                if (c is ILayerable layer && !c.IsDestroyed) found.Add((layer, found.Count));
            for (int i = t.Children.Count - 1; i >= 0; i--) pending.Push(t.Children[i]);
            if (++looked % GATHER_STEP == 0) yield return null;
        }
        found.Sort(static (a, b) => a.layer.getZOrder() != b.layer.getZOrder()
            ? a.layer.getZOrder().CompareTo(b.layer.getZOrder()) : a.index.CompareTo(b.index));
        foreach (var (layer, _) in found)
        {
            order.addNewRoad(((Engine.Components.Component)layer).GameObject);
            yield return null;
        }
    }

    static GameObject[] children(GameObject root) => root.Transform.Children.Select(t => t.GameObject).ToArray();
}
