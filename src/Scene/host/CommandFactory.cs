// CommandFactory: turns one host text into a command object.
//
// Two forms are accepted: a bare command word ("undo"), looked up exactly as it came, and a
// JSON object starting with "{" whose "name" is the word in any letter case. One registration
// table serves every factory; it is built on first use: first every parameter name in lower
// case (to ParameterCommand), then the explicit words, so an explicit word replaces a
// parameter word of the same spelling. A factory may add words of its own (register), which
// it looks up before the shared ones; the shared table never changes once built.
//
// Mapper: System.Text.Json over public fields. Keys match field names exactly (case-sensitive),
// unknown keys are ignored, missing keys keep the field defaults. Numbers written as JSON
// strings are read as numbers; a JSON number or switch given for a text field is taken as its
// JSON text, so a host sending {"name":"light_overhang","value":1.5} is understood too.
//
// Failures are logged and the text dropped; nothing is thrown to the caller.

using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Logging;

namespace Scene.Host;

public class CommandFactory
{
    static readonly Dictionary<string, Type> builtIn = new(StringComparer.Ordinal);

    /// <summary>The built-in command words (exact, case-sensitive) and their command classes; shared by all factories, never changed after start.</summary>
    public static IReadOnlyDictionary<string, Type> commands => builtIn;

    /// <summary>This factory's own words (a host's additions, test doubles), looked up before the built-in ones.</summary>
    readonly Dictionary<string, Type> own = new(StringComparer.Ordinal);

    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new LenientStringConverter() },
    };

    static CommandFactory()
    {
        foreach (Parameter p in Enum.GetValues<Parameter>())
            add(p.ToString().ToLowerInvariant(), typeof(ParameterCommand));

        add("edit_light", typeof(EditLightCommand));
        add("set_light_height", typeof(SetLightHeightCommand));
        add("set_light_overhang", typeof(SetLightOverhangCommand));
        add("set_light_tilt", typeof(SetLightTiltCommand));
        add("set_light_angle", typeof(SetLightAngleCommand));
        add("3d_mode", typeof(Mode3D));
        add("2d_mode", typeof(Mode2D));
        add("photometry_mode", typeof(PhotometryMode));
        add("zoom_in", typeof(ZoomIn));
        add("zoom_out", typeof(ZoomOut));
        add("reset_view", typeof(ResetViewCommand));
        add("show_ies", typeof(ShowIESCommand));
        add("finish_operation", typeof(FinishOperation));
        add("end_drag", typeof(EndDrag));
        add("add_line_road", typeof(AddLineRoad));
        add("cancel_road", typeof(CancelRoad));
        add("square_angle", typeof(SquareAngle));
        add("square_length", typeof(SquareLength));
        add("square_width", typeof(SquareWidth));
        add("square_mark", typeof(SquareMark));
        add("road_mark", typeof(RoadMark));
        add("road_width", typeof(RoadWidth));
        add("ellipse_angle", typeof(EllipseAngle));
        add("ellipse_length", typeof(EllipseLength));
        add("ellipse_width", typeof(EllipseWidth));
        add("road_texture", typeof(RoadTextureCommand));
        add("ground_texture", typeof(GroundTextureCommand));
        add("select_mode", typeof(SelectModeCommand));
        add("get_used_lights", typeof(GetUsedLights));
        add("get_parameter", typeof(GetParameter));
        add("rule_step", typeof(RuleStepCommand));
        add("working_area", typeof(WorkingAreaCommand));
        add("enable_grid", typeof(EnableGrid));
        add("select_by_type", typeof(SelectByTypeCommand));
        add("calculate_light", typeof(CalculateLightCommand));
        add("live_calculation", typeof(LiveCalculationCommand));
        add("send_backward", typeof(SendBackwardCommand));
        add("send_to_back", typeof(SendToBackCommand));
        add("bring_to_front", typeof(BringToFrontCommand));
        add("bring_forward", typeof(BringForwardCommand));
        add("redo", typeof(RedoCommand));
        add("undo", typeof(UndoCommand));
        add("get_project_status", typeof(GetProjectStatusCommand));
        add("can_redo", typeof(CanRedoCommand));
        add("can_undo", typeof(CanUndoCommand));
        add("delete", typeof(DeleteCommand));
        add("load", typeof(LoadCommand));
        add("save", typeof(SaveCommand));
        add("create_project", typeof(CreateProjectCommand));
        add("edit_object", typeof(SelectModeCommand));
        add("set_light_data", typeof(LightDataCommand));
        add("get_lighting_data", typeof(GetLightingData));
        add("generate_pdf", typeof(GeneratePDFCommand));
        add("cancel_pdf", typeof(CancelPdfCommand));
        add("export_dxf", typeof(ExportDxfCommand));
        add("render_kss", typeof(RenderKSS));
        add("set_touch_position", typeof(SetTouchPointCommand));
        add("remove_touch_position", typeof(RemoveTouchPointCommand));
        add("enable_movement_2d", typeof(EnableSceneMovementCommand));
        add("education_mode", typeof(EducationModeCommand));
        add("show_fps", typeof(ShowFpsCommand));
        add("road_class", typeof(RoadClassCommand));
        add("road_surface", typeof(RoadSurfaceCommand));
        add("road_lanes", typeof(RoadLanesCommand));
        add("road_traffic", typeof(RoadTrafficCommand));
        add("maintenance_factor", typeof(MaintenanceFactorCommand));
        add("get_road_evaluation", typeof(GetRoadEvaluation));
        add("light_power", typeof(LightPowerCommand));
        add("operating_hours", typeof(OperatingHoursCommand));
        add("operating_profile", typeof(OperatingProfileCommand));
        add("get_energy_evaluation", typeof(GetEnergyEvaluation));
        add("add_light_row", typeof(AddLightRowCommand));
        add("fit_light_row", typeof(FitLightRowCommand));
    }

    /// <summary>Puts or replaces one row of the shared table.</summary>
    /// <summary>Puts or replaces one row of this factory's own table.</summary>
    public void register(string name, Type commandClass)
    {
        check(commandClass);
        own[name] = commandClass;
    }

    bool find(string word, out Type type) => own.TryGetValue(word, out type!) || builtIn.TryGetValue(word, out type!);

    static void check(Type commandClass)
    {
        if (!typeof(Command).IsAssignableFrom(commandClass))
            throw new ArgumentException(commandClass.Name + " is not a command", nameof(commandClass));
    }

    static void add(string name, Type commandClass)
    {
        check(commandClass);
        builtIn[name] = commandClass;
    }

    public Command? parse(string command)
    {
        command ??= "";
        Log.Info("RECEIVED:" + command);

        if (command.StartsWith('{'))
        {
            if (!command.Contains('"'))
            {
                Log.Warning("INCORRECT json:" + command);
                return null;
            }
            try
            {
                var bare = JsonSerializer.Deserialize<Command>(command, options);
                string word = (bare?.name ?? "").ToLowerInvariant();
                if (!find(word, out var type))
                {
                    Log.Warning("UNKNOWN command:" + word + " Json:" + command);
                    return null;
                }
                return (Command?)JsonSerializer.Deserialize(command, type, options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Log.Error(e.Message);
                return null;
            }
        }

        if (find(command, out var bareType))
            return (Command)Activator.CreateInstance(bareType)!;

        Log.Warning("INCORRECT command: " + command);
        return null;
    }

    /// <summary>Reads a text field from a JSON string, or from the raw text of a number or switch.</summary>
    sealed class LenientStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                _ => throw new JsonException("Cannot read a " + reader.TokenType + " as a text"),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);
    }
}
