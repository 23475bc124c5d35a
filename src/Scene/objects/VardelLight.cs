/// <summary>The mounting record of one luminaire: what the calculator reads and the project saves.</summary>
namespace Scene.Objects;

public class VardelLight
{
    public string? id;
    public float height;
    public float tilt;
    public float overhang;
    public float slope;
    public float turnAngle;
    public bool topConstraint;
    public FormType formType = FormType.PYLONE;
    public string lightType = "";
    /// <summary>The luminaire's own system power in W (driver losses included); 0: as its photometric file gives it.</summary>
    public float power;
}
