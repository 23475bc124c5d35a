// PivotHolder: the named points of one edit (handle positions and derived values such as a
// length and an angle), written by the selection renderer and read by the overlays every frame.
// A name that was never written reads as the infinity vector, which callers treat as missing.
using System.Numerics;

namespace Scene.Selection;

public class PivotHolder
{
    public static readonly Vector3 INFINITY = new(float.MaxValue, float.MaxValue, float.MaxValue);

    public readonly Dictionary<string, Vector3> pivots = new();

    // The pivots' names by value (the values run from 0 without gaps), instead of formatting the enum on every access.
    static readonly string[] names = Enum.GetValues<Pivot>().Select((p, i) => (int)p == i ? p.ToString() : "").ToArray();

    static string nameOf(Pivot p) => (uint)p < (uint)names.Length && names[(int)p].Length > 0 ? names[(int)p] : p.ToString();

    public Vector3 this[string name]
    {
        get => getPivot(name);
        set => pivots[name] = value;
    }

    public Vector3 this[Pivot name]
    {
        get => getPivot(name);
        set => pivots[nameOf(name)] = value;
    }

    public Vector3 getPivot(string name) => pivots.TryGetValue(name, out Vector3 p) ? p : INFINITY;

    public Vector3 getPivot(Pivot name) => getPivot(nameOf(name));

    /// <summary>True when the point is the infinity vector (its x is the float maximum).</summary>
    public static bool isMissing(Vector3 p) => p.X == float.MaxValue;

    public bool has(string name) => !isMissing(getPivot(name));

    public bool has(Pivot name) => has(nameOf(name));
}
