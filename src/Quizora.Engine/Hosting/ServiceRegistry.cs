namespace Quizora.Engine.Hosting;

/// <summary>
/// The host's services by type (input, audio, physics, device services), so that subsystems attach to a
/// host without the host knowing each of them. Main thread only.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered with this host.");

    /// <summary>The registered service, or a new one from <paramref name="create"/> registered now.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } existing)
            return existing;
        var service = create();
        Set(service);
        return service;
    }

    public bool Remove<T>() where T : class => _services.Remove(typeof(T));

    internal IEnumerable<object> All => _services.Values;
}
