// IIesModelUpdater: keeps the photometric solid a luminaire support carries in the scene in
// step with its luminaire. A service of the world, registered by the photometry view's part of
// the scene; without one a support carries no solid.
namespace Scene.Objects;

public interface IIesModelUpdater
{
    /// <summary>Creates, reloads or leaves the support's solid after a change of its luminaire.</summary>
    void update(LightingPoleController support);
}
