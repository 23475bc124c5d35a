// Handler of "export_dxf": the plan drawing as a DXF file. It waits, like the project and report
// commands, while a load or the start-up loading is under way, so it never draws a half-built
// scene.

namespace Scene.Host;

/// <summary>
/// Writes the plan drawing to the path in value; "values" (a switch; by default the plan's
/// "show_values") adds the illuminance grid values of the current result as texts.
/// </summary>
public class ExportDxfCommand : StringValueCommand
{
    public bool? values;

    public override void process() =>
        StartUpGate.run("export_dxf", () => DxfExport.export(value ?? "", values ?? Parameter.SHOW_VALUES.getBoolean()));
}
