namespace Vexa.Accessibility;

/// <summary>One node of a page's accessibility tree as the browser reports it; bounds in CSS pixels of the viewport.</summary>
public sealed record PageAccessibleNode(
    string Id,
    AccessibleRole Role,
    string Name,
    Rect Bounds,
    AccessibleStates States,
    string? Text,
    IReadOnlyList<PageAccessibleNode> Children);

/// <summary>A page's tree and the width of the viewport it was laid out in (to map CSS pixels to the window).</summary>
public sealed record PageAccessibilityTree(string Url, float ViewportWidth, PageAccessibleNode Root);

/// <summary>The page side of the accessibility tree, offered by a web view backend that can read its page's tree.</summary>
public interface IPageAccessibility
{
    /// <summary>The newest tree read from the page; null until one has been read.</summary>
    PageAccessibilityTree? Latest { get; }

    /// <summary>Counts up each time <see cref="Latest"/> is replaced.</summary>
    int Version { get; }

    /// <summary>Asks for a fresh tree; <see cref="Latest"/> follows when the browser answers (called on the main thread).</summary>
    void Refresh();

    /// <summary>Presses the page's element behind a node (a click, as the mouse would).</summary>
    void Press(string nodeId);

    /// <summary>Moves the page's focus to the element behind a node.</summary>
    void Focus(string nodeId);
}
