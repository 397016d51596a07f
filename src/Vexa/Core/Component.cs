using System.Collections;

namespace Vexa;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. The lifecycle methods are called by the scene
/// in the usual order: Awake and OnEnable when the object first becomes active, Start before the first Update,
/// OnDisable when deactivated, OnDestroy at the end of the frame in which it was destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;

    public GameObject GameObject { get; internal set; } = null!;

    public string Name => GameObject.Name;

    public bool IsDestroyed => destroyed || GameObject.IsDestroyed;

    /// <summary>A disabled component gets no Update and no OnEnable; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Scene.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a stepwise routine owned by this component. It runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Scene.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines() => GameObject.Scene.Routines.StopAll(this);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
