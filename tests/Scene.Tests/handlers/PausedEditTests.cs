using System.Numerics;

/// <summary>An edit paused under the photometry view ends when the host switches to another view from there.</summary>
public sealed class PausedEditTests
{
    [Theory]
    [InlineData("3d_mode", "Mode3DState")]
    [InlineData("2d_mode", "Mode2DState")]
    [InlineData("{\"name\":\"photometry_mode\",\"value\":false}", "EditLightState")]   // back to the edit itself
    public void Leaving_the_photometry_view_shows_the_edited_luminaire_again_unless_the_edit_resumes(string command, string state)
    {
        using var s = new HandlerScene();
        LightingPoleController light = s.addLight(new Vector3(20, 0, 20));
        s.send("2d_mode");
        s.send("edit_light");
        s.script("@longtouch 800 560");
        Assert.IsType<EditLightState>(StateManager.manager.currentState);
        Assert.False(light.GameObject.ActiveSelf);   // hidden while its placeholder is edited

        s.send("{\"name\":\"photometry_mode\",\"value\":true}");
        s.send(command);

        Assert.Equal(state, StateManager.manager.currentState?.ToString());
        bool editing = state == "EditLightState";
        Assert.Equal(!editing, light.GameObject.ActiveSelf);
        Assert.All(s.gm.LIGHT_ROOT.Transform.Children.Where(c => c.GameObject != light.GameObject), c => Assert.True(c.GameObject.ActiveSelf));
    }
}
