// BaseSquareEditor: edits an area placed by its centre (crossroad squares, ring roads): width,
// length, heading and marking follow their parameters while the edit runs; the placeholder
// draws above every road while it is shaped.
using System.Numerics;
using Engine.Components;

namespace NE;

public abstract class BaseSquareEditor : SelectionEditor
{
    public BaseSquareController? square => placeholderController as BaseSquareController;

    protected override void Start()
    {
        base.Start();
        follow(getWidthParameter(), () => setWidth(getWidthParameter().getFloat()));
        follow(getLengthParameter(), () => setLength(getLengthParameter().getFloat()));
        follow(getAngleParameter(), () => setAngle(getAngleParameter().getFloat()));
        follow(getMarkParameter(), () => setMarkType(getMarkParameter().getRoadMarkType()));
        followAreaClass(() => square);
    }

    public virtual void setWidth(float v)
    {
        if (square == null || !FiniteValues.usable(v)) return;
        square.width = v;
        renderer?.update();
    }

    public virtual void setLength(float v)
    {
        if (square == null || !FiniteValues.usable(v)) return;
        square.length = v;
        renderer?.update();
    }

    public abstract Parameter getWidthParameter();
    public abstract Parameter getLengthParameter();
    public abstract Parameter getAngleParameter();
    public abstract Parameter getMarkParameter();

    public void setMarkType(RoadMarkType m)
    {
        if (square == null) return;
        square.markType = m;
        renderer?.update();
    }

    public void setAngle(float a)
    {
        if (square == null || !FiniteValues.usable(a)) return;
        square.direction = Angles.fromAngle(a);
        renderer?.update();
    }

    /// <summary>The stacking order that puts the placeholder above every road.</summary>
    protected static int topOrder() => (RoadOrderManager.instance?.getNextZOrder() ?? 0) + 10;

    public override void activatePlaceholder(Vector3 point)
    {
        base.activatePlaceholder(point);
        if (square is not { } sq || placeholder == null) return;
        placeholder.SetActive(true);
        sq.init();
        float w = getWidthParameter().getFloat(), l = getLengthParameter().getFloat();
        sq.clampWidth(ref w);
        sq.clampLength(ref l);
        sq.width = w;
        sq.length = l;
        sq.markType = getMarkParameter().getRoadMarkType();
        sq.direction = Angles.fromAngle(getAngleParameter().getFloat());
        sq.center = point;
        sq.setZOrder(topOrder());
        sq.updateModel();
    }

    public override void copy(IObjectController from)
    {
        if (square == null) return;
        square.copyFrom(from);
        square.updateModel();
    }
}
