// Building child objects from template factories.
using Engine.Scene;

namespace Scene.Objects;

public static class SceneObjects
{
    /// <summary>Builds an object from a factory in the parent's world and puts it under parent at its local origin.</summary>
    public static GameObject instantiate(Func<GameObject> template, Transform parent)
    {
        World previous = World.Current;
        World.Current = parent.GameObject.World;
        GameObject result;
        try
        {
            result = template();
        }
        finally
        {
            World.Current = previous;
        }
        result.Transform.SetParent(parent, false);
        return result;
    }

    /// <summary>Destroys every child of t now.</summary>
    public static void destroyChildren(Transform t)
    {
        foreach (Transform child in t.Children.ToArray()) child.GameObject.DestroyImmediate();
    }
}
