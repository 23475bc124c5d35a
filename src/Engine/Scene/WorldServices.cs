// WorldServices: the services of one world, one instance per type (a parameter store, a state
// manager, a history...). They live and die with their world: a new world starts with none, so
// nothing needs resetting between scenes or tests. Registered by whoever builds the scene, or
// made on first use through GetOrAdd.
//
// Thread safety: one lock per registry; a factory runs under it, so a service is made once even
// when two threads ask together (a factory may itself ask for other services of the same world).
namespace Engine.Scene;

public sealed class WorldServices
{
    readonly Dictionary<Type, object> services = new();

    /// <summary>The service of type T, or null when none is registered.</summary>
    public T? Get<T>() where T : class
    {
        lock (services) return services.TryGetValue(typeof(T), out object? s) ? (T)s : null;
    }

    /// <summary>The service of type T; made by the factory and registered when there is none.</summary>
    public T GetOrAdd<T>(Func<T> factory) where T : class
    {
        lock (services)
        {
            if (services.TryGetValue(typeof(T), out object? s)) return (T)s;
            T made = factory();
            // The factory may have registered one itself (a constructor that registers its instance).
            if (services.TryGetValue(typeof(T), out s)) return (T)s;
            services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Registers (or replaces) the service of type T; null removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        lock (services)
        {
            if (service == null) services.Remove(typeof(T));
            else services[typeof(T)] = service;
        }
    }

    /// <summary>Removes the service of type T when it is this one (a component leaving its world).</summary>
    public void Remove<T>(T service) where T : class
    {
        lock (services)
            if (services.TryGetValue(typeof(T), out object? s) && ReferenceEquals(s, service)) services.Remove(typeof(T));
    }

    /// <summary>Drops every service: the next use makes fresh ones.</summary>
    public void Clear()
    {
        lock (services) services.Clear();
    }
}
