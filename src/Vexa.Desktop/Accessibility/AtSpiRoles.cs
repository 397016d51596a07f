/*
 * Translates the toolkit's accessibility roles and states into the numbers and names that the
 * accessibility bus uses. A role is turned into a number by one switch and into text by another,
 * and the two list the same roles, so a role added to one needs its arm in the other or its number
 * and name will disagree. States are gathered as single bits in a 64-bit value, which is then cut
 * into two words. Nothing is kept between calls, so the methods can be called in any order.
 */
using Vexa.Accessibility;

namespace Vexa.Desktop.Accessibility;

/// <summary>The accessibility bus's numbers for roles and states (at-spi2-core's AtspiRole and AtspiStateType).</summary>
internal static class AtSpiRoles
{
    /// <summary>
    /// A role without an arm, including an undefined enum value, gets 67 rather than an exception,
    /// so a newly added role compiles and is silently reported as unknown.
    /// </summary>
    public static uint Role(AccessibleRole role) => role switch
    {
        AccessibleRole.Application => 75,
        AccessibleRole.Frame => 23,
        AccessibleRole.Dialog => 16,
        AccessibleRole.Panel => 39,
        AccessibleRole.Section => 85,
        AccessibleRole.Paragraph => 73,
        AccessibleRole.Label => 29,
        AccessibleRole.Heading => 83,
        AccessibleRole.Image => 27,
        AccessibleRole.PushButton => 43,
        AccessibleRole.ToggleButton => 62,
        AccessibleRole.CheckBox => 7,
        AccessibleRole.RadioButton => 44,
        AccessibleRole.Slider => 51,
        AccessibleRole.Entry => 79,
        AccessibleRole.PasswordText => 40,
        AccessibleRole.ScrollPane => 49,
        AccessibleRole.List => 31,
        AccessibleRole.ListItem => 32,
        AccessibleRole.Link => 88,
        AccessibleRole.DocumentWeb => 95,
        AccessibleRole.MenuBar => 34,
        AccessibleRole.Alert => 2,
        _ => 67,
    };

    /// <summary>
    /// The fallback "unknown" is the counterpart of 67 in Role.
    /// </summary>
    public static string RoleName(AccessibleRole role) => role switch
    {
        AccessibleRole.Application => "application",
        AccessibleRole.Frame => "frame",
        AccessibleRole.Dialog => "dialog",
        AccessibleRole.Panel => "panel",
        AccessibleRole.Section => "section",
        AccessibleRole.Paragraph => "paragraph",
        AccessibleRole.Label => "label",
        AccessibleRole.Heading => "heading",
        AccessibleRole.Image => "image",
        AccessibleRole.PushButton => "push button",
        AccessibleRole.ToggleButton => "toggle button",
        AccessibleRole.CheckBox => "check box",
        AccessibleRole.RadioButton => "radio button",
        AccessibleRole.Slider => "slider",
        AccessibleRole.Entry => "entry",
        AccessibleRole.PasswordText => "password text",
        AccessibleRole.ScrollPane => "scroll pane",
        AccessibleRole.List => "list",
        AccessibleRole.ListItem => "list item",
        AccessibleRole.Link => "link",
        AccessibleRole.DocumentWeb => "document web",
        AccessibleRole.MenuBar => "menu bar",
        AccessibleRole.Alert => "alert",
        _ => "unknown",
    };

    // AtspiStateType bit numbers.
    private const int Active = 1, Checked = 4, Editable = 7, Enabled = 8, Focusable = 11, Focused = 12, Horizontal = 14,
        Modal = 16, Selectable = 22, Selected = 23, Sensitive = 24, Showing = 25, SingleLine = 26, Visible = 30, Checkable = 41;

    /// <summary>The state set as the bus carries it: two 32-bit words.</summary>
    public static (uint Low, uint High) States(AccessibleStates s)
    {
        ulong bits = 0;
        // The shift must be done on a ulong: with an int, a count of 41 would be masked to 9 and
        // set the wrong bit.
        void Set(int bit) => bits |= 1UL << bit;
        if (s.HasFlag(AccessibleStates.Enabled)) { Set(Enabled); Set(Sensitive); }
        // Each flag is translated on its own, so Focused does not bring Focusable with it; the
        // caller must pass both.
        if (s.HasFlag(AccessibleStates.Focusable)) Set(Focusable);
        if (s.HasFlag(AccessibleStates.Focused)) Set(Focused);
        if (s.HasFlag(AccessibleStates.Checkable)) Set(Checkable);
        if (s.HasFlag(AccessibleStates.Checked)) Set(Checked);
        if (s.HasFlag(AccessibleStates.Selectable)) Set(Selectable);
        if (s.HasFlag(AccessibleStates.Selected)) Set(Selected);
        if (s.HasFlag(AccessibleStates.Showing)) { Set(Showing); Set(Visible); }
        if (s.HasFlag(AccessibleStates.Editable)) Set(Editable);
        if (s.HasFlag(AccessibleStates.SingleLine)) Set(SingleLine);
        if (s.HasFlag(AccessibleStates.Horizontal)) Set(Horizontal);
        if (s.HasFlag(AccessibleStates.Modal)) Set(Modal);
        if (s.HasFlag(AccessibleStates.Active)) Set(Active);
        // The first cast keeps bits 0 to 31 and drops the rest, so it relies on unchecked
        // conversion. Checked with Checkable sets bits 4 and 41, giving Low 0x10 and High 0x200,
        // since 41 - 32 = 9.
        return ((uint)bits, (uint)(bits >> 32));
    }
}
