namespace Vexa.UI;

/// <summary>What a control is, as the keyboard and assistive technologies (a screen reader) treat it.</summary>
public enum ControlRole
{
    PushButton,
    Link,
    Switch,

    /// <summary>One of many: a toggle in a <see cref="ToggleGroup"/>.</summary>
    RadioButton,
    Slider,
    TextField,

    /// <summary>A button of a menu bar.</summary>
    MenuItem,
}

/// <summary>The states of a control that a screen reader tells (see <see cref="Selectable.States"/>).</summary>
[Flags]
public enum ControlStates
{
    None = 0,
    Focusable = 1,
    Focused = 2,
    Checkable = 4,
    Checked = 8,
    Selected = 16,
    Enabled = 32,
    Showing = 64,
}
