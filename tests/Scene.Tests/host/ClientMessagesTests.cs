using System.Globalization;
using System.Text.Json;

public class ClientMessagesTests : IDisposable
{
    readonly CultureInfo previous = CultureInfo.CurrentCulture;

    public ClientMessagesTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    public void Dispose() => CultureInfo.CurrentCulture = previous;

    public static IEnumerable<object[]> Templates() => new (Func<string> build, string expected)[]
    {
        (() => ClientMessages.parameter("road_width", 7.5f), "{ \"name\":\"parameter\",\"pname\":\"road_width\",\"value\":\"7.5\"}"),
        (() => ClientMessages.parameter("light_tilt", new MinMaxParameter(35, 0, 60)),
            "{ \"name\":\"parameter\", \"pname\":\"light_tilt\",\"value\":\"35\",\"min\":\"0\",\"max\":\"60\"}"),
        (() => ClientMessages.parameter("enable_grid", true), "{ \"name\":\"parameter\",\"pname\":\"enable_grid\",\"value\":\"True\"}"),
        (() => ClientMessages.parameter("road_mark_type", RoadMarkType.Strip), "{ \"name\":\"parameter\",\"pname\":\"road_mark_type\",\"value\":\"Strip\"}"),
        (() => ClientMessages.parameter("can_undo", 0), "{ \"name\":\"parameter\",\"pname\":\"can_undo\",\"value\":\"0\"}"),
        (() => ClientMessages.parameter("light_overhang", null), "{ \"name\":\"parameter\",\"pname\":\"light_overhang\",\"value\":\"\"}"),
        (() => ClientMessages.projectStatus(true, false, true),
            "{ \"name\":\"project_status\",\"is_modified\":\"True\",\"can_undo\":\"False\",\"can_redo\":\"True\" }"),
        (() => ClientMessages.projectLoaded(), "{ \"name\":\"project_loaded\"}"),
        (() => ClientMessages.calculatorEnabled(false), "{ \"name\":\"calculator_enabled\",\"type\":\"false\"}"),
        (() => ClientMessages.calculatorEnabled(true), "{ \"name\":\"calculator_enabled\",\"type\":\"true\"}"),
        (() => ClientMessages.noLightData(), "{\"name\":\"light_data\",\"status\":\"False\"}"),
        (() => ClientMessages.lightData(true, 10.5f, 0.4f, 20f, 1f, 12f, 3f, 0.25f),
            "{\"name\":\"light_data\",\"status\":\"True\",\"has_road\":\"True\",\"average\":\"10.5\",\"uniformity\":\"0.4\",\"max\":\"20\",\"min\":\"1\",\"average_road\":\"12\",\"min_road\":\"3\",\"min_to_average_road\":\"0.25\"}"),
        (() => ClientMessages.usedLights(Array.Empty<string>()), "{\"name\":\"used_lights\",\"value\":[] }"),
        (() => ClientMessages.usedLights(new[] { "ЖКУ 01", "LED-2" }), "{\"name\":\"used_lights\",\"value\":[\"ЖКУ 01\",\"LED-2\"] }"),
        (() => ClientMessages.editLight(10f, 1.5f, 30f, 90f, "LED", ObjectType.LIGHT_MAST, "id7"),
            "{ \"name\":\"ios_edit_light\",\"height\":\"10\",\"overhang\":\"1.5\",\"tilt\":\"30\",\"angle\":\"90\",\"light_type\":\"LED\",\"form_type\":\"LIGHT_MAST\",\"id\":\"id7\" }"),
        (() => ClientMessages.editRoad(7.5f, RoadMarkType.Double), "{ \"name\":\"ios_edit_road\",\"width\":\"7.5\",\"markType\":\"Double\" }"),
        (() => ClientMessages.editSquare(ObjectType.CROSS_4, 45f, 10f, 12f, RoadMarkType.Strip),
            "{ \"name\":\"edit_square_object\",\"type\":\"cross_4\",\"square_angle\":\"45\",\"square_width\":\"10\" ,\"square_length\":\"12\" ,\"square_mark_type\":\"Strip\"  }"),
        (() => ClientMessages.editEllipse(ObjectType.ELLIPSE, 0f, 20f, 30f, 7f, RoadMarkType.Single),
            "{ \"name\":\"edit_ellipse_object\",\"type\":\"ellipse\",\"square_angle\":\"0\",\"square_width\":\"20\" ,\"square_length\":\"30\",\"width\":\"7\",\"markType\":\"Single\" }"),
        (() => ClientMessages.editArc(ObjectType.ARC, 6.5f, RoadMarkType.None), "{ \"name\":\"edit_arc\",\"type\":\"arc\",\"width\":\"6.5\",\"markType\":\"None\"}"),
        (() => ClientMessages.editSolid(ObjectType.fromString("house_1:Red"), 12.5f), "{ \"name\":\"edit_solid_object\",\"type\":\"house_1:red\",\"angle\":\"12.5\" }"),
        (() => ClientMessages.placeholderAdded(ObjectType.LIGHT_TORCHERE), "{ \"name\":\"placeholder_added\",\"value\":\"LIGHT_TORCHERE\"}"),
        (() => ClientMessages.pointAdded(), "{ \"name\":\"point_added\"}"),
        (() => ClientMessages.pointSelected(), "{ \"name\":\"point_selected\"}"),
        (() => ClientMessages.endDrag(), "{ \"name\":\"end_drag\"}"),
        (() => ClientMessages.touchEnded(), "{ \"name\":\"touch_ended\"}"),
        (() => ClientMessages.doubleTouchStarted(), "{ \"name\":\"double_touch_started\"}"),
        (() => ClientMessages.lightOverhang(2.25f), "{ \"name\":\"light_overhang\",\"value\":\"2.25\"}"),
        (() => ClientMessages.sceneRotated(1.5f, -2f), "{ \"name\":\"scene_rotated\",\"dx\":\"1.5\",\"dy\":\"-2\"}"),
        (() => ClientMessages.sceneZoomed(-3f, 0.5f), "{ \"name\":\"scene_zoomed\",\"delta\":\"-3\",\"relative\":\"0.5\"}"),
        (() => ClientMessages.blockOperation(ClientMessages.BlockType.PROJECT_LOADING), "{ \"name\":\"block_operation\",\"value\":\"project_loading\"}"),
        (() => ClientMessages.unblockOperation(ClientMessages.BlockType.PROJECT_LOADING), "{ \"name\":\"unblock_operation\",\"value\":\"project_loading\"}"),
        (() => ClientMessages.error(ClientMessages.ErrorType.PROJECT_NOT_FOUND), "{ \"name\":\"qorra_error\",\"value\":\"project_not_found\"}"),
        (() => ClientMessages.pdfProgress(3, 7), "{ \"name\":\"pdf_progress\",\"value\":\"42\"}"),
        (() => ClientMessages.pdfProgress(29, 100), "{ \"name\":\"pdf_progress\",\"value\":\"29\"}"),
        (() => ClientMessages.pdfProgress(9, 7), "{ \"name\":\"pdf_progress\",\"value\":\"100\"}"),
        (() => ClientMessages.pdfGenerated("/data/reports/r 1.pdf"), "{ \"name\":\"pdf_generated\",\"value\":\"/data/reports/r 1.pdf\"}"),
        (() => ClientMessages.projectsLoadingProgress(45f), "{ \"name\":\"projects_loading_progress\",\"value\":\"0.45\"}"),
        (() => ClientMessages.lightsLoadingProgress(100f), "{ \"name\":\"lights_loading_progress\",\"value\":\"1\"}"),
        (() => ClientMessages.unzipProgress(1, 4), "{ \"name\":\"unzip_progress\",\"value\":\"0.25\"}"),
        (() => ClientMessages.formatValue("x", 1f / 3f), "{ \"name\":\"x\",\"value\":\"0.3333333\"}"),
        (() => ClientMessages.formatJson("a", null, "b", 2), "{\"a\":\"\",\"b\":\"2\"}"),
    }.Select(c => new object[] { c.build, c.expected });

    [Theory]
    [MemberData(nameof(Templates))]
    public void Event_texts_match_their_templates_exactly(Func<string> build, string expected)
    {
        string text = build();
        Assert.Equal(expected, text);
        JsonDocument.Parse(text).Dispose();
    }

    [Fact]
    public void Numbers_follow_the_current_culture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("{ \"name\":\"parameter\",\"pname\":\"road_width\",\"value\":\"7,5\"}", ClientMessages.parameter("road_width", 7.5f));
        Assert.Equal("{ \"name\":\"projects_loading_progress\",\"value\":\"0,45\"}", ClientMessages.projectsLoadingProgress(45f));
    }

    [Fact]
    public void Text_values_cannot_break_the_event()
    {
        string text = ClientMessages.pdfGenerated("C:\\reports\\\"x\".pdf\n");
        using var doc = JsonDocument.Parse(text);
        Assert.Equal("C:\\reports\\\"x\".pdf\n", doc.RootElement.GetProperty("value").GetString());

        using var list = JsonDocument.Parse(ClientMessages.usedLights(new[] { "a\"b" }));
        Assert.Equal("a\"b", list.RootElement.GetProperty("value")[0].GetString());
    }
}
