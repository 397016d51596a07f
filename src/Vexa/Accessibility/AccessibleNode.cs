namespace Vexa.Accessibility;

/// <summary>What a control is, in the words a screen reader uses; the desktop layer maps these to its own numbers.</summary>
public enum AccessibleRole
{
    Unknown,
    Application,
    Frame,
    Dialog,
    Panel,
    Section,
    Paragraph,
    Label,
    Heading,
    Image,
    PushButton,
    ToggleButton,
    CheckBox,
    RadioButton,
    Slider,
    Entry,
    PasswordText,
    ScrollPane,
    List,
    ListItem,
    Link,
    DocumentWeb,
    MenuBar,
    Alert,
}

[Flags]
public enum AccessibleStates
{
    None = 0,
    Enabled = 1 << 0,
    Focusable = 1 << 1,
    Focused = 1 << 2,
    Checkable = 1 << 3,
    Checked = 1 << 4,
    Selectable = 1 << 5,
    Selected = 1 << 6,
    Showing = 1 << 7,
    Editable = 1 << 8,
    SingleLine = 1 << 9,
    Horizontal = 1 << 10,
    Modal = 1 << 11,
    Active = 1 << 12,
}

/// <summary>The range of a slider-like control.</summary>
public sealed record AccessibleValue(double Current, double Minimum, double Maximum, double Step);

/// <summary>
/// One node of an accessibility snapshot. A snapshot is built on the main thread and never changed afterwards,
/// so other threads (the accessibility bus) may read it freely; the actions post back to the main thread.
/// Bounds are surface pixels of the window, origin top left.
/// </summary>
public sealed class AccessibleNode
{
    private readonly List<AccessibleNode> children = new();

    public AccessibleNode(string id, AccessibleRole role, string name, Rect bounds, AccessibleStates states)
    {
        Id = id;
        Role = role;
        Name = name;
        Bounds = bounds;
        States = states;
    }

    /// <summary>Stable while the thing it stands for lives: the bus names objects by it.</summary>
    public string Id { get; }

    public AccessibleRole Role { get; }

    public string Name { get; }

    public string Description { get; init; } = "";

    public Rect Bounds { get; }

    public AccessibleStates States { get; }

    public AccessibleNode? Parent { get; private set; }

    public IReadOnlyList<AccessibleNode> Children => children;

    public int IndexInParent { get; private set; } = -1;

    /// <summary>The text of a label or a field (a password field's dots, never its text).</summary>
    public string? Text { get; init; }

    public AccessibleValue? Value { get; init; }

    /// <summary>Presses the control; runs on the main thread.</summary>
    public Action? Press { get; init; }

    /// <summary>Gives the control the keyboard focus; runs on the main thread.</summary>
    public Action? Focus { get; init; }

    /// <summary>Sets a slider's value; runs on the main thread.</summary>
    public Action<double>? SetValue { get; init; }

    public bool Has(AccessibleStates state) => (States & state) == state;

    public void Add(AccessibleNode child)
    {
        child.Parent = this;
        child.IndexInParent = children.Count;
        children.Add(child);
    }

    public IEnumerable<AccessibleNode> DescendantsAndSelf()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.DescendantsAndSelf())
                yield return d;
    }

    public override string ToString() => $"{Role} \"{Name}\"";
}

/// <summary>
/// A control's name where it shows no text of its own (an icon button, a slider beside its caption).
/// </summary>
public sealed class AccessibleLabel : Component
{
    public string Text { get; set; } = "";
}
