using System.Numerics;
using Vexa.Rendering;

namespace Vexa.UI;

/// <summary>
/// Which controls the keyboard reaches and in which order, and how the focused one is shown. A control is
/// reached when a tap at its centre would reach it (nothing covers it: a popup's backdrop takes the screen
/// behind it out of the order), or, inside a scroll view, when the scroll view is reached; the order is the
/// reading order of their rectangles (rows top to bottom, left to right within a row).
/// </summary>
public static class KeyboardNavigation
{
    /// <summary>How far the ring stands outside the control, and its width, in surface pixels at density 1.</summary>
    public const float RingGap = 5f, RingWidth = 4f;

    /// <summary>The ring: dark enough on the game's light panels, with a light edge inside for dark buttons.</summary>
    public static Color RingColor { get; set; } = Color.FromRgba32(0x4A, 0x35, 0x5E);

    public static Color RingInnerColor { get; set; } = Color.White;

    /// <summary>Whether the keyboard can reach <paramref name="control"/> now.</summary>
    public static bool Reaches(UISystem ui, Selectable control)
    {
        if (!control.Navigable || !control.IsInteractable()) return false;
        var r = control.RectTransform.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var probe = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var scroll = control.GetComponentInParent<ScrollRect>();
        GameObject owner = control.GameObject;
        if (scroll != null && scroll.Content != null && IsUnder(control.GameObject, scroll.Content.GameObject))
        {
            var v = scroll.Viewport.ScreenRect;
            probe = new Vector2(Math.Clamp(probe.X, v.X + 1, v.XMax - 1), Math.Clamp(probe.Y, v.Y + 1, v.YMax - 1));
            owner = scroll.GameObject;
        }
        var hit = ui.Raycast(probe)?.GameObject;
        return hit != null && IsUnder(hit, owner);
    }

    /// <summary>Every control the keyboard reaches now, in reading order.</summary>
    public static List<Selectable> Controls(UISystem ui)
    {
        var found = new List<Selectable>();
        foreach (var canvas in ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var s in canvas.GameObject.GetComponentsInChildren<Selectable>())
            {
                if (Reaches(ui, s)) found.Add(s);
            }
        }
        SortInReadingOrder(found);
        return found;
    }

    /// <summary>
    /// Rows from top to bottom (rectangles whose tops lie within half a height of each other), each left to right. A
    /// scroll view's controls stand together where the scroll view stands, in their own reading order, whatever part
    /// of its content is scrolled into view.
    /// </summary>
    public static void SortInReadingOrder<T>(List<T> controls)
        where T : Selectable
    {
        var blocks = controls
            .GroupBy(c => (object?)OutermostScroll(c) ?? c)
            .Select(g => (Items: g.ToList(), Rect: g.Key is ScrollRect sr ? sr.Viewport.ScreenRect : g.First().RectTransform.ScreenRect))
            .ToList();
        controls.Clear();
        foreach (var block in InRows(blocks, b => b.Rect))
        {
            controls.AddRange(block.Items.Count == 1 ? block.Items : InRows(block.Items, c => c.RectTransform.ScreenRect));
        }
    }

    private static List<T> InRows<T>(List<T> items, Func<T, Rect> rectOf)
    {
        var byTop = items.Select(x => (Item: x, Rect: rectOf(x))).OrderBy(x => x.Rect.Y).ToList();
        var sorted = new List<T>(items.Count);
        int i = 0;
        while (i < byTop.Count)
        {
            var first = byTop[i].Rect;
            int end = i + 1;
            while (end < byTop.Count && byTop[end].Rect.Y - first.Y < Math.Max(1f, Math.Min(first.Height, byTop[end].Rect.Height) / 2)) end++;
            sorted.AddRange(byTop.Skip(i).Take(end - i).OrderBy(x => x.Rect.X).Select(x => x.Item));
            i = end;
        }
        return sorted;
    }

    private static ScrollRect? OutermostScroll(Selectable control)
    {
        ScrollRect? outer = null;
        for (var scroll = control.GetComponentInParent<ScrollRect>(); scroll != null; scroll = scroll.GameObject.Parent?.GetComponentInParent<ScrollRect>())
        {
            if (scroll.Content != null && IsUnder(control.GameObject, scroll.Content.GameObject)) outer = scroll;
        }
        return outer;
    }

    /// <summary>Brings the control into view in each scroll view it sits in.</summary>
    public static void ScrollIntoView(Selectable control)
    {
        for (var scroll = control.GetComponentInParent<ScrollRect>(); scroll != null; scroll = scroll.GameObject.Parent?.GetComponentInParent<ScrollRect>())
        {
            scroll.ScrollIntoView(control.RectTransform);
        }
    }

    internal static void DrawRing(IDrawContext context, Selectable control)
    {
        // Faded with what it rings (a dialog fading in), and left out while that is drawn moved or scaled.
        float alpha = 1f;
        for (var o = control.GameObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<RectTransform>() is { HasVisualTransform: true }) return;
            if (o.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                alpha *= g.Alpha;
                if (g.IgnoreParentGroups) break;
            }
        }
        if (alpha <= 0.01f) return;
        var r = control.RectTransform.ScreenRect;
        float k = Screen.DpiScale <= 0 ? 1 : Screen.DpiScale;
        float gap = RingGap * k, width = RingWidth * k;
        var outer = new Rect(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        float radius = Math.Min(outer.Height / 2, 18 * k);
        context.StrokeRect(outer, Faded(RingColor, alpha), width, radius);
        var inner = new Rect(outer.X + width, outer.Y + width, outer.Width - 2 * width, outer.Height - 2 * width);
        context.StrokeRect(inner, Faded(RingInnerColor, alpha), k * 1.5f, Math.Max(0, radius - width));
    }

    private static Color Faded(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var o = go; o != null; o = o.Parent)
        {
            if (o == ancestor) return true;
        }
        return false;
    }
}
