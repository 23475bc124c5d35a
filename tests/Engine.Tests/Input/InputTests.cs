using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Input;

public class InputTests
{
    readonly World world = TestWorld.Create();

    void Frame(params InputEvent[] records)
    {
        world.InputQueue.Push(records);
        world.Step(0.02);
    }

    string Touches => string.Join(" ", world.Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}:{t.Position.X},{t.Position.Y}:{t.DeltaPosition.X},{t.DeltaPosition.Y}"));

    static TouchEvent T(int id, TouchPhase phase, float x, float y) => new(id, phase, new Vector2(x, y));

    [Fact]
    public void A_touch_goes_through_began_moved_stationary_ended_and_then_is_gone()
    {
        Frame(T(0, TouchPhase.Began, 10, 20));
        Assert.Equal("0:Began:10,20:0,0", Touches);
        Frame(T(0, TouchPhase.Moved, 15, 20), T(0, TouchPhase.Moved, 18, 26));
        Assert.Equal("0:Moved:18,26:8,6", Touches);
        Frame();
        Assert.Equal("0:Stationary:18,26:0,0", Touches);
        Frame(T(0, TouchPhase.Ended, 19, 26));
        Assert.Equal("0:Ended:19,26:1,0", Touches);
        Frame();
        Assert.Equal(0, world.Input.TouchCount);
    }

    [Fact]
    public void Down_and_up_pushed_together_still_give_a_frame_of_each()
    {
        world.InputQueue.Push(new InputEvent[] { T(3, TouchPhase.Began, 1, 1), T(3, TouchPhase.Moved, 4, 5), T(3, TouchPhase.Ended, 4, 5) });
        world.Step(0.02);
        Assert.Equal("3:Began:4,5:0,0", Touches);
        world.Step(0.02);
        Assert.Equal("3:Ended:4,5:0,0", Touches);
        world.Step(0.02);
        Assert.Equal("", Touches);
    }

    [Fact]
    public void Fingers_keep_the_order_they_went_down_in_and_unknown_fingers_are_ignored()
    {
        Frame(T(5, TouchPhase.Began, 0, 0), T(2, TouchPhase.Began, 9, 9), T(7, TouchPhase.Moved, 1, 1), T(8, TouchPhase.Ended, 1, 1));
        Assert.Equal(2, world.Input.TouchCount);
        Assert.Equal(new[] { 5, 2 }, world.Input.Touches.Select(t => t.FingerId));
        Frame(T(5, TouchPhase.Canceled, 0, 0));
        Frame();
        Assert.Equal(2, world.Input.GetTouch(0).FingerId);
    }

    [Fact]
    public void Buttons_keys_and_the_wheel_report_held_pressed_and_released_per_frame()
    {
        Frame(new MouseButtonEvent(MouseButton.Left, true), new KeyEvent(Key.W, true), new WheelEvent(new Vector2(0, 1)), new WheelEvent(new Vector2(0, 2)));
        Assert.True(world.Input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(world.Input.GetMouseButton(MouseButton.Left));
        Assert.True(world.Input.GetKeyDown(Key.W));
        Assert.Equal(3f, world.Input.MouseScrollDelta.Y);
        Assert.Equal(0.3f, world.Input.GetAxis("Mouse ScrollWheel"), 1e-6f);

        Frame();
        Assert.False(world.Input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(world.Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(0f, world.Input.MouseScrollDelta.Y);

        Frame(new MouseButtonEvent(MouseButton.Left, false), new KeyEvent(Key.W, false));
        Assert.True(world.Input.GetMouseButtonUp(MouseButton.Left));
        Assert.False(world.Input.GetMouseButton(MouseButton.Left));
        Assert.True(world.Input.GetKeyUp(Key.W));
    }

    [Theory]
    [InlineData("Horizontal", new[] { Key.D }, 1f)]
    [InlineData("Horizontal", new[] { Key.Left }, -1f)]
    [InlineData("Horizontal", new[] { Key.Left, Key.Right }, 0f)]
    [InlineData("Vertical", new[] { Key.W }, 1f)]
    [InlineData("Vertical", new[] { Key.Down }, -1f)]
    [InlineData("Nothing", new[] { Key.W }, 0f)]
    public void Axes_follow_the_keys(string axis, Key[] held, float expected)
    {
        Frame(held.Select(k => (InputEvent)new KeyEvent(k, true)).ToArray());
        Assert.Equal(expected, world.Input.GetAxis(axis));
    }

    [Fact]
    public void Mouse_movement_gives_a_per_frame_delta()
    {
        Frame(new MouseMoveEvent(new Vector2(100, 50)));
        Frame(new MouseMoveEvent(new Vector2(110, 40)));
        Assert.Equal(new Vector2(10, -10), world.Input.MouseDelta);
        Frame();
        Assert.Equal(Vector2.Zero, world.Input.MouseDelta);
    }

    [Fact]
    public void Refused_presses_leave_no_trace_and_what_was_held_is_let_go_when_the_refusal_begins()
    {
        Frame(T(0, TouchPhase.Began, 10, 10), new MouseButtonEvent(MouseButton.Left, true), new KeyEvent(Key.W, true));
        world.Input.RefusePresses = true;
        // Let go at once, in the frame the refusal began: the touch ends as cancelled (a move in
        // that frame changes nothing), nothing is held.
        world.Input.Apply(T(0, TouchPhase.Moved, 11, 10));
        Assert.Equal("0:Canceled:10,10:0,0", Touches);
        Assert.False(world.Input.GetMouseButton(MouseButton.Left));
        Assert.False(world.Input.GetKey(Key.W));
        Assert.Equal(0f, world.Input.GetAxis("Vertical"));
        Frame(T(0, TouchPhase.Moved, 12, 10), T(1, TouchPhase.Began, 50, 50), new MouseButtonEvent(MouseButton.Right, true),
            new KeyEvent(Key.Delete, true), new WheelEvent(new Vector2(0, 1)), new TextEvent('x'), new MouseMoveEvent(new Vector2(30, 40)));
        Assert.Equal("", Touches);
        Assert.False(world.Input.GetMouseButton(MouseButton.Right));
        Assert.False(world.Input.GetKey(Key.Delete));
        Assert.Equal(Vector2.Zero, world.Input.MouseScrollDelta);
        Assert.Equal("", world.Input.InputString);
        Assert.Equal(new Vector2(30, 40), world.Input.MousePosition);

        // Lifting everything: neither what was let go nor the refused presses release anything.
        Frame(T(0, TouchPhase.Ended, 12, 10), T(1, TouchPhase.Ended, 50, 50), new MouseButtonEvent(MouseButton.Left, false),
            new MouseButtonEvent(MouseButton.Right, false), new KeyEvent(Key.W, false), new KeyEvent(Key.Delete, false));
        Assert.Equal("", Touches);
        Assert.False(world.Input.GetMouseButtonUp(MouseButton.Left));
        Assert.False(world.Input.GetMouseButtonUp(MouseButton.Right));
        Assert.False(world.Input.GetKeyUp(Key.W));
        Assert.False(world.Input.GetKeyUp(Key.Delete));

        world.Input.RefusePresses = false;
        Frame(T(1, TouchPhase.Began, 50, 50), new KeyEvent(Key.Delete, true));
        Assert.Equal("1:Began:50,50:0,0", Touches);
        Assert.True(world.Input.GetKeyDown(Key.Delete));
    }
}
