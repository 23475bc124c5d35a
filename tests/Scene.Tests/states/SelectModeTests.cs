using System.Numerics;
using Engine.Scene;

/// <summary>The select mode, its long touch, and the commands that switch into and out of the editors.</summary>
public class SelectModeTests
{
    static Vector2 screen(float x, float z) => EditingScene.screenOf(x, z);

    static GameObject placeMast(EditingScene s, float x)
    {
        s.command("{\"name\":\"select_mode\",\"value\":\"light_mast\"}");
        s.longTouch(screen(x, 0));
        s.command("finish_operation");
        return s.objects(s.gm.LIGHT_ROOT).Last();
    }

    [Fact]
    public void In_luminaire_mode_a_long_touch_on_a_mast_starts_a_new_pole_there()
    {
        using var s = new EditingScene();
        GameObject mast = placeMast(s, 0);
        Assert.Equal("LIGHT_MAST", mast.Tag);

        s.command("edit_light");
        s.longTouch(screen(0, 0));
        Assert.IsType<EditLightState>(s.state);
        Assert.Equal(ObjectType.LIGHT, s.editor!.type);
        GameObject pole = Assert.Single(s.objects(s.gm.LIGHT_ROOT), o => o.Tag == "LIGHT");
        Assert.Equal(Vector3.Zero, pole.GetComponent<LightingPoleController>()!.startPosition, new Vec3Comparer(0.2f));
        Assert.True(mast.ActiveSelf);
    }

    [Theory]
    [InlineData("{\"name\":\"select_mode\",\"value\":\"light_mast\"}", true)]
    [InlineData("select_mode", true)]
    [InlineData("{\"name\":\"edit_object\",\"value\":\"\"}", true)]
    [InlineData("{\"name\":\"select_by_type\",\"value\":\"line_road\"}", false)]
    [InlineData("edit_light", false)]
    public void A_long_touch_on_an_object_opens_it_when_the_mode_takes_its_kind(string command, bool opens)
    {
        using var s = new EditingScene();
        GameObject mast = placeMast(s, 0);
        s.command(command);
        s.longTouch(screen(0, 0));
        if (opens)
        {
            Assert.IsType<EditLightState>(s.state);
            Assert.Equal(mast, s.editor!.source);
        }
        else
        {
            Assert.NotEqual(mast, s.editor?.source);
        }
    }

    [Fact]
    public void In_general_select_mode_a_long_touch_on_empty_ground_changes_nothing()
    {
        using var s = new EditingScene();
        s.command("{\"name\":\"select_mode\",\"value\":\"no such kind\"}");
        var select = Assert.IsType<SelectModeState>(s.state);
        Assert.Equal(ObjectType.UNKNOWN, select.type);
        s.longTouch(screen(5, 5));
        Assert.Same(select, s.state);
        Assert.True(s.logged("Could not find new state: hitType UNKNOWN state.type UNKNOWN "));
    }

    [Fact]
    public void Select_mode_sent_during_an_edit_drops_the_pending_change_while_finish_keeps_it()
    {
        using var s = new EditingScene();
        placeMast(s, 0);
        int before = s.history.getUndoStackSize();
        s.command("edit_light");
        s.longTouch(screen(20, 0));   // a new pole: added at once
        Assert.Equal(before + 1, s.history.getUndoStackSize());
        s.command("{\"name\":\"set_light_height\",\"value\":\"12\"}");
        s.command("select_mode");
        Assert.Equal(before + 1, s.history.getUndoStackSize());
        Assert.IsType<SelectModeState>(s.state);
    }

    [Theory]
    [InlineData("2d_mode", typeof(Mode2DState))]
    [InlineData("3d_mode", typeof(Mode3DState))]
    public void Switching_views_during_an_edit_records_it_first(string command, Type view)
    {
        using var s = new EditingScene();
        s.command("edit_light");
        s.longTouch(screen(20, 0));
        int before = s.history.getUndoStackSize();
        s.command("{\"name\":\"set_light_height\",\"value\":\"12\"}");
        s.command(command);
        Assert.Equal(before + 1, s.history.getUndoStackSize());
        Assert.IsType(view, s.state);
        Assert.Equal(12f, s.objects(s.gm.LIGHT_ROOT).Single().GetComponent<LightingPoleController>()!.height);
    }

    [Theory]
    [InlineData("cancel_road")]
    [InlineData("finish_operation")]
    public void Leaving_select_mode_returns_to_the_plan(string command)
    {
        using var s = new EditingScene();
        s.command("add_line_road");
        Assert.Equal(ObjectType.LINE_ROAD, Assert.IsType<SelectModeState>(s.state).type);
        s.command(command);
        Assert.IsType<Mode2DState>(s.state);
    }

    [Fact]
    public void An_undo_in_select_mode_re_enters_it_for_the_same_kind()
    {
        using var s = new EditingScene();
        placeMast(s, 0);
        s.command("{\"name\":\"select_mode\",\"value\":\"light_mast\"}");
        State first = s.state!;
        s.command("undo");
        var again = Assert.IsType<SelectModeState>(s.state);
        Assert.NotSame(first, again);
        Assert.Equal(ObjectType.LIGHT_MAST, again.type);
        Assert.Empty(s.objects(s.gm.LIGHT_ROOT));
    }
}
