/// <summary>
/// The photometry view opened over an open edit, then closed by a command that closes the
/// edit: the edit is resumed and saved, so its object is shown again and undo removes it.
/// </summary>
public class PhotometryOverAnEditTests
{
    [Theory]
    [InlineData("2d_mode", "Mode2DState")]
    [InlineData("3d_mode", "Mode3DState")]
    [InlineData("finish_operation", "Mode2DState")]
    public void Closing_the_edit_from_the_photometry_view_saves_and_shows_the_placed_object(string command, string state)
    {
        using var s = new HandlerScene();
        s.script("2d_mode", "{\"name\":\"select_mode\",\"value\":\"ELLIPSE\"}", "@longtouch 320 640");
        Assert.IsType<EditEllipseState>(StateManager.manager.currentState);
        s.send("photometry_mode");
        Assert.IsType<PhotometryModeState>(StateManager.manager.currentState);

        s.send(command);

        Assert.Equal(state, StateManager.manager.currentState!.GetType().Name);
        Assert.False(s.gm.photometry.ActiveSelf);
        var ellipse = Assert.Single(s.gm.ELLIPSE_ROOT.Transform.Children);
        Assert.True(ellipse.GameObject.ActiveSelf);
        Assert.IsType<AddEllipseOperation>(s.history.getOperations()[^1]);
        s.history.undo();
        Assert.DoesNotContain(s.gm.ELLIPSE_ROOT.Transform.Children, c => c.GameObject.ActiveSelf);
    }
}
