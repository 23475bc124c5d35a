// Commands for the camera, touch settings, calculation, projects and the report.

public class ZoomIn : Command { }
public class ZoomOut : Command { }

public class SetTouchPointCommand : Command
{
    public float x;
    public float y;
}

public class RemoveTouchPointCommand : Command { }

public class EnableSceneMovementCommand : Command
{
    public bool value;
}

public class EducationModeCommand : Command
{
    public bool value;
}

public class CalculateLightCommand : Command { }
public class GetLightingData : StringValueCommand { }
public class GetUsedLights : Command { }
public partial class CreateProjectCommand : StringValueCommand { }
public partial class LoadCommand : StringValueCommand { }
public partial class SaveCommand : StringValueCommand { }
public class GeneratePDFCommand : StringValueCommand { }
public class CancelPdfCommand : StringValueCommand { }
