// RoadAxis: the middle line of a road that luminaires can be lined up along, walked by the
// distance from the road's start. A straight road runs from its first point to its second; an
// arc from its start angle toward increasing angles (its left side is then the inner one). A
// ring road's middle circle is closed: it starts at the point east of its centre (+X, angle 0)
// and runs toward increasing angles, as an arc does, back to its start. Crossroads have no line
// to follow, so they give no axis.
using System.Numerics;
using Engine.Maths;
using Engine.Scene;

namespace Scene.Objects;

public abstract class RoadAxis
{
    /// <summary>Length of the middle line, metres.</summary>
    public abstract float length { get; }

    /// <summary>Width of the road surface, metres.</summary>
    public abstract float width { get; }

    /// <summary>The point of the middle line <paramref name="s"/> metres from the start, on the ground.</summary>
    public abstract Vector3 point(float s);

    /// <summary>The horizontal unit vector across the road toward its left side, at <paramref name="s"/>.</summary>
    public abstract Vector3 left(float s);

    /// <summary>
    /// How far from the middle line a point on the left (or right) side may be at most and still
    /// lie on that side: unbounded for a straight road, the radius for the inner side of an arc.
    /// </summary>
    public virtual float reach(bool leftSide) => float.PositiveInfinity;

    /// <summary>Whether the line comes back to its start (a ring road): distances then count around it.</summary>
    public virtual bool closed => false;

    /// <summary>The axis of a straight road, an arc or a ring road (from the placeholder of an open edit, too); null for any other object or an unshaped road.</summary>
    public static RoadAxis? of(GameObject? road)
    {
        if (road?.GetComponent<LineRoadController>() is { } line)
            return line.points.Length >= 2 && Vector3.Distance(line.points[0], line.points[1]) > 1e-3f && float.IsFinite(line.width)
                ? new Straight(line.points[0], line.points[1], line.width) : null;
        if (road?.GetComponent<ArcController>() is { } arc)
            return arc.centerRadius > 0f && arc.angle > 0f && float.IsFinite(arc.roadWidth)
                ? new Arc(arc.arcCenter, arc.centerRadius, arc.startAngle, arc.angle, arc.roadWidth) : null;
        if (road?.GetComponent<EllipseController>() is { } ring)
            return ring.centerRadius > 0f && float.IsFinite(ring.centerRadius) && float.IsFinite(ring.roadWidth) && ring.roadWidth > 0f
                ? new Ring(ring.center, ring.centerRadius, ring.roadWidth) : null;
        return null;
    }

    public sealed class Straight : RoadAxis
    {
        readonly Vector3 start;
        readonly Vector3 along;
        readonly float roadLength;
        readonly float roadWidth;

        public Straight(Vector3 start, Vector3 end, float width)
        {
            Vector3 d = end - start;
            d.Y = 0f;
            this.start = new Vector3(start.X, 0f, start.Z);
            roadLength = d.Length();
            along = roadLength > 0f ? d / roadLength : Vector3.UnitX;
            roadWidth = width;
        }

        public override float length => roadLength;
        public override float width => roadWidth;
        public override Vector3 point(float s) => start + along * s;
        public override Vector3 left(float s) => new(-along.Z, 0f, along.X);
    }

    public sealed class Arc : RoadAxis
    {
        readonly Vector3 centre;
        readonly float radius;
        readonly float startAngle;
        readonly float span;
        readonly float roadWidth;

        public Arc(Vector3 centre, float radius, float startAngle, float span, float width)
        {
            this.centre = new Vector3(centre.X, 0f, centre.Z);
            this.radius = radius;
            this.startAngle = startAngle;
            this.span = span;
            roadWidth = width;
        }

        public override float length => radius * span * MathUtil.Deg2Rad;
        public override float width => roadWidth;

        float theta(float s) => (startAngle + s / radius * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;

        public override Vector3 point(float s)
        {
            float t = theta(s);
            return centre + radius * new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
        }

        // The road runs toward increasing angles, so its left is toward the centre.
        public override Vector3 left(float s)
        {
            float t = theta(s);
            return new Vector3(-MathF.Cos(t), 0f, -MathF.Sin(t));
        }

        public override float reach(bool leftSide) => leftSide ? radius : float.PositiveInfinity;
    }

    /// <summary>A ring road's middle circle, from angle 0 (east of the centre) around toward increasing angles.</summary>
    public sealed class Ring : RoadAxis
    {
        readonly Arc circle;

        public Ring(Vector3 centre, float radius, float width) => circle = new Arc(centre, radius, 0f, 360f, width);

        public override float length => circle.length;
        public override float width => circle.width;
        public override Vector3 point(float s) => circle.point(s);
        public override Vector3 left(float s) => circle.left(s);
        public override float reach(bool leftSide) => circle.reach(leftSide);
        public override bool closed => true;
    }
}
