using App.Workbench;
using Engine.Storage;

namespace App.Tests.Workbench;

public class SideWidthsTests
{
    [Theory]
    // stored palette and inspector widths (null: never dragged), the window's width, the widths laid out
    [InlineData(null, null, 1280, 270, 300)]       // the columns as they always were
    [InlineData("370", "400", 1280, 370, 400)]
    [InlineData("5000", "5000", 1280, 512, 512)]   // each column takes at most 40 % of the window
    [InlineData("10", "10", 1280, 200, 240)]       // and at least its least width
    [InlineData("370", "400", 800, 280, 280)]      // a narrower window: both give way, the scene keeps 240
    [InlineData(null, null, 500, 200, 240)]        // too narrow for all three: the columns keep their least widths
    [InlineData("wide", "", 1280, 270, 300)]       // a stored text that is no number
    public void The_columns_keep_their_bounds_and_leave_the_scene_its_share(string? palette, string? inspector, int window, float p, float i)
    {
        var preferences = new Preferences();
        if (palette is not null) preferences.SetString(SideWidths.PaletteKey, palette);
        if (inspector is not null) preferences.SetString(SideWidths.InspectorKey, inspector);
        Assert.Equal((p, i), new SideWidths(preferences).For(window));
    }
}
