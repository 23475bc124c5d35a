/// <summary>The component of a decorative object (house, tree, car, road sign, bush).</summary>
namespace Scene.Objects;

public class DecorationController : SolidObjectController
{
}
