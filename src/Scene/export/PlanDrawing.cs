// PlanDrawing: a two-dimensional drawing of the plan in metres, as layers of simple entities
// (lines, polylines, circles, arcs, points, texts), independent of the file format that writes it.
//
// Axes: drawing X is the plan's +X (to the right), drawing Y the plan's +Z (up the screen), so the
// drawing looks as the plan does on screen. Angles are degrees counter-clockwise from +X, which is
// the plan's heading (from +X towards +Z). Layers are kept in the order they were first asked for;
// an entity names its layer, and a layer without entities is still written (a CAD user sees the
// whole set). Only finite coordinates are kept: an entity with a point that is not a number is
// dropped and counted, so one broken object cannot make the file unreadable.
using System.Numerics;

namespace Scene.Export;

/// <summary>A layer: its name (letters, digits, "_", "-", "." only), its AutoCAD colour index and its line type.</summary>
public sealed record PlanLayer(string name, short color, string lineType = PlanDrawing.CONTINUOUS);

public abstract record PlanEntity(string layer)
{
    /// <summary>A line type of its own (PlanDrawing.DASHED...); null: the layer's.</summary>
    public string? lineType { get; init; }
}

public sealed record PlanLine(string layer, Vector2 a, Vector2 b) : PlanEntity(layer);

public sealed record PlanPolyline(string layer, Vector2[] points, bool closed) : PlanEntity(layer);

public sealed record PlanCircle(string layer, Vector2 center, float radius) : PlanEntity(layer);

/// <summary>A circular arc counter-clockwise from startAngle to endAngle (degrees).</summary>
public sealed record PlanArc(string layer, Vector2 center, float radius, float startAngle, float endAngle) : PlanEntity(layer);

public sealed record PlanPoint(string layer, Vector2 position) : PlanEntity(layer);

/// <summary>
/// One line of text whose middle is at <paramref name="position"/>, <paramref name="height"/>
/// metres tall; a <paramref name="masked"/> text hides what lies under it (a label on a line).
/// </summary>
public sealed record PlanText(string layer, Vector2 position, float height, string text, float rotation = 0f, bool masked = false) : PlanEntity(layer);

public sealed class PlanDrawing
{
    public const string CONTINUOUS = "Continuous", DASHED = "DASHED", CENTER = "CENTER";

    readonly List<PlanLayer> layerList = new();
    readonly Dictionary<string, PlanLayer> byName = new(StringComparer.OrdinalIgnoreCase);
    readonly List<PlanEntity> entityList = new();

    /// <summary>The height of the drawing's texts in metres (labels and symbols are sized from it).</summary>
    public float textHeight { get; init; } = 1f;

    public IReadOnlyList<PlanLayer> layers => layerList;
    public IReadOnlyList<PlanEntity> entities => entityList;

    /// <summary>Entities left out because a coordinate or size was not a finite number.</summary>
    public int dropped { get; private set; }

    /// <summary>The layer of that name, made with the colour and line type when it is new.</summary>
    public string layer(string name, short color, string lineType = CONTINUOUS)
    {
        if (!byName.ContainsKey(name))
        {
            var layer = new PlanLayer(name, color, lineType);
            byName[name] = layer;
            layerList.Add(layer);
        }
        return name;
    }

    public bool hasLayer(string name) => byName.ContainsKey(name);

    /// <summary>Adds the entity unless it holds a number that is not finite; its layer must exist.</summary>
    public void add(PlanEntity entity)
    {
        if (!byName.ContainsKey(entity.layer)) throw new InvalidOperationException("No layer " + entity.layer);
        if (!finite(entity))
        {
            dropped++;
            return;
        }
        entityList.Add(entity);
    }

    public void line(string layer, Vector2 a, Vector2 b, string? lineType = null) => add(new PlanLine(layer, a, b) { lineType = lineType });

    public void polyline(string layer, IEnumerable<Vector2> points, bool closed, string? lineType = null) =>
        add(new PlanPolyline(layer, points.ToArray(), closed) { lineType = lineType });

    public void circle(string layer, Vector2 center, float radius, string? lineType = null) =>
        add(new PlanCircle(layer, center, radius) { lineType = lineType });

    public void arc(string layer, Vector2 center, float radius, float startAngle, float endAngle, string? lineType = null) =>
        add(new PlanArc(layer, center, radius, startAngle, endAngle) { lineType = lineType });

    public void point(string layer, Vector2 position) => add(new PlanPoint(layer, position));

    public void text(string layer, Vector2 position, float height, string text, float rotation = 0f, bool masked = false) =>
        add(new PlanText(layer, position, height, text, rotation, masked));

    /// <summary>The plan point (X, Z) of a ground point as a drawing point.</summary>
    public static Vector2 of(Vector3 ground) => new(ground.X, ground.Z);

    static bool finite(PlanEntity e) => e switch
    {
        PlanLine l => ok(l.a) && ok(l.b),
        PlanPolyline p => p.points.Length >= 2 && p.points.All(ok),
        PlanCircle c => ok(c.center) && float.IsFinite(c.radius) && c.radius > 0f,
        PlanArc a => ok(a.center) && float.IsFinite(a.radius) && a.radius > 0f && float.IsFinite(a.startAngle) && float.IsFinite(a.endAngle),
        PlanPoint p => ok(p.position),
        PlanText t => ok(t.position) && float.IsFinite(t.height) && t.height > 0f && float.IsFinite(t.rotation),
        _ => false,
    };

    static bool ok(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
