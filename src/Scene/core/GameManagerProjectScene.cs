// GameManagerProjectScene: the live scene as the project loader sees it. Collects one record per
// scene object from the tagged roots (in child order) and rebuilds objects from records through
// the application root's templates, with the names, setter order and update calls the project
// format relies on. Each record is built on its own: one whose kind does not belong to its list
// or whose object cannot be built is left out (logged, named in the record's losses) and the
// rest of the project is built. Installed as ProjectScene.current when the application root starts.
using Engine.Scene;

namespace Scene.Core;

public sealed class GameManagerProjectScene : ProjectSceneBase
{
    readonly GameManager gm;

    public GameManagerProjectScene(GameManager gm) => this.gm = gm;

    protected override DB db => gm.db ?? throw new InvalidOperationException("The catalog database is not created");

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
        int roads = scene.roads.Count, squares = scene.squares.Count, ellipses = scene.ellipses.Count, arcs = scene.arcs.Count;
        collectRecords(scene);
        writeStackingOrder(scene.roads.Skip(roads), scene.squares.Skip(squares).Concat(scene.ellipses.Skip(ellipses)), scene.arcs.Skip(arcs));
    }

    // The live stacking numbers of the records just collected, by record, for writeStackingOrder.
    readonly Dictionary<object, ILayerable> stackedBy = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Writes each saved road's place in the stacking order (0, 2, 4, ... in the road order's
    /// stride) instead of its live number: deleted roads keep places in the live order, and a
    /// loaded project numbers its roads afresh, so the live numbers would not read back as they
    /// were written. The order itself is kept (equal numbers by their place in the scene).
    /// </summary>
    void writeStackingOrder(IEnumerable<LineRoadDTO> roads, IEnumerable<SquareDTO> areas, IEnumerable<ArcDto> arcs)
    {
        var sceneOrder = new Dictionary<ILayerable, int>(ReferenceEqualityComparer.Instance);
        foreach (ILayerable layer in gm.SCENE_ROOT.GetComponentsInChildren<ILayerable>(true)) sceneOrder.TryAdd(layer, sceneOrder.Count);
        var records = new List<(object record, ILayerable layer, Action<int> set)>();
        foreach (LineRoadDTO r in roads) records.Add((r, stackedBy[r], z => r.zOrder = z));
        foreach (SquareDTO a in areas) records.Add((a, stackedBy[a], z => a.zOrder = z));
        foreach (ArcDto a in arcs) records.Add((a, stackedBy[a], z => a.zOrder = z));
        var ranked = records.OrderBy(r => r.layer.getZOrder()).ThenBy(r => sceneOrder.GetValueOrDefault(r.layer, int.MaxValue)).ToList();
        for (int rank = 0; rank < ranked.Count; rank++) ranked[rank].set(rank * RoadOrderManager.ORDER_STRIDE);
        stackedBy.Clear();
    }

    void collectRecords(SceneDTO scene)
    {
        var roadOrders = new HashSet<int>();
        foreach (LineRoadController road in gm.ROAD_ROOT.GetComponentsInChildren<LineRoadController>())
        {
            if (!road.GameObject.ActiveInHierarchy || road.GameObject.Tag != ObjectType.LINE_ROAD.getTag()) continue;
            var record = new LineRoadDTO
            {
                points = road.points.ToArray(),
                width = road.width,
                markType = road.markType,
                zOrder = road.getZOrder(),
            };
            stackedBy[record] = road;
            // Two roads on one stacking number are a fault of the live order; both are still written.
            if (!roadOrders.Add(road.getZOrder())) Engine.Logging.Log.Error("Incorrect zOrder found");
            if (road.lighting.lightingClass.Length > 0)
            {
                record.lightingClass = road.lighting.lightingClass;
                record.surface = road.lighting.surface;
                record.lanes = road.lighting.lanes;
                record.lanesSpecified = road.lighting.lanes != RoadLighting.LANES_FROM_WIDTH;
                record.traffic = road.lighting.traffic;
            }
            scene.roads.Add(record);
        }

        foreach (GameObject child in children(gm.LIGHT_ROOT))
        {
            LightingPoleController? pole = child.GetComponent<LightingPoleController>();
            if (pole == null) continue;
            VardelLight light = pole.getLight();
            scene.lights.Add(new LightDTO
            {
                startPosition = pole.startPosition,
                direction = pole.direction,
                height = pole.height,
                overhang = pole.overhang,
                tilt = pole.tilt,
                id = light.id,
                lightType = pole.lightType,
                formType = pole.formType,
                objectType = ObjectType.fromString(child.Tag).getTag(),
                slope = pole.slope,
                turnAngle = pole.turnAngle,
                topConstraint = light.topConstraint,
            });
        }

        foreach (GameObject child in children(gm.DECORATION_ROOT))
        {
            SolidObjectController? decoration = child.GetComponent<SolidObjectController>();
            if (decoration == null) continue;
            scene.decors.Add(new DecorationDTO
            {
                center = decoration.center,
                direction = decoration.direction,
                objectType = ObjectType.fromString(child.Tag).ToString(),
            });
        }

        foreach (GameObject child in children(gm.SQUARE_ROOT))
            if (child.GetComponent<BaseSquareController>() is { } square) scene.squares.Add(fillSquare(new SquareDTO(), square, child));

        foreach (GameObject child in children(gm.ELLIPSE_ROOT))
            if (child.GetComponent<EllipseController>() is { } ellipse)
            {
                var record = fillSquare(new EllipseDTO(), ellipse, child);
                record.roadWidth = ellipse.roadWidth;
                scene.ellipses.Add(record);
            }

        foreach (GameObject child in children(gm.ARC_ROOT))
            if (child.GetComponent<ArcController>() is { } arc)
            {
                var record = new ArcDto
                {
                    center = arc.arcCenter,
                    markType = arc.markType,
                    radius = arc.centerRadius,
                    startAngle = arc.startAngle,
                    angle = arc.angle,
                    roadWidth = arc.roadWidth,
                    zOrder = arc.getZOrder(),
                    lightingClass = classText(arc.lightingClass),
                };
                stackedBy[record] = arc;
                scene.arcs.Add(record);
            }
    }

    T fillSquare<T>(T record, BaseSquareController square, GameObject obj) where T : SquareDTO
    {
        stackedBy[record] = square;
        record.center = square.center;
        record.direction = square.direction;
        record.length = square.length;
        record.width = square.width;
        record.markType = square.markType;
        record.objectType = ObjectType.fromString(obj.Tag).ToString();
        record.zOrder = square.getZOrder();
        record.lightingClass = classText(square.lightingClass);
        return record;
    }

    static string? classText(string lightingClass) => lightingClass.Length > 0 ? lightingClass : null;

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
        foreach (object? step in build(scene.roads, "road", scene.losses, record =>
        {
            LineRoadController? controller = instantiate(ObjectType.LINE_ROAD, gm.ROAD_ROOT, "road:")?.GetComponent<LineRoadController>();
            if (controller == null) return "no straight road could be made";
            controller.lighting = RoadLighting.fromRecord(record.lightingClass, record.surface,
                record.lanesSpecified ? record.lanes : null, record.traffic);
            controller.setPoints(new[] { record.points[0], record.points[1] }, record.width, record.markType);
            controller.setZOrder(record.zOrder);
            return null;
        })) yield return step;

        foreach (object? step in build(scene.lights, "light", scene.losses, record =>
        {
            ObjectType kind = ObjectType.fromString(record.objectType);
            if (!ObjectKinds.LIGHT.has(kind)) return "the kind " + record.objectType + " is not a luminaire support";
            LightingPoleController? pole = instantiate(kind, gm.LIGHT_ROOT, "light:")?.GetComponent<LightingPoleController>();
            if (pole == null) return "no luminaire support of the kind " + kind + " could be made";
            pole.overhang = record.overhang;
            pole.height = record.height;
            pole.tilt = record.tilt;
            pole.direction = record.direction;
            pole.startPosition = record.startPosition;
            pole.lightType = record.lightType ?? "";
            pole.slope = record.slope;
            pole.turnAngle = record.turnAngle;
            pole.getLight().id = record.id;
            pole.getLight().topConstraint = record.topConstraint;
            pole.updateSize();
            return null;
        })) yield return step;

        foreach (object? step in build(scene.decors, "decoration", scene.losses, record =>
        {
            ObjectType kind = ObjectType.fromString(record.objectType);
            if (!ObjectKinds.DECORATION.has(kind)) return "the kind " + record.objectType + " is not a decoration";
            SolidObjectController? decoration = instantiate(kind, gm.DECORATION_ROOT, "Decor:")?.GetComponent<SolidObjectController>();
            if (decoration == null) return "no decoration of the kind " + kind + " could be made";
            decoration.direction = record.direction;
            decoration.updateDir();
            decoration.center = record.center;
            decoration.updatePos();
            return null;
        })) yield return step;

        foreach (object? step in build(scene.squares, "square", scene.losses, record => buildSquare(record, ObjectKinds.SQUARE, gm.SQUARE_ROOT, "Square:", null))) yield return step;

        foreach (object? step in build(scene.ellipses, "ellipse", scene.losses, record => buildSquare(record, ObjectKinds.ELLIPSE, gm.ELLIPSE_ROOT, "Ellipse:",
            square => ((EllipseController)square).roadWidth = record.roadWidth))) yield return step;

        foreach (object? step in build(scene.arcs, "arc", scene.losses, record =>
        {
            ArcController? arc = instantiate(ObjectType.ARC, gm.ARC_ROOT, "Arc:")?.GetComponent<ArcController>();
            if (arc == null) return "no arc could be made";
            arc.arcCenter = record.center;
            arc.markType = record.markType;
            // The width first: the radius is kept clear of the centre by half the arc's own width
            // (with the template's width a saved radius would not read back as it was).
            arc.roadWidth = record.roadWidth;
            arc.setCenterRadius(record.radius);
            arc.setStartAngle(record.startAngle);
            arc.setAngle(record.angle);
            arc.lightingClass = areaClass(record.lightingClass);
            arc.setZOrder(record.zOrder);
            arc.updateModel();
            return null;
        })) yield return step;
    }

    // The object the record being built has made so far; removed again when the record fails.
    GameObject? building;

    /// <summary>
    /// Builds each record on its own. <paramref name="make"/> gives null when the record was
    /// built, or the reason it cannot be; a record that fails (or throws) is left out, its
    /// half-built object removed, with a log line and a loss naming the list and its position.
    /// One item per record, after it.
    /// </summary>
    System.Collections.IEnumerable build<T>(List<T> records, string list, List<string> losses, Func<T, string?> make)
    {
        for (int i = 0; i < records.Count; i++)
        {
            building = null;
            string? problem;
            try
            {
                problem = make(records[i]);
            }
            catch (Exception e)
            {
                Engine.Logging.Log.Exception(e);
                problem = e.Message;
            }
            if (problem != null)
            {
                building?.DestroyImmediate();
                Engine.Logging.Log.Error("Skipped " + list + " record " + i + ": " + problem);
                losses.Add(list + " record " + i + ": " + problem);
            }
            building = null;
            yield return null;
        }
    }

    // Each list holds its own kind only: an ellipse record of a square kind (or the reverse)
    // would build an object its list's controller does not fit.
    string? buildSquare(SquareDTO record, ObjectKind listed, GameObject root, string prefix, Action<BaseSquareController>? beforeModel)
    {
        ObjectType kind = ObjectType.fromString(record.objectType);
        if (!listed.has(kind)) return "the kind " + record.objectType + " does not belong in the " + listed + " list";
        BaseSquareController? square = instantiate(kind, root, prefix, init: true)?.GetComponent<BaseSquareController>();
        if (square == null) return "no area of the kind " + kind + " could be made";
        square.direction = record.direction;
        square.updateDir();
        square.center = record.center;
        square.updatePos();
        square.setZOrder(record.zOrder);
        square.length = record.length;
        square.width = record.width;
        square.markType = record.markType;
        square.lightingClass = areaClass(record.lightingClass);
        beforeModel?.Invoke(square);
        square.updateModel();
        return null;
    }

    /// <summary>An area's class from its record: a C or P class, or none (an unreadable one is logged).</summary>
    static string areaClass(string? text)
    {
        if (LightingInputs.lightingClass(text, areaOnly: true) is { } c) return c;
        Engine.Logging.Log.Error("Incorrect lighting class of an area in the project: " + text);
        return "";
    }

    /// <summary>
    /// A new object of the kind under the root, named prefix + a unique name; null (logged by the
    /// application root) when no template can be built. Areas are initialised before naming.
    /// </summary>
    GameObject? instantiate(ObjectType type, GameObject root, string prefix, bool init = false)
    {
        GameObject? obj = gm.instantiateTemplate(type);
        if (obj == null) return null;
        building = obj;
        obj.Transform.SetParent(root.Transform, false);
        if (type == ObjectType.ARC || init) obj.GetComponent<SolidObjectController>()?.init();
        obj.Name = prefix + ObjectNames.uniqueName();
        return obj;
    }

    public override System.Collections.IEnumerable orderRoads()
    {
        var order = RoadOrderManager.instance;
        if (order == null) yield break;
        var stackable = gm.SCENE_ROOT.GetComponentsInChildren<ILayerable>()
            .Where(l => l is Engine.Components.Component c && c.GameObject.ActiveInHierarchy)
            .Select((layer, index) => (layer, index))
            .OrderBy(p => p.layer.getZOrder()).ThenBy(p => p.index);
        foreach (var (layer, _) in stackable.ToList())
        {
            order.addNewRoad(((Engine.Components.Component)layer).GameObject);
            yield return null;
        }
    }

    static GameObject[] children(GameObject root) => root.Transform.Children.Select(t => t.GameObject).ToArray();
}
