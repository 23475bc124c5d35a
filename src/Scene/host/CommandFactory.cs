// CommandFactory: turns one host text into a command object.
//
// Two forms are accepted: a bare command word ("undo"), looked up exactly as it came, and a
// JSON object starting with "{" whose "name" is the word in any letter case. One registration
// table serves every factory; it is built on first use: first every parameter name in lower
// case (to ParameterCommand), then the explicit words, so an explicit word replaces a
// parameter word of the same spelling.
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
    /// <summary>Command word (exact, case-sensitive) to command class; shared by all factories.</summary>
    public static readonly Dictionary<string, Type> commands = new(StringComparer.Ordinal);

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
            register(p.ToString().ToLowerInvariant(), typeof(ParameterCommand));

        register("edit_light", typeof(EditLightCommand));
        register("set_light_height", typeof(SetLightHeightCommand));
        register("set_light_overhang", typeof(SetLightOverhangCommand));
        register("set_light_tilt", typeof(SetLightTiltCommand));
        register("set_light_angle", typeof(SetLightAngleCommand));
        register("3d_mode", typeof(Mode3D));
        register("2d_mode", typeof(Mode2D));
        register("photometry_mode", typeof(PhotometryMode));
        register("zoom_in", typeof(ZoomIn));
        register("zoom_out", typeof(ZoomOut));
        register("reset_view", typeof(ResetViewCommand));
        register("show_ies", typeof(ShowIESCommand));
        register("finish_operation", typeof(FinishOperation));
        register("end_drag", typeof(EndDrag));
        register("add_line_road", typeof(AddLineRoad));
        register("cancel_road", typeof(CancelRoad));
        register("square_angle", typeof(SquareAngle));
        register("square_length", typeof(SquareLength));
        register("square_width", typeof(SquareWidth));
        register("square_mark", typeof(SquareMark));
        register("road_mark", typeof(RoadMark));
        register("road_width", typeof(RoadWidth));
        register("ellipse_angle", typeof(EllipseAngle));
        register("ellipse_length", typeof(EllipseLength));
        register("ellipse_width", typeof(EllipseWidth));
        register("road_texture", typeof(RoadTextureCommand));
        register("ground_texture", typeof(GroundTextureCommand));
        register("select_mode", typeof(SelectModeCommand));
        register("get_used_lights", typeof(GetUsedLights));
        register("get_parameter", typeof(GetParameter));
        register("rule_step", typeof(RuleStepCommand));
        register("working_area", typeof(WorkingAreaCommand));
        register("enable_grid", typeof(EnableGrid));
        register("select_by_type", typeof(SelectByTypeCommand));
        register("calculate_light", typeof(CalculateLightCommand));
        register("live_calculation", typeof(LiveCalculationCommand));
        register("send_backward", typeof(SendBackwardCommand));
        register("send_to_back", typeof(SendToBackCommand));
        register("bring_to_front", typeof(BringToFrontCommand));
        register("bring_forward", typeof(BringForwardCommand));
        register("redo", typeof(RedoCommand));
        register("undo", typeof(UndoCommand));
        register("get_project_status", typeof(GetProjectStatusCommand));
        register("can_redo", typeof(CanRedoCommand));
        register("can_undo", typeof(CanUndoCommand));
        register("delete", typeof(DeleteCommand));
        register("load", typeof(LoadCommand));
        register("save", typeof(SaveCommand));
        register("create_project", typeof(CreateProjectCommand));
        register("edit_object", typeof(SelectModeCommand));
        register("set_light_data", typeof(LightDataCommand));
        register("get_lighting_data", typeof(GetLightingData));
        register("generate_pdf", typeof(GeneratePDFCommand));
        register("cancel_pdf", typeof(CancelPdfCommand));
        register("render_kss", typeof(RenderKSS));
        register("set_touch_position", typeof(SetTouchPointCommand));
        register("remove_touch_position", typeof(RemoveTouchPointCommand));
        register("enable_movement_2d", typeof(EnableSceneMovementCommand));
        register("education_mode", typeof(EducationModeCommand));
        register("show_fps", typeof(ShowFpsCommand));
        register("road_class", typeof(RoadClassCommand));
        register("road_surface", typeof(RoadSurfaceCommand));
        register("road_lanes", typeof(RoadLanesCommand));
        register("road_traffic", typeof(RoadTrafficCommand));
        register("maintenance_factor", typeof(MaintenanceFactorCommand));
        register("get_road_evaluation", typeof(GetRoadEvaluation));
    }

    /// <summary>Puts or replaces one row of the shared table.</summary>
    public static void register(string name, Type commandClass)
    {
        if (!typeof(Command).IsAssignableFrom(commandClass))
            throw new ArgumentException(commandClass.Name + " is not a command", nameof(commandClass));
        commands[name] = commandClass;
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
                if (!commands.TryGetValue(word, out var type))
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

        if (commands.TryGetValue(command, out var bareType))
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
