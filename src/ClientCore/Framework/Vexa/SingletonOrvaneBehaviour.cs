using Vexa;

namespace Orvane.Framework.Vexa;

/// <summary>
/// A component that exists once per run: the one placed in the scene is used (with its configured fields);
/// only when the scene lacks one is a bare one created.
/// </summary>
public abstract class SingletonOrvaneBehaviour<T> : OrvaneBehaviour where T : SingletonOrvaneBehaviour<T>, new()
{
    private static readonly object lockObject = new();
    private static T? instance;

    public static T Instance
    {
        get
        {
            var current = instance;
            if (IsUsable(current)) return current!;
            lock (lockObject)
            {
                if (IsUsable(instance)) return instance!;
                var scene = Scene.Active ?? throw new InvalidOperationException("No active scene for " + typeof(T).FullName + ".");
                var found = scene.FindObjectOfType<T>(includeInactive: true);
                if (found != null)
                {
                    instance = found;
                    return found;
                }
                var go = new GameObject(scene, "(singleton/application) " + typeof(T).FullName);
                instance = go.AddComponent<T>();
                Debug.Log("[Singleton/Application] An instance of " + typeof(T) + " is needed in the scene, so '" + go.Name + "' was created.");
                return instance;
            }
        }
    }

    // A singleton of a scene that has since been replaced (a new host in tests) is looked up again.
    private static bool IsUsable(T? candidate) =>
        candidate != null && !candidate.IsDestroyed && candidate.GameObject.Scene == Scene.Active;
}
