// GameManagerProjectScene: the live scene as the project loader sees it. Collects one record per
// scene object from the tagged roots (in child order) and rebuilds objects from records through
// the application root's templates, with the names, setter order and update calls the project
// format relies on. Installed as ProjectScene.current when the application root starts.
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
            if (road.lighting.lightingClass.Length > 0)
            {
                record.lightingClass = road.lighting.lightingClass;
                record.surface = road.lighting.surface;
                record.lanes = road.lighting.lanes;
                record.lanesSpecified = true;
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
                scene.arcs.Add(new ArcDto
                {
                    center = arc.arcCenter,
                    markType = arc.markType,
                    radius = arc.centerRadius,
                    startAngle = arc.startAngle,
                    angle = arc.angle,
                    roadWidth = arc.roadWidth,
                    zOrder = arc.getZOrder(),
                    lightingClass = classText(arc.lightingClass),
                });
    }

    static T fillSquare<T>(T record, BaseSquareController square, GameObject obj) where T : SquareDTO
    {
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

    public override void buildObjects(SceneDTO scene)
    {
        foreach (LineRoadDTO record in scene.roads)
        {
            GameObject? road = instantiate(ObjectType.LINE_ROAD, gm.ROAD_ROOT, "road:");
            LineRoadController? controller = road?.GetComponent<LineRoadController>();
            if (controller == null) continue;
            controller.lighting = RoadLighting.fromRecord(record.width, record.lightingClass, record.surface,
                record.lanesSpecified ? record.lanes : null, record.traffic);
            controller.setPoints(new[] { record.points[0], record.points[1] }, record.width, record.markType);
            controller.setZOrder(record.zOrder);
        }

        foreach (LightDTO record in scene.lights)
        {
            GameObject? obj = instantiate(ObjectType.fromString(record.objectType), gm.LIGHT_ROOT, "light:");
            LightingPoleController? pole = obj?.GetComponent<LightingPoleController>();
            if (pole == null) continue;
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
        }

        foreach (DecorationDTO record in scene.decors)
        {
            GameObject? obj = instantiate(ObjectType.fromString(record.objectType), gm.DECORATION_ROOT, "Decor:");
            SolidObjectController? decoration = obj?.GetComponent<SolidObjectController>();
            if (decoration == null) continue;
            decoration.direction = record.direction;
            decoration.updateDir();
            decoration.center = record.center;
            decoration.updatePos();
        }

        foreach (SquareDTO record in scene.squares)
            buildSquare(record, gm.SQUARE_ROOT, "Square:", null);

        foreach (EllipseDTO record in scene.ellipses)
            buildSquare(record, gm.ELLIPSE_ROOT, "Ellipse:", square => ((EllipseController)square).roadWidth = record.roadWidth);

        foreach (ArcDto record in scene.arcs)
        {
            GameObject? obj = instantiate(ObjectType.ARC, gm.ARC_ROOT, "Arc:");
            ArcController? arc = obj?.GetComponent<ArcController>();
            if (arc == null) continue;
            arc.arcCenter = record.center;
            arc.markType = record.markType;
            arc.setCenterRadius(record.radius);
            arc.setStartAngle(record.startAngle);
            arc.setAngle(record.angle);
            arc.roadWidth = record.roadWidth;
            arc.lightingClass = areaClass(record.lightingClass);
            arc.setZOrder(record.zOrder);
            arc.updateModel();
        }
    }

    void buildSquare(SquareDTO record, GameObject root, string prefix, Action<BaseSquareController>? beforeModel)
    {
        GameObject? obj = instantiate(ObjectType.fromString(record.objectType), root, prefix, init: true);
        BaseSquareController? square = obj?.GetComponent<BaseSquareController>();
        if (square == null) return;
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
        GameObject? obj = gm.instanciateTemplate(type);
        if (obj == null) return null;
        obj.Transform.SetParent(root.Transform, false);
        if (type == ObjectType.ARC || init) obj.GetComponent<SolidObjectController>()?.init();
        obj.Name = prefix + ObjectNames.uniqueName();
        return obj;
    }

    public override void orderRoads()
    {
        var order = RoadOrderManager.instance;
        if (order == null) return;
        var stackable = gm.SCENE_ROOT.GetComponentsInChildren<ILayerable>()
            .Where(l => l is Engine.Components.Component c && c.GameObject.ActiveInHierarchy)
            .Select((layer, index) => (layer, index))
            .OrderBy(p => p.layer.getZOrder()).ThenBy(p => p.index);
        foreach (var (layer, _) in stackable) order.addNewRoad(((Engine.Components.Component)layer).GameObject);
    }

    static GameObject[] children(GameObject root) => root.Transform.Children.Select(t => t.GameObject).ToArray();
}
