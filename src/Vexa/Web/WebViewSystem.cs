using System.Numerics;
using Vexa.Rendering;

namespace Vexa.Web;

/// <summary>
/// Draws the scene's web views and hands them the input that falls inside their rectangles. It draws before
/// the UI (lower order), so native screens and popups appear above the page, and a pointer over a UI element
/// that takes raycasts goes to the UI, not to the page (see <see cref="PointerBlocked"/>). UI over a web view
/// must therefore leave the page's area free of raycast targets.
/// </summary>
public sealed class WebViewSystem : ISceneSystem
{
    /// <summary>Pixels of page scroll for one wheel notch.</summary>
    public const float WheelStep = 100f;

    private readonly List<WebViewObject> views = new();
    private WebViewObject? captured;
    private Vector2 lastPointer;

    // Before the UI system, so native screens and popups are drawn over the page.
    public int Order => -200;

    private Scene? scene;

    /// <summary>
    /// True for a surface position that a native element above the page takes (asked on pointer down, move and
    /// wheel). Null asks the scene's UI system whether a raycast target is there.
    /// </summary>
    public Func<Vector2, bool>? PointerBlocked { get; set; }

    public IReadOnlyList<WebViewObject> Views => views;

    internal void Add(WebViewObject view)
    {
        if (!views.Contains(view)) views.Add(view);
    }

    internal void Remove(WebViewObject view)
    {
        views.Remove(view);
        if (captured == view) captured = null;
    }

    public void PreUpdate(Scene scene)
    {
        this.scene = scene;
        foreach (var v in views) v.SyncBackend();
        if (captured != null && !captured.IsShown) captured = null;

        var events = Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                // Pages get the primary button only, as on a touch screen; a middle click would open a background tab.
                case InputEventKind.PointerDown when e.Button == 0:
                {
                    lastPointer = e.Position;
                    var target = HitTest(e.Position);
                    foreach (var v in views) v.HasFocus = v == target;
                    if (target == null) break;
                    captured = target;
                    Pointer(target, WebPointerKind.Down, e.Position, e.Button);
                    break;
                }
                case InputEventKind.PointerMove:
                {
                    lastPointer = e.Position;
                    var target = captured ?? HitTest(e.Position);
                    if (target != null) Pointer(target, WebPointerKind.Move, e.Position, e.Button);
                    break;
                }
                case InputEventKind.PointerUp when e.Button == 0:
                    lastPointer = e.Position;
                    if (captured != null)
                    {
                        Pointer(captured, WebPointerKind.Up, e.Position, e.Button);
                        captured = null;
                    }
                    break;
                case InputEventKind.Wheel:
                {
                    var at = e.Position == default ? lastPointer : e.Position;
                    var target = HitTest(at);
                    if (target == null) break;
                    var p = ToPage(target, at);
                    // Wheel up (positive y) scrolls the page up, which the browser calls a negative delta.
                    target.Backend!.SendWheel(p.X, p.Y, e.Wheel.X * WheelStep, -e.Wheel.Y * WheelStep);
                    break;
                }
                case InputEventKind.Text:
                    if (e.Text is { Length: > 0 } text) KeyboardTarget()?.Backend!.SendText(text);
                    break;
                case InputEventKind.KeyDown:
                case InputEventKind.KeyUp:
                    if (ForwardsKey(e.Key, e.Modifiers)) KeyboardTarget()?.Backend!.SendKey(e.Key, e.Modifiers, e.Kind == InputEventKind.KeyDown);
                    break;
            }
        }
        if ((captured ?? HitTest(Input.PointerPosition)) is { } over) Cursor.Request(over.Backend!.Cursor);
    }

    public void Render(Scene scene, IDrawContext context)
    {
        foreach (var v in views)
        {
            if (v.IsShown) v.Draw(context);
        }
    }

    /// <summary>The top-most shown web view under <paramref name="p"/>, unless a native element takes it.</summary>
    private WebViewObject? HitTest(Vector2 p)
    {
        for (int i = views.Count - 1; i >= 0; i--)
        {
            var v = views[i];
            if (!v.IsShown || !v.ViewRect.Contains(p)) continue;
            if (PointerBlocked != null ? PointerBlocked(p) : scene?.GetSystem<UI.UISystem>()?.Raycast(p) != null) return null;
            return v;
        }
        return null;
    }

    private WebViewObject? Focused()
    {
        foreach (var v in views)
        {
            if (v.HasFocus && v.IsShown) return v;
        }
        return null;
    }

    /// <summary>
    /// The page that takes the keys: none while a native control has the focus; else the page last tapped, or,
    /// when the keyboard reaches no native control, the top-most shown page that nothing native covers, so that
    /// a page can be played from the keyboard alone.
    /// </summary>
    public WebViewObject? KeyboardTarget()
    {
        var ui = scene?.GetSystem<UI.UISystem>();
        if (ui?.FocusedControl != null) return null;
        if (Focused() is { } tapped) return tapped;
        if (ui != null && UI.KeyboardNavigation.Controls(ui).Count > 0) return null;
        for (int i = views.Count - 1; i >= 0; i--)
        {
            var v = views[i];
            if (!v.IsShown) continue;
            var r = v.ViewRect;
            if (HitTest(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)) == v) return v;
        }
        return null;
    }

    private static Vector2 ToPage(WebViewObject v, Vector2 p)
    {
        var r = v.ViewRect;
        float ratio = v.PixelRatio;
        return new Vector2((p.X - r.X) / ratio, (p.Y - r.Y) / ratio);
    }

    private static void Pointer(WebViewObject v, WebPointerKind kind, Vector2 at, int button)
    {
        var p = ToPage(v, at);
        v.Backend!.SendPointer(kind, p.X, p.Y, button);
    }

    // Escape is the app's back key and typed characters arrive as text, so only editing and navigation keys
    // (and the clipboard shortcuts) go to the page as keys; Space as a key presses the page's focused button,
    // its text still comes as text.
    private static bool ForwardsKey(Key key, KeyModifiers mods) => key switch
    {
        Key.Enter or Key.Space or Key.Backspace or Key.Delete or Key.Tab or Key.Left or Key.Right or Key.Up or Key.Down
            or Key.Home or Key.End or Key.PageUp or Key.PageDown => true,
        Key.A or Key.C or Key.V or Key.X => (mods & KeyModifiers.Control) != 0,
        _ => false,
    };
}
