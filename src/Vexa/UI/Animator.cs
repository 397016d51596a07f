using System.Numerics;
using System.Reflection;

namespace Vexa.UI;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
}

public static class Easing
{
    /// <summary>Maps linear progress 0..1 to eased progress (back easing overshoots a little).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float C1 = 1.70158f, C3 = C1 + 1;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: return 1 + C3 * MathF.Pow(t - 1, 3) + C1 * MathF.Pow(t - 1, 2);
            default: return t;
        }
    }
}

public enum TrackProperty
{
    /// <summary><see cref="RectTransform.LocalScale"/>.</summary>
    Scale,

    /// <summary><see cref="CanvasGroup.Alpha"/> of the target (a group is added when missing).</summary>
    Alpha,

    /// <summary><see cref="RectTransform.AnchoredPosition"/>.</summary>
    Position,

    /// <summary><see cref="Graphic.Color"/>.</summary>
    Color,
}

/// <summary>One tween of a clip: a property of the object at <see cref="Path"/> (relative to the animator's object).</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(TrackProperty property, string path, Vector4? from, Vector4 to, float delay, float duration, Ease ease)
    {
        Property = property;
        Path = path;
        From = from;
        To = to;
        Delay = Math.Max(0, delay);
        Duration = Math.Max(0, duration);
        Ease = ease;
    }

    public TrackProperty Property { get; }

    /// <summary>"" for the animator's own object, else a '/'-separated path of child names.</summary>
    public string Path { get; }

    /// <summary>Start value; null to start from the value the property has when the state is entered.</summary>
    public Vector4? From { get; }

    public Vector4 To { get; }

    public float Delay { get; }

    public float Duration { get; }

    public Ease Ease { get; }

    public float End => Delay + Duration;
}

/// <summary>A call made when a clip's time passes <see cref="Time"/>.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string? methodName, object? argument, Action? action)
    {
        Time = time;
        MethodName = methodName;
        Argument = argument;
        Action = action;
    }

    /// <summary>Seconds into the clip; a negative value means the clip's end.</summary>
    public float Time { get; }

    /// <summary>A method called on every component of the animator's object that has it (no parameter, or one taking <see cref="Argument"/>).</summary>
    public string? MethodName { get; }

    public object? Argument { get; }

    public Action? Action { get; }
}

/// <summary>A named animation: tweens of scale, alpha, position and colour, and events, over a length of seconds.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();
    private float? length;

    public AnimationClip(string name, float? length = null)
    {
        Name = name;
        this.length = length;
    }

    public string Name { get; }

    public bool Loop { get; set; }

    /// <summary>The clip's length: as given, or the end of its last track or event.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float end = 0;
            foreach (var t in tracks) end = Math.Max(end, t.End);
            foreach (var e in events) end = Math.Max(end, e.Time);
            return end;
        }
        set => length = Math.Max(0, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip Scale(string path, Vector2? from, Vector2 to, float duration, float delay = 0, Ease ease = Ease.Linear) =>
        Add(TrackProperty.Scale, path, from is { } f ? new Vector4(f, 0, 0) : null, new Vector4(to, 0, 0), duration, delay, ease);

    public AnimationClip Alpha(string path, float? from, float to, float duration, float delay = 0, Ease ease = Ease.Linear) =>
        Add(TrackProperty.Alpha, path, from is { } f ? new Vector4(f, 0, 0, 0) : null, new Vector4(to, 0, 0, 0), duration, delay, ease);

    public AnimationClip Position(string path, Vector2? from, Vector2 to, float duration, float delay = 0, Ease ease = Ease.Linear) =>
        Add(TrackProperty.Position, path, from is { } f ? new Vector4(f, 0, 0) : null, new Vector4(to, 0, 0), duration, delay, ease);

    public AnimationClip Color(string path, Color? from, Color to, float duration, float delay = 0, Ease ease = Ease.Linear) =>
        Add(TrackProperty.Color, path, from is { } f ? new Vector4(f.R, f.G, f.B, f.A) : null, new Vector4(to.R, to.G, to.B, to.A), duration, delay, ease);

    /// <summary>Calls <paramref name="methodName"/> on the animator object's components at <paramref name="time"/> seconds.</summary>
    public AnimationClip Event(float time, string methodName, object? argument = null)
    {
        events.Add(new AnimationEvent(Math.Max(0, time), methodName, argument, null));
        return this;
    }

    public AnimationClip Event(float time, Action action)
    {
        events.Add(new AnimationEvent(Math.Max(0, time), null, null, action));
        return this;
    }

    /// <summary>Calls <paramref name="methodName"/> when the clip reaches its end.</summary>
    public AnimationClip OnEnd(string methodName, object? argument = null)
    {
        events.Add(new AnimationEvent(-1, methodName, argument, null));
        return this;
    }

    public AnimationClip OnEnd(Action action)
    {
        events.Add(new AnimationEvent(-1, null, null, action));
        return this;
    }

    private AnimationClip Add(TrackProperty p, string path, Vector4? from, Vector4 to, float duration, float delay, Ease ease)
    {
        tracks.Add(new AnimationTrack(p, path ?? string.Empty, from, to, delay, duration, ease));
        return this;
    }
}

/// <summary>
/// Plays named clips as states of a small state machine: transitions fire on a trigger, on a bool
/// parameter's value, or when the current clip ends. Entering a state starts its clip from the beginning;
/// there is no blending. Clips advance in LateUpdate with the scaled frame time (or the real one).
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Use as the source state of a transition that may be taken from any state.</summary>
    public const string AnyState = "*";

    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> methodCache = new();

    private readonly Dictionary<string, AnimationClip?> states = new();
    private readonly List<Transition> transitions = new();
    private readonly HashSet<string> triggers = new();
    private readonly Dictionary<string, bool> bools = new();
    private readonly Dictionary<AnimationClip, Binding[]> bindings = new();
    private readonly List<Component> receivers = new();
    private string? defaultState;
    private string? current;
    private AnimationClip? clip;
    private float time;
    private bool entered;

    public float Speed { get; set; } = 1f;

    /// <summary>Advance with real time, so animations run while the game's time scale is 0.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The state entered when the animator is enabled; the first added one unless set.</summary>
    public string? DefaultState
    {
        get => defaultState;
        set => defaultState = value;
    }

    public string? CurrentState => current;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => time;

    /// <summary>Progress through the current clip (1 at its end; grows past 1 for looping clips).</summary>
    public float NormalizedTime => clip == null || clip.Length <= 0 ? 1 : time / clip.Length;

    /// <summary>Whether the current state still animates (a looping clip, or one that has not reached its end).</summary>
    public bool IsPlaying => clip != null && (clip.Loop || time < clip.Length);

    /// <summary>Adds a state that plays <paramref name="clip"/> (null: a still state).</summary>
    public Animator AddState(string name, AnimationClip? stateClip = null)
    {
        states[name] = stateClip;
        defaultState ??= name;
        // Built on a live object: show the default state's first frame at once rather than a frame late.
        if (!entered && name == defaultState && GameObject != null && IsActiveAndEnabled) Enter(name);
        return this;
    }

    /// <summary>Adds a state named after the clip.</summary>
    public Animator AddClip(AnimationClip stateClip) => AddState(stateClip.Name, stateClip);

    /// <summary>
    /// Adds a transition from <paramref name="from"/> (or <see cref="AnyState"/>) to <paramref name="to"/>,
    /// taken when all given conditions hold: the trigger is set (it is then consumed), the bool has the
    /// value, the source clip has ended. Transitions are checked in the order added.
    /// </summary>
    public Animator AddTransition(string from, string to, string? trigger = null, string? boolParameter = null, bool boolValue = true, bool atEnd = false)
    {
        transitions.Add(new Transition(from, to, trigger, boolParameter, boolValue, atEnd));
        return this;
    }

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Jumps to a state at once and applies its first frame.</summary>
    public void Play(string state)
    {
        if (!states.ContainsKey(state)) throw new ArgumentException($"Animator on {Name} has no state '{state}'.", nameof(state));
        Enter(state);
    }

    protected internal override void OnEnable()
    {
        entered = false;
        if (defaultState != null && states.ContainsKey(defaultState)) Enter(defaultState);
    }

    protected internal override void LateUpdate()
    {
        if (!entered)
        {
            if (defaultState == null || !states.ContainsKey(defaultState)) return;
            Enter(defaultState);
        }
        if (TryTransition()) return;
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        Advance(dt);
        TryTransition();
    }

    private bool TryTransition()
    {
        for (int guard = 0; guard < 4; guard++)
        {
            var next = FindTransition();
            if (next == null) return guard > 0;
            if (next.Trigger != null) triggers.Remove(next.Trigger);
            Enter(next.To);
        }
        return true;
    }

    private Transition? FindTransition()
    {
        // Transitions from any state first, then those from the current one.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                bool any = t.From == AnyState;
                if (pass == 0 ? !any : any || t.From != current) continue;
                if (!states.ContainsKey(t.To)) continue;
                // From any state, re-entering the current state needs a trigger; a held bool would restart it every frame.
                if (any && t.To == current && t.Trigger == null) continue;
                if (t.Trigger != null && !triggers.Contains(t.Trigger)) continue;
                if (t.Bool != null && GetBool(t.Bool) != t.BoolValue) continue;
                if (t.AtEnd && IsPlaying) continue;
                return t;
            }
        }
        return null;
    }

    private void Enter(string state)
    {
        entered = true;
        current = state;
        clip = states[state];
        time = 0;
        if (clip == null) return;
        var binding = Bind(clip);
        for (int i = 0; i < binding.Length; i++) binding[i].CaptureStart();
        Sample();
        FireEvents(-1f, 0f);
    }

    private void Advance(float dt)
    {
        var c = clip;
        if (c == null || dt <= 0) return;
        float length = c.Length;
        float prev = time;
        time += dt;
        if (c.Loop && length > 0)
        {
            while (time >= length)
            {
                FireEvents(prev, length);
                if (clip != c || IsDestroyed) return;
                time -= length;
                prev = -1f;
            }
            Sample();
            FireEvents(prev, time);
            return;
        }
        if (time > length) time = length;
        Sample();
        if (prev < length) FireEvents(prev, time);
    }

    private void Sample()
    {
        if (clip == null) return;
        var binding = Bind(clip);
        // Bindings are in start order; of several tweens of one property the latest started wins, and before
        // any has started the first one holds its start value.
        for (int i = 0; i < binding.Length; i++)
        {
            var b = binding[i];
            if (b.First || time >= b.Track.Delay) b.Apply(time);
        }
    }

    /// <summary>Fires the events with a time in (from, to]; events at the clip's end fire when <paramref name="to"/> reaches it.</summary>
    private void FireEvents(float from, float to)
    {
        var c = clip;
        if (c == null || c.Events.Count == 0) return;
        float length = c.Length;
        var list = c.Events;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            float at = e.Time < 0 ? length : e.Time;
            bool due = at > from && at <= to;
            if (!due) continue;
            Fire(e);
            if (clip != c || IsDestroyed) return;
        }
    }

    private void Fire(AnimationEvent e)
    {
        if (e.Action != null)
        {
            try { e.Action(); }
            catch (Exception ex) { Application.ReportException(ex); }
            return;
        }
        if (e.MethodName == null) return;
        receivers.Clear();
        GameObject.GetComponents(receivers);
        bool called = false;
        foreach (var r in receivers)
        {
            var m = FindMethod(r.GetType(), e.MethodName, e.Argument?.GetType());
            if (m == null) continue;
            called = true;
            try
            {
                m.Invoke(r, m.GetParameters().Length == 0 ? null : new[] { e.Argument });
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                Application.ReportException(ex.InnerException);
            }
            catch (Exception ex)
            {
                Application.ReportException(ex);
            }
        }
        receivers.Clear();
        if (!called) Application.Log($"AnimationEvent '{e.MethodName}' on '{Name}' has no receiver.", string.Empty, LogType.Warning);
    }

    private static MethodInfo? FindMethod(Type type, string name, Type? argType)
    {
        var key = (type, name, argType);
        if (methodCache.TryGetValue(key, out var cached)) return cached;
        MethodInfo? found = null;
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (argType != null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType)) { found = m; break; }
                if (ps.Length == 0 && found == null) found = m;
            }
        }
        methodCache[key] = found;
        return found;
    }

    private Binding[] Bind(AnimationClip c) =>
        bindings.TryGetValue(c, out var b) && Valid(b) ? b : CreateBindings(c);

    // Kept apart from Bind: the sort's closure would otherwise be allocated on every call, cached or not.
    private Binding[] CreateBindings(AnimationClip c)
    {
        var tracks = c.Tracks;
        var ordered = new List<AnimationTrack>(tracks);
        // Stable by start time, so tweens of one property given in sequence chain in that order.
        var index = new Dictionary<AnimationTrack, int>();
        for (int i = 0; i < tracks.Count; i++) index[tracks[i]] = i;
        ordered.Sort((x, y) => x.Delay != y.Delay ? x.Delay.CompareTo(y.Delay) : index[x].CompareTo(index[y]));
        var b = new Binding[ordered.Count];
        for (int i = 0; i < ordered.Count; i++)
        {
            var track = ordered[i];
            var target = track.Path.Length == 0 ? GameObject : GameObject.Find(track.Path);
            Binding? previous = null;
            for (int j = i - 1; j >= 0 && previous == null; j--)
            {
                if (b[j].Target == target && b[j].Track.Property == track.Property) previous = b[j];
            }
            b[i] = new Binding(track, target, previous);
        }
        bindings[c] = b;
        return b;
    }

    private static bool Valid(Binding[] b)
    {
        foreach (var x in b)
        {
            if (x.Target != null && x.Target.IsDestroyed) return false;
        }
        return true;
    }

    private sealed record Transition(string From, string To, string? Trigger, string? Bool, bool BoolValue, bool AtEnd);

    private sealed class Binding
    {
        private readonly AnimationTrack track;
        private readonly Binding? previous;
        private readonly RectTransform? rect;
        private readonly CanvasGroup? group;
        private readonly Graphic? graphic;
        private Vector4 start;

        public Binding(AnimationTrack track, GameObject? target, Binding? previous)
        {
            this.track = track;
            this.previous = previous;
            Target = target;
            if (target == null) return;
            switch (track.Property)
            {
                case TrackProperty.Scale:
                case TrackProperty.Position:
                    rect = target.GetOrAddComponent<RectTransform>();
                    break;
                case TrackProperty.Alpha:
                    group = target.GetOrAddComponent<CanvasGroup>();
                    break;
                case TrackProperty.Color:
                    graphic = target.GetComponent<Graphic>();
                    break;
            }
        }

        public GameObject? Target { get; }

        public AnimationTrack Track => track;

        /// <summary>The earliest tween of its property on its target.</summary>
        public bool First => previous == null;

        public void CaptureStart()
        {
            if (track.From is { } f) start = f;
            else if (previous != null) start = previous.track.To; // continues from where the tween before it ends
            else start = Read();
        }

        public void Apply(float time)
        {
            if (Target == null || Target.IsDestroyed) return;
            float t = track.Duration <= 0 ? (time >= track.Delay ? 1 : 0) : (time - track.Delay) / track.Duration;
            float k = Easing.Evaluate(track.Ease, Math.Clamp(t, 0f, 1f));
            if (t >= 1) k = 1;
            var v = start + (track.To - start) * k;
            switch (track.Property)
            {
                case TrackProperty.Scale:
                    rect!.LocalScale = new Vector2(v.X, v.Y);
                    break;
                case TrackProperty.Position:
                    rect!.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case TrackProperty.Alpha:
                    group!.Alpha = v.X;
                    break;
                case TrackProperty.Color:
                    if (graphic != null) graphic.Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
            }
        }

        private Vector4 Read()
        {
            switch (track.Property)
            {
                case TrackProperty.Scale when rect != null:
                    return new Vector4(rect.LocalScale, 0, 0);
                case TrackProperty.Position when rect != null:
                    return new Vector4(rect.AnchoredPosition, 0, 0);
                case TrackProperty.Alpha when group != null:
                    return new Vector4(group.Alpha, 0, 0, 0);
                case TrackProperty.Color when graphic != null:
                    var c = graphic.Color;
                    return new Vector4(c.R, c.G, c.B, c.A);
                default:
                    return track.To;
            }
        }
    }
}
