/*
 * Forms the scene tree and keeps its links consistent: an object sits either in its parent's child
 * list or among its scene's roots, and moves between them through SetParent. Changes to
 * activation, hierarchy and components are passed to the Scene, which is also handed the
 * destruction requests. Queries walk the same lists: down through children, up through parents, or
 * across one object's components. Components marked destroyed can still be in the list, so lookups
 * skip them.
 */
namespace Vexa;

/// <summary>A node of the scene: a name, an active flag, a parent, children and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private GameObject? parent;
    private bool activeSelf = true;

    private static long lastInstanceId;

    /// <summary>
    /// Cached result of this object's flag combined with its ancestors' flags. Searches read it
    /// instead of walking up the tree, so changes to the flag or the parent must be followed by
    /// Scene.RefreshActivation.
    /// </summary>
    internal bool activeInHierarchy;
    internal bool destroyPending;

    /// <summary>Unique in the process: what outside observers (the accessibility bus) name this object by.</summary>
    public long InstanceId { get; } = Interlocked.Increment(ref lastInstanceId);

    /// <summary>Creates an object at the root of the active scene (or under <paramref name="parent"/>).</summary>
    public GameObject(string name = "GameObject", GameObject? parent = null)
        : this(parent?.Scene ?? Scene.Active ?? throw new InvalidOperationException("No active scene."), name, parent)
    {
    }

    public GameObject(Scene scene, string name, GameObject? parent = null)
    {
        Scene = scene;
        Name = name;
        if (parent != null)
        {
            this.parent = parent;
            parent.children.Add(this);
        }
        else
        {
            scene.AddRoot(this);
        }
        // activeSelf is still true here, so a root starts active and a child takes over its
        // parent's state.
        activeInHierarchy = activeSelf && (parent == null || parent.activeInHierarchy);
    }

    public string Name { get; set; }

    public Scene Scene { get; }

    /// <summary>Free slot for the owner of the object (tests, templates).</summary>
    public object? Tag { get; set; }

    public GameObject? Parent => parent;

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    public int SiblingIndex => parent != null ? parent.children.IndexOf(this) : Scene.RootIndex(this);

    public void SetActive(bool value)
    {
        // Only the object's own flag is compared: a child under an inactive parent can still be
        // switched, though it stays inactive in the hierarchy.
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Scene.RefreshActivation(this);
    }

    public void SetParent(GameObject? newParent)
    {
        if (newParent == parent || IsDestroyed) return;
        // Walks from the new parent to its root before any list is touched, so a refused move
        // leaves the tree as it was. A null parent skips the loop and makes the object a root.
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        }
        if (parent != null) parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else Scene.AddRoot(this);
        Scene.RefreshActivation(this);
        Scene.NotifyHierarchyChanged(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list == null)
        {
            Scene.SetRootIndex(this, index);
            return;
        }
        list.Remove(this);
        // The index counts positions after the removal. With A, B, C, moving A to 1 leaves B, C
        // and gives B, A, C; int.MaxValue is clamped to 2, the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scene.NotifyHierarchyChanged(this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type) =>
        AttachComponent((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name)));

    private Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed.");
        // The owner must be set before the scene is told, because Component members such as Name
        // and IsDestroyed read it.
        c.GameObject = this;
        components.Add(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Appends without clearing the list, which lets CollectInChildren gather a whole subtree into
    /// one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed) into.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree. Otherwise the order is
        // depth-first: the object itself, then each child's branch in sibling order.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and ignores active state, so the nearest match may be its
        // own component.
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names.</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var c in node.children)
            {
                // The first child of that name is taken for good. If two children are named "a"
                // and only the second holds "b", "a/b" gives null. Inactive children match too,
                // and an empty path returns the starting object.
                if (c.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    public bool IsDescendantOf(GameObject other)
    {
        // Starting at the parent means an object is not its own descendant.
        for (var p = parent; p != null; p = p.parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        // A repeated call is ignored while destruction is pending, so the object is not scheduled
        // twice.
        if (obj == null || obj.IsDestroyed || obj.destroyPending) return;
        obj.Scene.ScheduleDestroy(obj);
    }

    /// <summary>Removes a single component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed) return;
        component.GameObject.Scene.ScheduleDestroy(component);
    }

    /// <summary>Builds an object tree from a template under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Template template, GameObject? parent = null) => template.Instantiate(parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Scene.Active?.FindObjectOfType<T>(includeInactive);

    public override string ToString() => Name;
}
