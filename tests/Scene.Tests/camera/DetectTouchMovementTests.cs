using System.Numerics;

public class DetectTouchMovementTests
{
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 1, 45)]
    [InlineData(0, 1, 90)]
    [InlineData(-1, 0, 180)]
    [InlineData(0, -1, 270)]
    [InlineData(1, -1, 315)]
    [InlineData(0, 0, 0)]
    public void Angle_of_a_line_counts_counter_clockwise_from_x(float dx, float dy, float expected)
    {
        var from = new Vector2(5, 5);
        Assert.Equal(expected, DetectTouchMovement.Angle(from, from + new Vector2(dx, dy)), 3);
    }

    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(90, 45, -45)]
    public void Delta_angle_is_the_shortest_signed_turn(float a, float b, float expected) =>
        Assert.Equal(expected, DetectTouchMovement.DeltaAngle(a, b), 3);

    /// <summary>Two fingers down, then one frame in which finger 0 moves by d0 and finger 1 by d1.</summary>
    static InputScene twoFingerFrame(Vector2 d0, Vector2 d1)
    {
        var scene = new InputScene();
        Vector2 a = new(400, 400), b = new(600, 400);
        scene.down(a, 0);
        scene.down(b, 1);
        scene.step();
        DetectTouchMovement.Calculate(scene.world);
        scene.move(a + d0, 0);
        scene.move(b + d1, 1);
        scene.step();
        DetectTouchMovement.Calculate(scene.world);
        return scene;
    }

    [Fact]
    public void Parallel_fingers_shift_without_pinching()
    {
        using var scene = twoFingerFrame(new Vector2(30, 10), new Vector2(30, 10));
        Assert.Equal(new Vector2(30, 10), DetectTouchMovement.doubleShift);
        Assert.Equal(0f, DetectTouchMovement.pinchDistanceDelta, 3);
        Assert.Equal(0f, DetectTouchMovement.turnAngleDelta, 3);
    }

    [Fact]
    public void Spreading_fingers_pinch_outwards()
    {
        using var scene = twoFingerFrame(new Vector2(-50, 0), new Vector2(50, 0));
        Assert.Equal(300f, DetectTouchMovement.pinchDistance, 3);
        Assert.Equal(100f, DetectTouchMovement.pinchDistanceDelta, 3);
        Assert.Equal(Vector2.Zero, DetectTouchMovement.doubleShift);
        // A second camera asking in the same frame sees the same gesture.
        DetectTouchMovement.Calculate(scene.world);
        Assert.Equal(100f, DetectTouchMovement.pinchDistanceDelta, 3);
    }

    [Fact]
    public void A_pure_twist_turns_without_pinching()
    {
        // Both fingers turn 90 degrees about their midpoint (500, 400), radius 100.
        using var scene = twoFingerFrame(new Vector2(100, -100), new Vector2(-100, 100));
        Assert.Equal(0f, DetectTouchMovement.pinchDistanceDelta, 2);
        Assert.Equal(90f, DetectTouchMovement.turnAngle, 2);
        Assert.Equal(90f * DetectTouchMovement.pinchTurnRatio, DetectTouchMovement.turnAngleDelta, 2);
    }

    [Fact]
    public void A_resting_finger_has_no_movement()
    {
        using var scene = new InputScene();
        scene.down(new Vector2(100, 100));
        scene.step();
        DetectTouchMovement.Calculate(scene.world);
        scene.move(new Vector2(120, 100));
        scene.step();
        DetectTouchMovement.Calculate(scene.world);
        Assert.Equal(new Vector2(20, 0), DetectTouchMovement.shift);

        scene.step();   // the finger rests
        DetectTouchMovement.Calculate(scene.world);
        Assert.Equal(Vector2.Zero, DetectTouchMovement.shift);

        // One finger resting, the other moving: the pinch is the moving finger's alone.
        scene.down(new Vector2(300, 100), 1);
        scene.step();
        DetectTouchMovement.Calculate(scene.world);
        scene.move(new Vector2(330, 100), 1);
        scene.step();
        DetectTouchMovement.Calculate(scene.world);
        Assert.Equal(30f, DetectTouchMovement.pinchDistanceDelta, 3);
    }
}
