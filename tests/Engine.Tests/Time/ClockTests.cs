using Engine.Components;
using Engine.Scene;
using Engine.Tests.Support;
using Engine.Time;

namespace Engine.Tests.Time;

public class ClockTests
{
    sealed class FixedCounter : Component
    {
        public readonly List<(float Time, float Delta, bool InFixed)> Steps = new();
        protected internal override void FixedUpdate() => Steps.Add((World.Clock.Time, World.Clock.DeltaTime, World.Clock.InFixedStep));
    }

    [Theory]
    [InlineData(1.0 / 30, 30)]
    [InlineData(1.0 / 60, 60)]
    [InlineData(0.02, 50)]
    [InlineData(0.1, 10)]
    [InlineData(0.25, 4)]
    [InlineData(1.0, 1)]
    public void Fixed_steps_come_fifty_times_a_second_whatever_the_frame_rate(double delta, int frames)
    {
        World world = TestWorld.Create();
        var counter = new GameObject("o", world).AddComponent<FixedCounter>();
        world.Step(frames, delta);
        Assert.Equal(50, counter.Steps.Count);
        Assert.Equal(50, world.Clock.FixedStepCount);
        Assert.Equal(frames, world.Clock.FrameCount);
        Assert.Equal(1.0, world.Clock.TimeAsDouble, 1e-9);
        Assert.Equal(1.0, world.Clock.RealtimeAsDouble, 1e-9);
    }

    [Fact]
    public void Over_a_long_run_fixed_steps_do_not_drift()
    {
        World world = TestWorld.Create();
        world.Step(30 * 600, 1.0 / 30);
        Assert.Equal(50 * 600, world.Clock.FixedStepCount);
    }

    [Fact]
    public void During_a_fixed_step_time_and_delta_are_the_steps_own()
    {
        World world = TestWorld.Create();
        var counter = new GameObject("o", world).AddComponent<FixedCounter>();
        world.Step(0.05);
        Assert.Equal(new[] { 0.02f, 0.04f }, counter.Steps.Select(s => MathF.Round(s.Time, 4)));
        Assert.All(counter.Steps, s => Assert.Equal(0.02f, s.Delta, 1e-6f));
        Assert.All(counter.Steps, s => Assert.True(s.InFixed));
        Assert.Equal(0.05f, world.Clock.Time, 1e-6f);
        Assert.Equal(0.05f, world.Clock.DeltaTime, 1e-6f);
    }

    [Fact]
    public void A_negative_delta_counts_as_zero_and_real_time_can_come_from_outside()
    {
        var clock = new Clock();
        double real = 7;
        clock.RealTimeSource = () => real;
        var world = new World(clock);
        world.Step(-1);
        Assert.Equal(0, clock.TimeAsDouble);
        Assert.Equal(1, clock.FrameCount);
        Assert.Equal(7f, clock.RealtimeSinceStartup);
    }

    [Fact]
    public void Stepping_from_inside_a_frame_is_refused()
    {
        World world = TestWorld.Create();
        Exception? caught = null;
        world.Dispatcher.Post(() => caught = Record.Exception(() => world.Step(0.1)));
        world.Step(0.1);
        Assert.IsType<InvalidOperationException>(caught);
        Assert.Equal(1, world.Clock.FrameCount);
    }
}
