namespace Vexa;

/// <summary>
/// The platform services the running shell uses (audio, web view, preference store, …), registered by the
/// platform layer at start and looked up by contract type. <see cref="Reset"/> (every host's start and end)
/// forgets them all and disposes those the registry owns.
/// </summary>
public static class Services
{
    private static readonly Dictionary<Type, object> registry = new();
    private static readonly HashSet<object> borrowed = new(ReferenceEqualityComparer.Instance);
    private static readonly object gate = new();

    /// <param name="implementation">the service</param>
    /// <param name="owned">false for a service that outlives the run (one browser shared by several runs): a
    /// reset forgets it and its owner disposes it</param>
    public static void Register<T>(T implementation, bool owned = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(implementation);
        lock (gate)
        {
            registry[typeof(T)] = implementation;
            if (owned) borrowed.Remove(implementation);
            else borrowed.Add(implementation);
        }
    }

    public static T? TryGet<T>() where T : class
    {
        lock (gate) return registry.TryGetValue(typeof(T), out var o) ? (T)o : null;
    }

    public static T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No platform service {typeof(T).Name} is registered.");

    public static bool Unregister<T>() where T : class
    {
        lock (gate) return registry.Remove(typeof(T));
    }

    public static void Reset()
    {
        List<object> items;
        lock (gate)
        {
            items = registry.Values.Where(o => !borrowed.Contains(o)).ToList();
            registry.Clear();
            borrowed.Clear();
        }
        foreach (var o in items.Distinct())
        {
            if (o is IDisposable d)
            {
                try { d.Dispose(); } catch { /* shutting down */ }
            }
        }
    }
}
