/// <summary>What every scene object component offers the editors and operations.</summary>
namespace Scene.Objects;

public interface IObjectController
{
    /// <summary>Copies the other object's state into this one; true when anything changed.</summary>
    bool copyFrom(IObjectController other);
}
