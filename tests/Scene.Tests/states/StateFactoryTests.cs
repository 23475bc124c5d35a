using System.Numerics;

public class StateFactoryTests : IDisposable
{
    public class PlacingState : BaseState
    {
        public readonly ObjectType kind;
        public readonly Vector3 point;

        public PlacingState(ObjectType kind, Vector3 point) { this.kind = kind; this.point = point; }
    }

    public StateFactoryTests() => StateFactory.reset();
    public void Dispose() => StateFactory.reset();

    [Fact]
    public void Creates_the_registered_state_for_a_new_object()
    {
        StateFactory.instance.register(ObjectType.CROSS_4, typeof(PlacingState));
        var state = Assert.IsType<PlacingState>(StateFactory.instance.create(ObjectType.CROSS_4, new Vector3(1, 0, 2)));
        Assert.Equal(ObjectType.CROSS_4, state.kind);
        Assert.Equal(new Vector3(1, 0, 2), state.point);
    }

    [Fact]
    public void Kinds_without_a_state_give_none()
    {
        StateFactory.instance.states.Remove(ObjectType.UNKNOWN);
        Assert.Null(StateFactory.instance.create(ObjectType.UNKNOWN, Vector3.Zero));
        Assert.Null(StateFactory.instance.create(ObjectType.fromString("house_1:red"), Vector3.Zero));
    }

    [Fact]
    public void Only_states_can_be_registered() =>
        Assert.Throws<ArgumentException>(() => StateFactory.instance.register(ObjectType.ARC, typeof(string)));
}
