namespace Planetsmith.Engine;

/// <summary>
/// The services one host offers for its lifetime, one instance per type (FNA's <c>Game.Services</c>).
/// An app's process-wide objects live here, so two hosts in one process never share them.
/// Services that are <see cref="IDisposable"/> are disposed with the host. Main thread only.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Registers a service, as a host's start-up does; one of this type already there is a mistake and throws.</summary>
    public void Add<T>(T service) where T : class
    {
        if (!TryAdd(service))
            throw new InvalidOperationException($"a {typeof(T).Name} is already registered with this host");
    }

    /// <summary>The registered service of this type; throws, naming the type, when none was registered.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with this host; register it at start-up");

    /// <summary>Adds a service; false, and nothing changes, when one of this type is already there.</summary>
    public bool TryAdd<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        return services.TryAdd(typeof(T), service);
    }

    /// <summary>The service of this type, or null when none was added.</summary>
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of this type, made with <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create() ?? throw new InvalidOperationException($"the factory of {typeof(T).Name} returned null");
        // a factory that asked for its own type already added one: keep that
        return services.TryAdd(typeof(T), made) ? made : (T)services[typeof(T)];
    }

    internal void DisposeAll()
    {
        var all = services.Values.ToArray();
        services.Clear();
        foreach (var s in all) (s as IDisposable)?.Dispose();
    }
}
