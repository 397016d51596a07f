using Vexa;
using Vexa.Hosting;

namespace Orvane.Framework.Vexa;

/// <summary>
/// The one rule by which a once-per-scene component is found. The remembered component counts while it is
/// alive and belongs to the active scene; otherwise the active scene is searched (inactive objects too),
/// and only then is one created, where the owner allows it. Check-and-create holds a per-type lock.
/// </summary>
public static class SingletonLookup<T> where T : Component
{
    private static readonly object lockObject = new();
    private static T? instance;

    static SingletonLookup() => Engine.RegisterReset(static () => instance = null);

    /// <summary>The remembered component while it counts, without searching.</summary>
    public static T? Remembered
    {
        get
        {
            var current = instance;
            return IsUsable(current) ? current : null;
        }
    }

    /// <summary>
    /// The scene's component: the remembered one, else the one found in the active scene (handed to
    /// <paramref name="onFound"/> first), else the one <paramref name="create"/> makes. Without a factory a
    /// scene lacking the component is an error.
    /// </summary>
    public static T Get(Func<Scene, T>? create = null, Action<T>? onFound = null)
    {
        var current = Remembered;
        if (current != null) return current;
        lock (lockObject)
        {
            var found = Find(onFound);
            if (found != null) return found;
            var scene = Scene.Active ?? throw new InvalidOperationException("No active scene for " + typeof(T).Name + ".");
            if (create == null) throw new InvalidOperationException("The scene has no " + typeof(T).Name + ".");
            instance = create(scene);
            return instance;
        }
    }

    /// <summary>The remembered component, else the one found in the active scene; null when the scene has none.</summary>
    public static T? Find(Action<T>? onFound = null)
    {
        var current = Remembered;
        if (current != null) return current;
        lock (lockObject)
        {
            current = Remembered;
            if (current != null) return current;
            var found = Scene.Active?.FindObjectOfType<T>(includeInactive: true);
            if (found == null) return null;
            instance = found;
            onFound?.Invoke(found);
            return found;
        }
    }

    /// <summary>Remembers <paramref name="component"/> unless another one still counts (the first one stays).</summary>
    public static void Set(T component)
    {
        lock (lockObject)
        {
            if (Remembered == null) instance = component;
        }
    }

    /// <summary>Forgets <paramref name="component"/> if it is the remembered one (its object is being destroyed).</summary>
    public static void Clear(T component)
    {
        lock (lockObject)
        {
            if (ReferenceEquals(instance, component)) instance = null;
        }
    }

    private static bool IsUsable(T? candidate) =>
        candidate != null && !candidate.IsDestroyed && candidate.GameObject.Scene == Scene.Active;
}
