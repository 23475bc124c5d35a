// LabelBox: the ground rectangle a plan label covers (its centre and half sizes in metres), for
// placing labels so that none covers another.
using System.Numerics;

namespace Scene.Calc;

public readonly record struct LabelBox(Vector2 centre, Vector2 half)
{
    public bool overlaps(LabelBox other) =>
        MathF.Abs(centre.X - other.centre.X) < half.X + other.half.X && MathF.Abs(centre.Y - other.centre.Y) < half.Y + other.half.Y;

    public bool overlapsAny(IEnumerable<LabelBox> boxes)
    {
        foreach (LabelBox b in boxes)
            if (overlaps(b)) return true;
        return false;
    }
}
