namespace Vexa;

/// <summary>
/// A factory that builds an object tree. Components of the new tree get Awake and OnEnable only after the
/// whole tree is built, so the factory can set their fields first.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject?, GameObject> build;

    public Template(string name, Func<GameObject?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(GameObject? parent = null)
    {
        var scene = parent?.Scene ?? Scene.Active ?? throw new InvalidOperationException("No active scene.");
        GameObject root;
        using (scene.SuspendActivation())
        {
            root = build(parent);
            if (root.Parent != parent) root.SetParent(parent);
        }
        return root;
    }

    /// <summary>Instantiates and returns the root's component of type <typeparamref name="T"/>.</summary>
    public T Instantiate<T>(GameObject? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template {Name} has no {typeof(T).Name}.");
}
