using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Input;

public class PointerRouterTests
{
    readonly World world = TestWorld.Create();
    readonly PointerRouter router = new();

    /// <summary>One frame: the records go through the router, then the world steps.</summary>
    void Frame(bool overUi, bool keysToUi, params InputEvent[] records)
    {
        router.Route(records, overUi, keysToUi, world.InputQueue);
        world.Step(0.02);
    }

    string Touches => string.Join(" ", world.Input.Touches.Select(t => $"{t.Phase}:{t.Position.X},{t.Position.Y}"));

    static MouseMoveEvent Move(float x, float y) => new(new Vector2(x, y));
    static MouseButtonEvent Left(bool down) => new(MouseButton.Left, down);

    [Fact]
    public void The_left_button_on_the_scene_is_finger_zero_from_press_to_release()
    {
        Frame(false, false, Move(100, 200), Left(true));
        Assert.Equal("Began:100,200", Touches);
        Assert.True(world.Input.GetMouseButtonDown(MouseButton.Left));
        // Moving over the UI while held still moves the finger: the drag belongs to the scene.
        Frame(true, false, Move(120, 210));
        Assert.Equal("Moved:120,210", Touches);
        Frame(true, false, Left(false));
        Assert.Equal("Ended:120,210", Touches);
        Assert.True(world.Input.GetMouseButtonUp(MouseButton.Left));
        Frame(false, false);
        Assert.Equal("", Touches);
    }

    [Fact]
    public void A_press_and_the_wheel_over_the_ui_never_reach_the_scene_but_the_release_is_harmless()
    {
        Frame(true, false, Move(10, 10), Left(true), new WheelEvent(new Vector2(0, 2)), new MouseButtonEvent(MouseButton.Right, true));
        Assert.Equal("", Touches);
        Assert.False(world.Input.GetMouseButton(MouseButton.Left));
        Assert.False(world.Input.GetMouseButton(MouseButton.Right));
        Assert.Equal(Vector2.Zero, world.Input.MouseScrollDelta);
        // The pointer position still follows, so the scene knows where the mouse is.
        Assert.Equal(new Vector2(10, 10), world.Input.MousePosition);
        Frame(false, false, Move(300, 300), Left(false));
        Assert.Equal("", Touches);
        Assert.False(world.Input.GetMouseButtonUp(MouseButton.Left));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Keys_and_characters_stay_with_a_text_field_but_a_release_always_passes(bool keysToUi, bool sceneGetsThem)
    {
        Frame(false, keysToUi, new KeyEvent(Key.A, true), new TextEvent('a'));
        Assert.Equal(sceneGetsThem, world.Input.GetKeyDown(Key.A));
        Assert.Equal(sceneGetsThem ? "a" : "", world.Input.InputString);
        // A key that went down on the scene before a field took the keyboard is lifted there.
        Frame(false, false, new KeyEvent(Key.B, true));
        Frame(false, true, new KeyEvent(Key.B, false));
        Assert.True(world.Input.GetKeyUp(Key.B));
    }

    [Fact]
    public void Positions_count_from_the_corner_of_the_scene_area()
    {
        router.Origin = new Vector2(270, 218);
        Frame(false, false, Move(300, 300), Left(true));
        Assert.Equal(new Vector2(30, 82), world.Input.MousePosition);
        Assert.Equal("Began:30,82", Touches);
    }
}
