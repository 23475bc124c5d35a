// StateFactory: picks the editor state for an object kind. Each editor state class has one
// constructor taking the EditTarget: the scene object to edit, or the type and ground point of
// a new object placed there.
//
// register() adds or replaces a row (for a state outside this assembly, or a test double).

using System.Numerics;
using System.Reflection;
using Engine.Scene;

namespace Scene.States;

public class StateFactory
{
    /// <summary>The current world's factory, made on first use.</summary>
    public static StateFactory instance => World.Current.Services.GetOrAdd(() => new StateFactory());

    /// <summary>Drops the current world's factory (and the rows registered on it).</summary>
    public static void reset() => World.Current.Services.Set<StateFactory>(null);

    /// <summary>Object kind to editor state class.</summary>
    public readonly Dictionary<ObjectType, Type> states = new();

    internal StateFactory()
    {
        foreach (ObjectKind kind in ObjectKinds.all)
            foreach (ObjectType type in kind.types) register(type, kind.editorState);
    }

    /// <summary>Makes <paramref name="stateClass"/> the editor state of <paramref name="kind"/>; it must be a state with an (EditTarget) constructor.</summary>
    public void register(ObjectType kind, Type stateClass)
    {
        if (!typeof(State).IsAssignableFrom(stateClass))
            throw new ArgumentException(stateClass.Name + " is not a state", nameof(stateClass));
        if (stateClass.GetConstructor(new[] { typeof(EditTarget) }) == null)
            throw new ArgumentException(stateClass.Name + " has no public constructor taking an EditTarget", nameof(stateClass));
        states[kind] = stateClass;
    }

    /// <summary>A new editor state editing <paramref name="obj"/>, chosen by its tag; null without one.</summary>
    public State? createEditor(Engine.Scene.GameObject obj) =>
        states.TryGetValue(ObjectType.fromObject(obj), out var stateClass) ? construct(stateClass, EditTarget.existing(obj)) : null;

    /// <summary>A new editor state for a new object of <paramref name="type"/> at the ground point; null without one.</summary>
    public State? create(ObjectType type, Vector3 point) =>
        states.TryGetValue(type, out var stateClass) ? construct(stateClass, EditTarget.placed(type, point)) : null;

    static State construct(Type stateClass, EditTarget target)
    {
        try
        {
            return (State)Activator.CreateInstance(stateClass, target)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Surface the constructor's own failure, not the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
