// Commands that set one setting of the parameter store from their value.

public class RoadWidth : FloatValueCommand { }
public class SquareAngle : FloatValueCommand { }
public class SquareLength : FloatValueCommand { }
public class SquareWidth : FloatValueCommand { }
public class EllipseAngle : FloatValueCommand { }
public class EllipseLength : FloatValueCommand { }
public class EllipseWidth : FloatValueCommand { }
public class SetLightHeightCommand : FloatValueCommand { }
public class SetLightOverhangCommand : FloatValueCommand { }
public class SetLightAngleCommand : FloatValueCommand { }
public class SetLightTiltCommand : FloatValueCommand { }
public class RuleStepCommand : FloatValueCommand { }
public class RoadTextureCommand : StringValueCommand { }
public class GroundTextureCommand : StringValueCommand { }
public class RoadMark : StringValueCommand { }
public class SquareMark : StringValueCommand { }

public class EnableGrid : Command
{
    /// <summary>Non-zero means on.</summary>
    public int value;
}

public class LightDataCommand : Command
{
    public string lightType = "";
    public string id = "";
}

public class WorkingAreaCommand : Command
{
    public float width;
    public float height;
}

/// <summary>A parameter named by its lower-cased name; the value text is read by the parameter's kind.</summary>
public class ParameterCommand : StringValueCommand { }
