using Vexa;

namespace Orvane.Framework.Vexa;

/// <summary>
/// A component that exists once per run: the one placed in the scene is used (with its configured fields);
/// only when the scene lacks one is a bare one created.
/// </summary>
public abstract class SingletonOrvaneBehaviour<T> : OrvaneBehaviour where T : SingletonOrvaneBehaviour<T>, new()
{
    public static T Instance => SingletonLookup<T>.Get(Create);

    private static T Create(Scene scene)
    {
        var go = new GameObject(scene, "(singleton/application) " + typeof(T).FullName);
        var created = go.AddComponent<T>();
        Debug.Log("[Singleton/Application] An instance of " + typeof(T) + " is needed in the scene, so '" + go.Name + "' was created.");
        return created;
    }
}
