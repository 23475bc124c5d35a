using System.Numerics;
using Engine.Input;
using Engine.Scene;

public class TouchWrapperTests
{
    static readonly Vector2 START = new(100, 100);

    static TouchProbe probe(InputScene scene, TouchWrapper touch, bool consume = false)
    {
        var p = new GameObject("probe", scene.world).AddComponent<TouchProbe>();
        p.touch = touch;
        p.consumeFirstFrame = consume;
        return p;
    }

    public static TheoryData<string, float, float, bool, int> LongTouchCases => new()
    {
        // name, drift in px during the first frames, hold seconds, consumed in the first frame, long touches expected
        { "held still", 0f, 0.15f, false, 1 },
        { "held long", 0f, 1.0f, false, 1 },
        { "within tolerance", 9f, 0.3f, false, 1 },
        { "released early", 0f, 0.06f, false, 0 },
        { "drifted 11 px then still", 11f, 0.5f, false, 0 },
        { "used by another consumer", 0f, 0.5f, true, 0 },
    };

    [Theory]
    [MemberData(nameof(LongTouchCases))]
    public void Long_touch_is_reported_in_one_frame_only(string name, float drift, float hold, bool consume, int expected)
    {
        _ = name;
        using var scene = new InputScene();
        var p = probe(scene, TouchSource.getTouchWrapper(), consume);
        scene.down(START);
        scene.step();
        if (drift > 0)
        {
            // The drift happens before the 0.1 s mark; afterwards the finger rests there.
            scene.move(START + new Vector2(drift, 0));
            scene.step();
        }
        scene.world.StepUntil(() => scene.world.Clock.Time >= hold, InputScene.FRAME, 100);
        scene.up(START);
        scene.step(3);

        Assert.Equal(expected, p.longTouchFrames.Count);
        if (expected == 1) Assert.InRange(p.longTouchFrames[0], 4, 5);   // first frame past 0.1 s
    }

    [Fact]
    public void A_long_touch_is_not_reported_again_when_the_next_frame_starts_used()
    {
        using var scene = new InputScene();
        var early = new GameObject("handles", scene.world).AddComponent<EarlyConsumer>();
        var p = probe(scene, TouchSource.getTouchWrapper());
        scene.down(START);
        scene.world.StepUntil(() => p.longTouchFrames.Count > 0, InputScene.FRAME, 10);
        early.consume = true;   // from the next frame on, a consumer marks the touch used before refreshing
        scene.step(3);
        Assert.Single(p.longTouchFrames);
    }

    sealed class EarlyConsumer : Engine.Components.Component
    {
        public bool consume;
        public override int ExecutionOrder => -10;
        protected override void Update()
        {
            if (consume) TouchSource.touchProcessed();
            TouchSource.getTouchWrapper().update();
        }
    }

    [Fact]
    public void Long_touch_by_mouse_and_the_mouse_touch_phases()
    {
        using var scene = new InputScene();
        var p = probe(scene, new MouseTouch());
        scene.push(new MouseMoveEvent(START), new MouseButtonEvent(0, true));
        scene.step();
        scene.push(new MouseMoveEvent(START + new Vector2(3, 4)));
        scene.step(5);
        scene.push(new MouseButtonEvent(0, false));
        scene.step(2);

        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1, 1, 0 }, p.counts);
        Assert.Equal(TouchPhase.Began, p.seen[0].Phase);
        Assert.All(p.seen.Skip(1).SkipLast(1), t => Assert.Equal(TouchPhase.Moved, t.Phase));
        Assert.Equal(TouchPhase.Ended, p.seen[^1].Phase);
        // The delta is the whole movement since the press, not this frame's.
        Assert.All(p.seen.Skip(1), t => Assert.Equal(new Vector2(3, 4), t.DeltaPosition));
        Assert.Single(p.longTouchFrames);
    }

    [Fact]
    public void The_override_position_replaces_every_touch_position()
    {
        using var scene = new InputScene();
        var p = probe(scene, new NativeTouch());
        TouchWrapper.overridePosition = new Vector2(640, 400);
        scene.down(new Vector2(10, 20), 0);
        scene.down(new Vector2(900, 700), 1);
        scene.step();

        Assert.Equal(2, p.touch.touchCount);
        Assert.Equal(new Vector2(640, 400), p.touch.touches[0].Position);
        Assert.Equal(new Vector2(640, 400), p.touch.touches[1].Position);
        // The platform's own touches keep their positions.
        Assert.Equal(new Vector2(900, 700), scene.world.Input.GetTouch(1).Position);
    }

    [Fact]
    public void Odd_fingers_and_indices_are_harmless()
    {
        using var scene = new InputScene();
        var p = probe(scene, new NativeTouch());
        for (int f = 0; f < 12; f++) scene.down(new Vector2(f * 10, 5), f == 0 ? -7 : 1000 + f);
        scene.step();
        for (int f = 0; f < 12; f++) scene.move(new Vector2(f * 10, 50), f == 0 ? -7 : 1000 + f);
        scene.step(6);

        Assert.Equal(12, p.touch.touchCount);
        Assert.Equal(12, p.touch.touches.Length);
        foreach (int idx in new[] { -1, 10, 99 })
        {
            p.touch.touchProcessed(idx);
            Assert.False(p.touch.isLongTouch(idx));
        }
        DetectTouchMovement.Calculate(scene.world);
        Assert.Equal(Vector2.Zero, DetectTouchMovement.shift);
    }
}
