// ObjectEvaluation: the judgement of one object: its class (and for a straight road its surface,
// lanes and field length) and one criterion per requirement of the class.
namespace Scene.Calc.Evaluation;

public sealed class ObjectEvaluation
{
    public readonly string name;
    /// <summary>The object's kind as its tag, for example LINE_ROAD.</summary>
    public readonly string kind;
    public readonly LightingClass lightingClass;
    /// <summary>Road surface, lanes and field length (m) of a straight road; null for areas.</summary>
    public readonly string? surface;
    public readonly int? lanes;
    public readonly double? fieldLength;
    public readonly IReadOnlyList<Criterion> criteria;
    /// <summary>Where the object's mark goes on the plan: a road's middle, an area's centre (world metres).</summary>
    public readonly System.Numerics.Vector3 centre;
    /// <summary>
    /// The ground points the object was judged at (world metres): a road's luminance points (M
    /// classes) or illuminance points (C, P), an area's points on its surface.
    /// </summary>
    public readonly IReadOnlyList<System.Numerics.Vector3> gridPoints;
    /// <summary>The object's plan area, m² (a straight road's length times its width).</summary>
    public readonly double area;
    /// <summary>The maintained average horizontal illuminance over the object's illuminance points, lx; null when it was not computed.</summary>
    public readonly double? averageIlluminance;

    public ObjectEvaluation(string name, string kind, LightingClass lightingClass, string? surface, int? lanes,
        double? fieldLength, IReadOnlyList<Criterion> criteria, System.Numerics.Vector3 centre = default,
        IReadOnlyList<System.Numerics.Vector3>? gridPoints = null, double area = 0, double? averageIlluminance = null)
    {
        this.area = area;
        this.averageIlluminance = averageIlluminance;
        this.centre = centre;
        this.gridPoints = gridPoints ?? Array.Empty<System.Numerics.Vector3>();
        this.name = name;
        this.kind = kind;
        this.lightingClass = lightingClass;
        this.surface = surface;
        this.lanes = lanes;
        this.fieldLength = fieldLength;
        this.criteria = criteria;
    }

    /// <summary>Every criterion is met (an object without criteria passes nothing).</summary>
    public bool pass => criteria.Count > 0 && criteria.All(c => c.pass);

    public Criterion? criterion(string id) => criteria.FirstOrDefault(c => c.id == id);

    /// <summary>The criteria of a class from the computed values by id; an id without a value is not judged.</summary>
    public static List<Criterion> judge(LightingClass lightingClass, IReadOnlyDictionary<string, double> values) =>
        lightingClass.criteria.Where(c => values.ContainsKey(c.id))
            .Select(c => new Criterion(c.id, c.unit, c.limit, values[c.id])).ToList();
}
