/// <summary>A road surface in the stacking order: it takes its stacking number and redraws itself.</summary>
namespace Scene.Operations;

public interface ILayerable
{
    void setZOrder(int order);
    int getZOrder();
}
