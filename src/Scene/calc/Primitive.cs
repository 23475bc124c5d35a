// Road outlines for the road statistics: each answers whether a ground point lies on its road
// surface. Only X and Z of a point are used, except by Arc, which measures the full distance
// (points and arc centres lie on the ground).
using System.Numerics;

namespace Scene.Calc;

public abstract class Primitive
{
    public abstract bool isInside(Vector3 point);

    /// <summary>
    /// A box in the plan (min X, min Z, max X, max Z) outside which isInside is false, so that
    /// only the samples under it need testing; unbounded by default.
    /// </summary>
    public virtual (float minX, float minZ, float maxX, float maxZ) planBounds() =>
        (float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>The plan area of the surface, m² (0 for a shape without one).</summary>
    public abstract double area();

    /// <summary>Whether <paramref name="other"/> is an outline of the same kind with the same values, so holds the same points.</summary>
    public virtual bool sameSurface(Primitive other) => ReferenceEquals(this, other);
}

/// <summary>A parallelogram p + a·e1' + b·e2' with a, b in [0, 1], where e1, e2 are the axes scaled by 1/length.</summary>
public class RoadRect : Primitive
{
    public Vector3 p;
    public Vector3 e1;
    public Vector3 e2;

    public RoadRect(Vector3 p, Vector3 e1, Vector3 e2)
    {
        this.p = p;
        this.e1 = e1;
        this.e2 = e2;
    }

    protected float a(Vector3 point) => (point.X - p.X) * e1.X + (point.Z - p.Z) * e1.Z;
    protected float b(Vector3 point) => (point.X - p.X) * e2.X + (point.Z - p.Z) * e2.Z;

    /// <summary>
    /// How far outside [0, 1] a sample may lie and still count as on the boundary: grid samples
    /// are computed in single precision (zero point − step × index), so one that lies exactly on
    /// an edge can land a few ulps outside it.
    /// </summary>
    public const float EDGE_TOLERANCE = 1e-5f;

    public override bool isInside(Vector3 point)
    {
        float u = a(point), w = b(point);
        const float lo = -EDGE_TOLERANCE, hi = 1f + EDGE_TOLERANCE;
        return u >= lo && u <= hi && w >= lo && w <= hi;
    }

    /// <summary>The box around the four corners, where (a, b) is (0, 0), (1, 0), (0, 1) and (1, 1).</summary>
    public override (float minX, float minZ, float maxX, float maxZ) planBounds()
    {
        double det = (double)e1.X * e2.Z - (double)e1.Z * e2.X;
        if (!(Math.Abs(det) > 0.0) || !double.IsFinite(det)) return base.planBounds();
        // d = M⁻¹ (a, b) with M = [e1; e2]: the offsets of the corners from p.
        var c1 = new Vector2((float)(e2.Z / det), (float)(-e2.X / det));   // (a, b) = (1, 0)
        var c2 = new Vector2((float)(-e1.Z / det), (float)(e1.X / det));   // (a, b) = (0, 1)
        float minX = p.X + MathF.Min(0f, c1.X) + MathF.Min(0f, c2.X), maxX = p.X + MathF.Max(0f, c1.X) + MathF.Max(0f, c2.X);
        float minZ = p.Z + MathF.Min(0f, c1.Y) + MathF.Min(0f, c2.Y), maxZ = p.Z + MathF.Max(0f, c1.Y) + MathF.Max(0f, c2.Y);
        return (minX, minZ, maxX, maxZ);
    }

    public override bool sameSurface(Primitive other) =>
        other.GetType() == GetType() && other is RoadRect r && r.p == p && r.e1 == e1 && r.e2 == e2;

    /// <summary>Length times width: the axes are scaled by 1/length, so the area is 1 / |det [e1; e2]|.</summary>
    public override double area()
    {
        double det = Math.Abs((double)e1.X * e2.Z - (double)e1.Z * e2.X);
        return det > 0 && double.IsFinite(det) ? 1 / det : 0;
    }
}

/// <summary>The ellipse inscribed in a RoadRect, less a scaled copy of it as the hole.</summary>
public class Ellipse : RoadRect
{
    /// <summary>Squared relative radius of the hole; 0 for none.</summary>
    public float internalRad;

    public Ellipse(Vector3 p, Vector3 e1, Vector3 e2, float internalRad) : base(p, e1, e2) => this.internalRad = internalRad;

    public override bool isInside(Vector3 point)
    {
        float u = a(point) - 0.5f, w = b(point) - 0.5f;
        float r = u * u + w * w;
        // Without a hole the centre itself is on the road too.
        return r < 0.25f && (internalRad <= 0f || r > internalRad);
    }

    public override bool sameSurface(Primitive other) => base.sameSurface(other) && ((Ellipse)other).internalRad == internalRad;

    /// <summary>The inscribed ellipse (π/4 of the rectangle) less the hole, whose radii are √internalRad / 0.5 of the ellipse's.</summary>
    public override double area() => base.area() * Math.PI / 4 * (1 - Math.Clamp(internalRad / 0.25, 0, 1));
}

/// <summary>A band of roadWidth around a circular arc from startAngle through angle (radians, towards +Z; any sweep up to a full circle).</summary>
public class Arc : Primitive
{
    const float TWO_PI = 6.2831855f;

    public Vector3 center;
    public float radius;
    public float startAngle;
    public float angle;
    public float roadWidth;

    public Arc(Vector3 center, float radius, float startAngle, float angle, float roadWidth)
    {
        this.center = center;
        this.radius = radius;
        this.startAngle = startAngle;
        this.angle = angle;
        this.roadWidth = roadWidth;
    }

    public override bool isInside(Vector3 point)
    {
        Vector3 d = point - center;
        float dist = d.Length();
        if (dist < radius - roadWidth / 2f || dist > radius + roadWidth / 2f) return false;
        // How far past the start the point lies, in [0, 2π): % keeps the sign of its left operand.
        float delta = (MathF.Atan2(d.Z, d.X) - startAngle) % TWO_PI;
        if (delta < 0f) delta += TWO_PI;
        return delta <= angle;
    }

    public override (float minX, float minZ, float maxX, float maxZ) planBounds()
    {
        float r = radius + roadWidth / 2f;
        return (center.X - r, center.Z - r, center.X + r, center.Z + r);
    }

    /// <summary>The band's sector between the inner and the outer radius (the inner at least 0), over the sweep up to a full circle.</summary>
    public override double area()
    {
        double outer = radius + roadWidth / 2.0, inner = Math.Max(0, radius - roadWidth / 2.0);
        double sweep = Math.Clamp(angle, 0, TWO_PI);
        return outer > inner ? sweep / 2 * (outer * outer - inner * inner) : 0;
    }

    public override bool sameSurface(Primitive other) =>
        other is Arc a && a.GetType() == GetType() && a.center == center && a.radius == radius && a.startAngle == startAngle
        && a.angle == angle && a.roadWidth == roadWidth;
}

/// <summary>A road without a surface (its axis has no length): it holds no point.</summary>
public sealed class NoSurface : Primitive
{
    public static readonly NoSurface instance = new();

    public override bool isInside(Vector3 point) => false;

    public override double area() => 0;

    public override bool sameSurface(Primitive other) => other is NoSurface;
}
