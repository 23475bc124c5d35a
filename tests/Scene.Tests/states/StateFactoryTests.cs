using System.Numerics;

public class StateFactoryTests : IDisposable
{
    public class PlacingState : BaseState
    {
        public readonly EditTarget target;

        public PlacingState(EditTarget target) => this.target = target;
    }

    public class StateWithoutTarget : BaseState
    {
        public StateWithoutTarget(ObjectType kind, Vector3 point) { }
    }

    public StateFactoryTests() => StateFactory.reset();
    public void Dispose() => StateFactory.reset();

    [Fact]
    public void Creates_the_registered_state_for_a_new_object()
    {
        StateFactory.instance.register(ObjectType.CROSS_4, typeof(PlacingState));
        var state = Assert.IsType<PlacingState>(StateFactory.instance.create(ObjectType.CROSS_4, new Vector3(1, 0, 2)));
        Assert.Equal(EditTarget.placed(ObjectType.CROSS_4, new Vector3(1, 0, 2)), state.target);
        Assert.Null(state.target.obj);
    }

    [Fact]
    public void Creates_the_registered_state_for_an_object_of_the_scene_by_its_tag()
    {
        StateFactory.instance.register(ObjectType.ELLIPSE, typeof(PlacingState));
        var obj = new Engine.Scene.GameObject("ellipse", new Engine.Scene.World()) { Tag = ObjectType.ELLIPSE.getTag() };
        var state = Assert.IsType<PlacingState>(StateFactory.instance.createEditor(obj));
        Assert.Same(obj, state.target.obj);
        Assert.Null(state.target.type);
    }

    [Fact]
    public void Kinds_without_a_state_give_none()
    {
        StateFactory.instance.states.Remove(ObjectType.UNKNOWN);
        Assert.Null(StateFactory.instance.create(ObjectType.UNKNOWN, Vector3.Zero));
        Assert.Null(StateFactory.instance.create(ObjectType.fromString("house_1:red"), Vector3.Zero));
    }

    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(StateWithoutTarget))]
    public void Only_states_taking_an_edit_target_can_be_registered(Type stateClass)
    {
        Assert.Throws<ArgumentException>(() => StateFactory.instance.register(ObjectType.ARC, stateClass));
        Assert.Equal(typeof(EditArcState), StateFactory.instance.states[ObjectType.ARC]);
    }
}
