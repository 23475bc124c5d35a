// WorldState: the piece of state of type T that belongs to the current world (the program's
// hooks into a folder, a cache, a gate), made on first use. Static-style accessors read and
// write through it, so each world (each test) has its own and a new world starts clean.
using Engine.Scene;

namespace Scene.Core;

public static class WorldState
{
    public static T of<T>(World world) where T : class, new() => world.Services.GetOrAdd(() => new T());

    public static T current<T>() where T : class, new() => of<T>(World.Current);
}
