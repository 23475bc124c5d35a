// Detached controllers: value holders of a controller class that belong to no scene object.
// Operations keep their values in them, never in live objects, so that an operation survives
// its object being destroyed and re-created by undo and redo.
using Engine.Components;
using Engine.Logging;
using Engine.Scene;

namespace Scene.Operations;

public static class DetachedControllers
{
    /// <summary>A new controller of the same class as <paramref name="source"/>, not attached to any object.</summary>
    public static T? create<T>(T? source) where T : Component
    {
        if (source == null) return null;
        return (T)Activator.CreateInstance(source.GetType())!;
    }

    /// <summary>A detached controller of the source's class filled with its values; null (logged) without a source.</summary>
    public static T? copyOf<T>(T? source, GameObject owner) where T : Component, IObjectController
    {
        if (source == null)
        {
            Log.Error("No " + typeof(T).Name + " on " + owner.Name);
            return null;
        }
        T copy = create(source)!;
        copy.copyFrom(source);
        return copy;
    }
}
