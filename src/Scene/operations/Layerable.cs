using Engine.Components;

namespace Scene.Operations;

/// <summary>A component holding a stacking number; subclasses redraw in <see cref="zorderUpdated"/>.</summary>
public abstract class Layerable : Component, ILayerable
{
    public int zOrder;

    public virtual void setZOrder(int order)
    {
        zOrder = order;
        zorderUpdated();
    }

    public virtual int getZOrder() => zOrder;

    public abstract void zorderUpdated();
}
