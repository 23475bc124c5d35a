using App.Workbench;

namespace App.Tests.Workbench;

public class RefusedValuesTests
{
    [Theory]
    // command, value typed, what the reason names (null: the scene takes it)
    [InlineData("road_width", 150f, "от 0 до 100 м")]
    [InlineData("road_width", -1f, "от 0 до 100 м")]
    [InlineData("road_width", 100f, null)]
    [InlineData("road_width", 0f, null)]
    [InlineData("road_width", float.NaN, "от 0 до 100 м")]
    [InlineData("road_lanes", 2.5f, "целое, от 1 до 8")]
    [InlineData("road_lanes", 9f, "целое, от 1 до 8")]
    [InlineData("road_lanes", 8f, null)]
    [InlineData("maintenance_factor", 0.05f, "коэффициент эксплуатации")]
    [InlineData("maintenance_factor", 1.2f, "коэффициент эксплуатации")]
    [InlineData("maintenance_factor", 0.1f, null)]
    [InlineData("light_power", -1f, "до 100000 Вт")]
    [InlineData("light_power", 0f, null)]           // 0: the photometric file's figure
    [InlineData("light_power", 250f, null)]
    [InlineData("operating_hours", 0f, "до 8760 ч")]
    [InlineData("operating_hours", 9000f, "до 8760 ч")]
    [InlineData("operating_hours", 8760f, null)]
    // commands the scene takes any number for
    [InlineData("set_light_height", 500f, null)]
    [InlineData("square_width", -3f, null)]
    public void A_value_the_scene_would_refuse_is_told_with_its_limits(string command, float value, string? reason)
    {
        string? why = RefusedValues.Why(command, value);
        if (reason is null) Assert.Null(why);
        else Assert.Contains(reason, why);
    }

    [Fact]
    public void The_reason_stays_under_its_field_until_a_good_value_or_another_object()
    {
        var refused = new RefusedValues();
        refused.Follow("LINE_ROAD#1");

        Assert.False(refused.Accepts("road_width", "road_width", 150f));
        Assert.StartsWith("150 не принято: ширина дороги", refused.Reason("road_width"));
        Assert.True(refused.Accepts("road_lanes", "road_lanes", 3f));
        Assert.NotNull(refused.Reason("road_width"));   // another field's good value leaves it
        refused.Follow("LINE_ROAD#1");
        Assert.NotNull(refused.Reason("road_width"));   // the same object, a frame later

        Assert.True(refused.Accepts("road_width", "road_width", 12f));
        Assert.Null(refused.Reason("road_width"));

        Assert.False(refused.Accepts("road_width", "road_width", 150f));
        refused.Follow("LINE_ROAD#7");
        Assert.Null(refused.Reason("road_width"));
    }
}

public class WorkingAreaTests
{
    [Theory]
    // typed width and height; what is sent; whether the user is told of a cut
    [InlineData(120f, 80f, 120f, 80f, false)]
    [InlineData(5000f, 80f, 1000f, 80f, true)]
    [InlineData(100f, 0f, 100f, 1f, true)]
    [InlineData(1000f, 1f, 1000f, 1f, false)]
    public void A_side_beyond_the_scene_s_limits_is_cut_to_them_and_said_so(float width, float height, float sentWidth, float sentHeight, bool told)
    {
        var (w, h, note) = SettingsWindow.WorkingArea(width, height);
        Assert.Equal((sentWidth, sentHeight), (w, h));
        Assert.Equal(told, note.Contains("от 1 до 1000 м"));
    }
}
