/// <summary>The component of a decorative object (house, tree, car, road sign, bush).</summary>
public class DecorationController : SolidObjectController
{
}
