using System.Numerics;

namespace Vexa.UI;

/// <summary>How a widget shows its state on its target graphic.</summary>
public enum SelectableTransition
{
    None,
    ColorTint,
}

/// <summary>
/// Base of the interactive widgets: the interactable flag (combined with the canvas groups above it) and
/// the pressed / disabled tint of a target graphic, which multiplies the graphic's colour without changing it.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? targetGraphic;
    private bool explicitTarget;
    private ControlRole? role;
    private string? accessibleName;

    /// <summary>What the control is to the keyboard and to a screen reader; by default what its type makes it.</summary>
    public ControlRole Role
    {
        get => role ?? DefaultRole;
        set => role = value;
    }

    protected virtual ControlRole DefaultRole => ControlRole.PushButton;

    /// <summary>
    /// The name a screen reader reads for the control: set for controls that show no text (an icon), else the
    /// visible text of its labels.
    /// </summary>
    public string AccessibleName
    {
        get
        {
            if (accessibleName != null) return accessibleName;
            return GameObject == null ? string.Empty : VisibleName();
        }
        set => accessibleName = value;
    }

    /// <summary>The text the control shows as its name: its labels' text.</summary>
    protected virtual string VisibleName()
    {
        var labels = GameObject.GetComponentsInChildren<Label>();
        return string.Join(" ", labels.Where(l => l.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(l.Text)).Select(l => l.Text.Trim()));
    }

    /// <summary>Whether Tab stops here (false for surfaces that only catch taps, such as a dimmed backdrop).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>On or off, for the controls that have such a state; null for the others.</summary>
    public virtual bool? Checked => null;

    /// <summary>The states a screen reader tells, as they are now.</summary>
    public ControlStates States
    {
        get
        {
            var s = ControlStates.None;
            if (Navigable) s |= ControlStates.Focusable;
            if (IsInteractable()) s |= ControlStates.Enabled;
            if (GameObject != null && GameObject.ActiveInHierarchy) s |= ControlStates.Showing;
            if (GameObject?.Scene is { } scene && scene.GetSystem<UISystem>()?.FocusedControl == this) s |= ControlStates.Focused | ControlStates.Selected;
            if (Checked is { } on)
            {
                s |= ControlStates.Checkable;
                if (on) s |= ControlStates.Checked;
            }
            return s;
        }
    }

    /// <summary>Does what a click does (Enter or Space on the focused control, a screen reader's press).</summary>
    public virtual void Press()
    {
    }

    /// <summary>An arrow key on the focused control; true when the control used it (a slider's step, a choice in a group).</summary>
    public virtual bool OnArrowKey(Key key) => false;

    public bool Interactable { get; set; } = true;

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public Color NormalColor { get; set; } = Color.White;

    /// <summary>Tint while the mouse is over the widget.</summary>
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic that shows the tint; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (targetGraphic == null && !explicitTarget && GameObject != null) OfferDefaultTarget(GetComponent<Graphic>());
            return targetGraphic;
        }
        set
        {
            explicitTarget = true;
            Attach(value);
        }
    }

    internal void OfferDefaultTarget(Graphic? g)
    {
        if (explicitTarget || targetGraphic != null || g == null) return;
        Attach(g);
    }

    /// <summary>Whether a press is held on this widget.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Whether the mouse is over the widget.</summary>
    public bool IsHighlighted { get; private set; }

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Whether it reacts to input now: interactable, active and enabled, and allowed by its canvas groups.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    internal Color CurrentTint
    {
        get
        {
            if (Transition == SelectableTransition.None) return Color.White;
            if (!IsInteractable()) return DisabledColor;
            if (IsPressed) return PressedColor;
            return IsHighlighted ? HighlightedColor : NormalColor;
        }
    }

    private void Attach(Graphic? g)
    {
        if (targetGraphic != null && targetGraphic.tintOwner == this) targetGraphic.tintOwner = null;
        targetGraphic = g;
        if (g != null) g.tintOwner = this;
    }

    protected internal override void Awake()
    {
        GameObject.GetOrAddComponent<RectTransform>();
        _ = TargetGraphic;
    }

    protected internal override void OnDisable() => IsPressed = IsHighlighted = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHighlighted = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsHighlighted = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    /// <summary>Converts a surface point to a fraction (0..1, y down) of a rectangle's drawn area.</summary>
    internal static Vector2 Fraction(RectTransform rt, Vector2 point)
    {
        var r = rt.ScreenRect;
        var p = point;
        rt.ToLocal(ref p);
        return new Vector2(
            r.Width > 0 ? (p.X - r.X) / r.Width : 0,
            r.Height > 0 ? (p.Y - r.Y) / r.Height : 0);
    }
}

/// <summary>A push button: a press and release on it (no drag) runs the click listeners in the order they were added.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Clicks the button from code (keyboard activation, tests); ignored when not interactable.</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public override void Press() => Click();
}

/// <summary>An on/off switch. In a <see cref="ToggleGroup"/> at most one is on (exactly one unless the group allows switching off).</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? checkmark;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Shown when on and hidden when off (through its <see cref="Graphic.Opacity"/>).</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ApplyCheckmark();
        }
    }

    protected override ControlRole DefaultRole => group != null ? ControlRole.RadioButton : ControlRole.Switch;

    public override bool? Checked => isOn;

    public override void Press()
    {
        if (IsInteractable()) IsOn = !isOn;
    }

    /// <summary>In a group, the arrow keys choose the previous or next choice (in reading order) and focus it.</summary>
    public override bool OnArrowKey(Key key)
    {
        if (group == null || !IsInteractable()) return false;
        var choices = group.Toggles.Where(t => t.IsInteractable()).ToList();
        if (choices.Count < 2) return false;
        KeyboardNavigation.SortInReadingOrder(choices);
        int step = key is Key.Left or Key.Up ? -1 : 1;
        var next = choices[(choices.IndexOf(this) + step + choices.Count) % choices.Count];
        next.IsOn = true;
        UISystem.EnsureFor(GameObject.Scene).FocusControl(next);
        return true;
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group == null) return;
            group.Register(this);
            if (isOn) group.NotifyToggleOn(this, true);
        }
    }

    /// <summary>Sets the state without running the listeners (loading saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // A group that must keep one switch on refuses to turn off its last one.
        if (!value && group != null && !group.AllowSwitchOff && !group.AnyOtherOn(this)) return;
        isOn = value;
        if (isOn && group != null) group.NotifyToggleOn(this, notify);
        ApplyCheckmark();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ApplyCheckmark()
    {
        if (checkmark != null) checkmark.Opacity = isOn ? 1f : 0f;
    }

    protected internal override void OnDestroy() => group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    /// <summary>Whether the on toggle may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
        {
            if (t.IsOn) return true;
        }
        return false;
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles)
            {
                if (t.IsOn) return t;
            }
            return null;
        }
    }

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in toggles)
        {
            if (t != except && t.IsOn) return true;
        }
        return false;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                if (t == on || !t.IsOn) continue;
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by pressing or dragging along
/// the track. The fill rectangle's anchors follow the value, and so does the handle's.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private RectTransform? fillRect;
    private RectTransform? handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Rounds the value to integers (a level from 0 to 10, say).</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The filled part of the track; its anchors span 0 to the normalised value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The knob; its anchors sit at the normalised value inside its parent (the track).</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected override ControlRole DefaultRole => ControlRole.Slider;

    /// <summary>What one arrow key moves the value by: one for whole numbers, else a tenth of the range.</summary>
    public float KeyStep => wholeNumbers ? 1f : Math.Abs(maxValue - minValue) / 10f;

    /// <summary>Left and Down lower the value by <see cref="KeyStep"/>, Right and Up raise it (Home and End: the ends).</summary>
    public override bool OnArrowKey(Key key)
    {
        if (!IsInteractable()) return false;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float step = key is Key.Right or Key.Up ? KeyStep : -KeyStep;
        Value = value + (reverse ? -step : step);
        return true;
    }

    private void Set(float v, bool notify)
    {
        float clamped = maxValue >= minValue ? Math.Clamp(v, minValue, maxValue) : Math.Clamp(v, maxValue, minValue);
        if (wholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == value) return;
        value = clamped;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (vertical)
            {
                if (reverse) min.Y = 1 - n;
                else max.Y = n;
            }
            else
            {
                if (reverse) min.X = 1 - n;
                else max.X = n;
            }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null)
        {
            float at = reverse ? 1 - n : n;
            var min = handleRect.AnchorMin;
            var max = handleRect.AnchorMax;
            if (vertical) { min.Y = max.Y = at; }
            else { min.X = max.X = at; }
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 position)
    {
        var track = handleRect?.ParentRect ?? fillRect?.ParentRect ?? RectTransform;
        var f = Fraction(track, position);
        float n = Direction switch
        {
            SliderDirection.LeftToRight => f.X,
            SliderDirection.RightToLeft => 1 - f.X,
            SliderDirection.BottomToTop => 1 - f.Y,
            _ => f.Y,
        };
        NormalizedValue = Math.Clamp(n, 0f, 1f);
    }
}
