using System.Numerics;
using Vexa.Rendering;

namespace Vexa.UI;

/// <summary>
/// The UI's per-frame work on a scene: lays out the canvases when something changed, routes the frame's
/// input events in order to the widgets, and draws the canvases in <see cref="Scene.Render"/>.
/// Pointer events go to the top-most raycast-target graphic under the pointer (hierarchy order, canvases by
/// sort order), then up its ancestors to the first active and enabled handler; a press and a release in
/// the same frame still make a click.
/// </summary>
public sealed class UISystem : ISceneSystem
{
    private readonly Scene scene;
    /// <summary>
    /// Membership only; the drawing order lives in the sorted list, which RefreshOrder rebuilds
    /// from the hierarchy.
    /// </summary>
    private readonly List<Canvas> registered = new();
    private readonly List<Canvas> sorted = new();
    /// <summary>
    /// One instance serves all pointer events, so a handler that keeps a reference sees its values
    /// change with later events.
    /// </summary>
    private readonly PointerEventData data = new();
    private bool orderDirty = true;
    /// <summary>
    /// The UIVersion value read after the last layout pass, or -1 until a pass has run.
    /// </summary>
    private int layoutVersion = -1;

    private bool pressed;
    private bool dragging;
    private bool eligibleForClick;
    private IPointerUpHandler? upHandler;
    private IPointerClickHandler? clickHandler;
    private IDragHandler? dragHandler;
    private IKeyboardFocusable? focused;
    private IPointerEnterHandler? hovered;
    private Selectable? control;
    private bool ringVisible;
    private Selectable? covered;
    private bool coveredRing;

    private UISystem(Scene scene)
    {
        this.scene = scene;
        scene.HierarchyChanged += OnHierarchyChanged;
    }

    /// <summary>A pointer click is about to be delivered to the element on this object (it is as the player tapped it).</summary>
    public event Action<GameObject>? Clicked;

    /// <summary>The scene's UI system, added on first use (every UI element does this when it wakes).</summary>
    public static UISystem EnsureFor(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetSystem<UISystem>() ?? scene.AddSystem(new UISystem(scene));
    }

    public int Order => -100;

    /// <summary>How far (surface pixels at density 1) a press must move before it is a drag and no longer a click.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The root canvases in drawing order (bottom first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            // The returned list is the live one and is rebuilt in place, so a caller that keeps it
            // sees later changes.
            RefreshOrder();
            return sorted;
        }
    }

    /// <summary>The element that receives keys and typed text (a focused text field), if any.</summary>
    public IKeyboardFocusable? Focused => focused;

    /// <summary>Whether a press is in progress.</summary>
    public bool PointerPressed => pressed;

    /// <summary>Moves the keyboard focus; the old holder is told it lost it first.</summary>
    public void SetFocus(IKeyboardFocusable? target) => ChangeFocus(target, null);

    /// <summary>
    /// The control the keyboard works on: Tab and Shift+Tab move it through <see cref="KeyboardNavigation.Controls"/>,
    /// Enter and Space press it, the arrow keys step a slider or a group's choice (else move like Tab). A text
    /// field that has it also takes typed text. Null when no control has it (the keys then reach a shown page).
    /// </summary>
    public Selectable? FocusedControl => control;

    /// <summary>Whether the focus ring is drawn: after keyboard use, or when a dialog gives its default button the focus.</summary>
    public bool FocusRingVisible => ringVisible && control != null;

    /// <summary>Raised when <see cref="FocusedControl"/> changes (a screen reader follows it).</summary>
    public event Action<Selectable?>? FocusChanged;

    /// <summary>Gives <paramref name="target"/> the focus (null takes it away), scrolled into view, the ring shown.</summary>
    public void FocusControl(Selectable? target, bool showRing = true)
    {
        if (target != null) ringVisible = showRing;
        MoveControlFocus(target);
        if (target != null) KeyboardNavigation.ScrollIntoView(target);
    }

    /// <summary>Recomputes the layout of every canvas if anything changed since the last pass.</summary>
    public void EnsureLayout()
    {
        int v = UIVersion.Current;
        // The Running test makes a call from inside a layout pass return at once instead of
        // starting a nested pass.
        if (v == layoutVersion || LayoutEngine.Running) return;
        RefreshOrder();
        for (int i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            if (canvas.IsDestroyed) continue;
            LayoutEngine.Run(canvas.RectTransform);
        }
        // Read again rather than reusing v, so version bumps made by the layout itself do not
        // trigger another pass. If v was 7 and the pass raised it to 9, storing 9 lets the next
        // call return early.
        layoutVersion = UIVersion.Current;
    }

    /// <summary>The top-most raycast-target graphic at a surface point, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        EnsureLayout();
        // EnsureLayout returns before refreshing the order when the version is unchanged, yet
        // MarkCanvasOrderDirty changes only the order, so it is refreshed here too.
        RefreshOrder();
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var canvas = sorted[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = HitTest(canvas.RectTransform, point, true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The first active and enabled component of type <typeparamref name="T"/> on <paramref name="go"/> or its ancestors.</summary>
    public static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var o = go; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                // A disabled match is passed over and the search goes on, first along the same
                // object's components and then up through its parents.
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
            }
        }
        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (!registered.Contains(canvas)) registered.Add(canvas);
        orderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        registered.Remove(canvas);
        orderDirty = true;
    }

    internal void MarkCanvasOrderDirty() => orderDirty = true;

    private void OnHierarchyChanged(GameObject go)
    {
        orderDirty = true;
        // The dirty flag only rebuilds the canvas list; the version bump is what makes
        // EnsureLayout run again.
        UIVersion.Bump();
    }

    public void PreUpdate(Scene s)
    {
        EnsureLayout();
        if (focused is Component fc && !fc.IsActiveAndEnabled) ChangeFocus(null, null);
        KeepFocusReachable();
        var events = Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            EnsureLayout();
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    if (e.Button == 0) HandleDown(e.Position);
                    break;
                case InputEventKind.PointerMove:
                    HandleMove(e.Position);
                    break;
                case InputEventKind.PointerUp:
                    if (e.Button == 0) HandleUp(e.Position);
                    break;
                case InputEventKind.Wheel:
                    HandleWheel(e.Position == Vector2.Zero ? Input.PointerPosition : e.Position, e.Wheel);
                    break;
                case InputEventKind.KeyDown:
                    if (NavigationKey(e.Key, e.Modifiers)) break;
                    if (FocusAlive()) Guard(focused!, e.Key, e.Modifiers);
                    break;
                case InputEventKind.Text:
                    if (e.Text != null && FocusAlive()) GuardText(focused!, e.Text);
                    break;
            }
        }
        UpdateTextInput();
        if (Tappable(Raycast(Input.PointerPosition)?.GameObject)) Cursor.Request(CursorShape.Hand);
    }

    /// <summary>
    /// Whether a click on <paramref name="go"/> does something: an interactable widget, or any other click
    /// handler. Every screen and popup built from these widgets gets the hand cursor from this.
    /// </summary>
    public static bool Tappable(GameObject? go)
    {
        var click = FindHandler<IPointerClickHandler>(go);
        // The nearest click handler decides alone: a non-interactable button gives false even when
        // an ancestor could be clicked.
        return click is Selectable s ? s.IsInteractable() : click != null;
    }

    public void PostLateUpdate(Scene s) => EnsureLayout();

    public void Render(Scene s, IDrawContext context)
    {
        EnsureLayout();
        RefreshOrder();
        var everything = new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        for (int i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            if (!canvas.IsActiveAndEnabled) continue;
            DrawTree(canvas.RectTransform, context, 1f, everything);
        }
        if (FocusRingVisible && control!.IsActiveAndEnabled) KeyboardNavigation.DrawRing(context, control);
    }

    /// <summary>
    /// A control that something now covers (a popup) gives the focus up, and has it back, ring and all, once it is
    /// reached again and nothing else has taken the focus meanwhile.
    /// </summary>
    private void KeepFocusReachable()
    {
        if (control != null && !KeyboardNavigation.Reaches(this, control))
        {
            bool hidden = control.IsDestroyed || !control.IsInteractable();
            if (!hidden)
            {
                covered = control;
                coveredRing = ringVisible;
            }
            MoveControlFocus(null);
        }
        if (covered == null) return;
        if (covered.IsDestroyed || !covered.IsInteractable()) covered = null;
        else if (control == null && KeyboardNavigation.Reaches(this, covered))
        {
            var back = covered;
            covered = null;
            FocusControl(back, coveredRing);
        }
    }

    /// <summary>The keys that move and press the focused control; true when one was used.</summary>
    private bool NavigationKey(Key key, KeyModifiers mods)
    {
        if ((mods & (KeyModifiers.Control | KeyModifiers.Alt)) != 0) return false;
        bool text = control is IKeyboardFocusable;
        switch (key)
        {
            case Key.Tab:
            case Key.Up or Key.Down or Key.Left or Key.Right when control != null && !text:
            {
                if (control == null && scene.GetSystem<Web.WebViewSystem>()?.KeyboardTarget() != null) return false;
                if (control != null && key != Key.Tab && Guarded(control, key)) return true;
                var order = KeyboardNavigation.Controls(this);
                if (order.Count == 0) return false;
                int step = key is Key.Up or Key.Left || (key == Key.Tab && (mods & KeyModifiers.Shift) != 0) ? -1 : 1;
                int at = control != null ? order.IndexOf(control) : -1;
                int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : (at + step + order.Count) % order.Count;
                FocusControl(order[next]);
                return true;
            }
            case Key.Enter or Key.Space when control != null && !text:
                ringVisible = true;
                try { control.Press(); }
                catch (Exception e) { Application.ReportException(e); }
                return true;
            default:
                return false;
        }
    }

    private static bool Guarded(Selectable s, Key key)
    {
        try { return s.OnArrowKey(key); }
        catch (Exception e)
        {
            Application.ReportException(e);
            return true;
        }
    }

    private void MoveControlFocus(Selectable? target)
    {
        if (ReferenceEquals(target, control))
        {
            if (target is IKeyboardFocusable same && !ReferenceEquals(focused, same)) ChangeFocus(same, null);
            return;
        }
        control = target;
        if (target is IKeyboardFocusable field) ChangeFocus(field, null);
        else if (focused is Selectable) ChangeFocus(null, null);
        try { FocusChanged?.Invoke(control); }
        catch (Exception e) { Application.ReportException(e); }
    }

    private void RefreshOrder()
    {
        if (!orderDirty) return;
        orderDirty = false;
        sorted.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]);
        // Stable insertion sort: equal sort orders keep their hierarchy order.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            // The strict comparison keeps ties in place: A, B, C with sort orders 0, 5, 0 become
            // A, C, B, since C moves past B but stops at A.
            while (j >= 0 && sorted[j].SortOrder > c.SortOrder)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = c;
        }
    }

    private void CollectCanvases(GameObject go)
    {
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && registered.Contains(canvas))
        {
            sorted.Add(canvas);
            // The descent stops at a registered canvas, so one nested below it is not listed as a
            // root and is drawn as part of the outer tree.
            return;
        }
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++) CollectCanvases(kids[i]);
    }

    /// <summary>
    /// Draws a node before its children, in child order, so later siblings lie on top. Alpha and
    /// clip are passed by value, so what one subtree does to them never reaches its siblings.
    /// </summary>
    private static void DrawTree(RectTransform rt, IDrawContext context, float alpha, Rect clip)
    {
        var go = rt.GameObject;
        var comps = go.Components;
        Graphic? graphic = null;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    // Group alphas multiply down the tree: 0.5 inside 0.5 gives 0.25, or 0.5 when
                    // the inner group ignores its parents.
                    alpha = (g.IgnoreParentGroups ? 1f : alpha) * g.Alpha;
                    break;
                case Graphic gr when graphic == null && gr.Enabled:
                    graphic = gr;
                    break;
                case RectMask m when m.Enabled:
                    mask = true;
                    break;
            }
        }
        if (alpha <= 0f) return;
        var r = rt.screenRect;
        var sc = rt.LocalScale;
        bool scaled = rt.HasVisualTransform;
        if (scaled)
        {
            // A zero scale leaves nothing to draw. Returning before Save keeps the Save and
            // Restore calls balanced.
            if (sc.X == 0 || sc.Y == 0) return;
            context.Save();
            context.Concat(rt.VisualTransform(r));
            // Culling works in untransformed space; inside a scaled or turned subtree draw everything.
            clip = new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        }
        if (mask)
        {
            context.Save();
            context.ClipRect(r);
            // ClipRect does the actual clipping; this narrowed rectangle only lets graphics wholly
            // outside it be skipped.
            clip = clip.Intersect(r);
        }
        // Only this node's own graphic is culled. The children are still visited, since they may
        // extend beyond their parent's rectangle.
        if (graphic != null && Overlaps(r, clip))
        {
            // Catching here also guarantees that the Restore calls below are reached, so a failing
            // graphic cannot leave its clip or transform on the rest of the UI.
            try { graphic.Draw(context, r, rt.scale, alpha); }
            catch (Exception e) { Application.ReportException(e); }
        }
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveInHierarchy) continue;
            var krt = k.GetComponent<RectTransform>();
            if (krt != null) DrawTree(krt, context, alpha, clip);
        }
        if (mask) context.Restore();
        if (scaled) context.Restore();
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.X <= b.XMax && a.XMax >= b.X && a.Y <= b.YMax && a.YMax >= b.Y;

    /// <summary>
    /// Searches in the reverse of drawing order: children from last to first, then the node's own
    /// graphic, so the top-most one wins.
    /// </summary>
    private static Graphic? HitTest(RectTransform rt, Vector2 point, bool blocks)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return null;
        var comps = go.Components;
        Graphic? graphic = null;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    // A group that does not block only clears the flag instead of ending the
                    // search, because a deeper group that ignores its parents can set it again.
                    blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
                    break;
                case Graphic gr when graphic == null && gr.Enabled:
                    graphic = gr;
                    break;
                case RectMask m when m.Enabled:
                    mask = true;
                    break;
            }
        }
        var r = rt.screenRect;
        // Moves the point into this subtree's untransformed space, where the rectangles are
        // stored. The parameter is a local copy, so the caller's point for the siblings is
        // untouched.
        if (!rt.UndoVisualTransform(r, ref point)) return null;
        // A mask hides everything outside it from the pointer as well. Without one, a child lying
        // outside its parent's rectangle can still be hit.
        if (mask && !r.Contains(point)) return null;
        var kids = go.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var k = kids[i];
            if (!k.ActiveInHierarchy) continue;
            var krt = k.GetComponent<RectTransform>();
            if (krt == null) continue;
            var hit = HitTest(krt, point, blocks);
            if (hit != null) return hit;
        }
        if (graphic != null && blocks && graphic.RaycastTarget && r.Contains(point)) return graphic;
        return null;
    }

    private void HandleDown(Vector2 pos)
    {
        if (pressed) HandleUp(data.Position);
        var hit = Raycast(pos)?.GameObject;
        UpdateHover(hit);
        data.Position = data.PressPosition = pos;
        data.Delta = Vector2.Zero;
        data.ScrollDelta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.Button = 0;
        data.PressedObject = hit;
        pressed = true;
        dragging = false;
        eligibleForClick = true;
        var down = FindHandler<IPointerDownHandler>(hit);
        upHandler = FindHandler<IPointerUpHandler>(hit);
        clickHandler = FindHandler<IPointerClickHandler>(hit);
        dragHandler = FindHandler<IDragHandler>(hit);
        var focus = FindHandler<IKeyboardFocusable>(hit);
        if (!ReferenceEquals(focus, focused)) ChangeFocus(focus, data);
        ringVisible = false;
        covered = null;
        var pressedControl = FindHandler<Selectable>(hit);
        MoveControlFocus(pressedControl is { Navigable: true } && pressedControl.IsInteractable() ? pressedControl : null);
        if (down != null)
        {
            try { down.OnPointerDown(data); }
            catch (Exception e) { Application.ReportException(e); }
        }
        if (dragHandler is IInitializePotentialDragHandler init && Alive(dragHandler))
        {
            try { init.OnInitializePotentialDrag(data); }
            catch (Exception e) { Application.ReportException(e); }
        }
    }

    private void HandleMove(Vector2 pos)
    {
        data.Delta = pos - data.Position;
        data.Position = pos;
        if (!pressed)
        {
            var hit = Raycast(pos)?.GameObject;
            UpdateHover(hit);
            var move = FindHandler<IPointerMoveHandler>(hit);
            if (move != null)
            {
                try { move.OnPointerMove(data); }
                catch (Exception e) { Application.ReportException(e); }
            }
            return;
        }
        if (!dragging)
        {
            // At a density of 2 the default threshold of 10 becomes 20 pixels, compared below as
            // squares (400) to avoid a square root.
            float threshold = DragThreshold * Screen.DpiScale;
            bool beyond = Vector2.DistanceSquared(pos, data.PressPosition) >= threshold * threshold;
            // A handler that switched the threshold off starts dragging at the first real
            // movement. A start that short leaves the click possible, since only going beyond the
            // threshold cancels it.
            bool immediate = dragHandler != null && !data.UseDragThreshold && data.Delta != Vector2.Zero;
            if (!beyond && !immediate) return;
            dragging = true;
            data.Dragging = true;
            if (beyond) eligibleForClick = false;
            if (dragHandler != null && Alive(dragHandler))
            {
                // The drag belongs to something else (a scroll view under a button): the press ends here.
                if (upHandler != null && !SameObject(upHandler, dragHandler))
                {
                    // CallUp also clears upHandler, so the release does not notify that widget a
                    // second time.
                    CallUp();
                    eligibleForClick = false;
                }
                if (dragHandler is IBeginDragHandler begin)
                {
                    try { begin.OnBeginDrag(data); }
                    catch (Exception e) { Application.ReportException(e); }
                }
            }
        }
        if (dragHandler != null && Alive(dragHandler))
        {
            try { dragHandler.OnDrag(data); }
            catch (Exception e) { Application.ReportException(e); }
        }
    }

    private void HandleUp(Vector2 pos)
    {
        if (!pressed) return;
        if (pos != data.Position) HandleMove(pos);
        data.Position = pos;
        CallUp();
        if (eligibleForClick && clickHandler != null && Alive(clickHandler))
        {
            var now = FindHandler<IPointerClickHandler>(Raycast(pos)?.GameObject);
            if (ReferenceEquals(now, clickHandler))
            {
                if (clickHandler is Component clicked && Clicked is { } handlers)
                {
                    try { handlers(clicked.GameObject); }
                    catch (Exception e) { Application.ReportException(e); }
                }
                try { clickHandler.OnPointerClick(data); }
                catch (Exception e) { Application.ReportException(e); }
            }
        }
        if (dragging && dragHandler is IEndDragHandler end && Alive(dragHandler))
        {
            try { end.OnEndDrag(data); }
            catch (Exception e) { Application.ReportException(e); }
        }
        pressed = false;
        dragging = false;
        data.Dragging = false;
        UpdateHover(Raycast(pos)?.GameObject);
        upHandler = null;
        clickHandler = null;
        dragHandler = null;
    }

    private void CallUp()
    {
        var up = upHandler;
        // Cleared before the call, so each press produces at most one OnPointerUp.
        upHandler = null;
        if (up == null || !Alive(up)) return;
        try { up.OnPointerUp(data); }
        catch (Exception e) { Application.ReportException(e); }
    }

    private void UpdateHover(GameObject? hit)
    {
        var now = FindHandler<IPointerEnterHandler>(hit);
        if (ReferenceEquals(now, hovered)) return;
        var old = hovered;
        hovered = now;
        // A disabled widget gets no exit call; Selectable clears its own highlight in OnDisable.
        if (old is IPointerExitHandler exit && Alive(old))
        {
            try { exit.OnPointerExit(data); }
            catch (Exception e) { Application.ReportException(e); }
        }
        if (now != null)
        {
            try { now.OnPointerEnter(data); }
            catch (Exception e) { Application.ReportException(e); }
        }
    }

    private void HandleWheel(Vector2 pos, Vector2 wheel)
    {
        var handler = FindHandler<IScrollHandler>(Raycast(pos)?.GameObject);
        if (handler == null) return;
        data.ScrollDelta = wheel;
        data.Position = pos;
        try { handler.OnScroll(data); }
        catch (Exception e) { Application.ReportException(e); }
    }

    private void ChangeFocus(IKeyboardFocusable? target, PointerEventData? eventData)
    {
        if (ReferenceEquals(target, focused)) return;
        var old = focused;
        focused = target;
        if (target is Selectable field && !ReferenceEquals(control, field))
        {
            control = field;
            try { FocusChanged?.Invoke(control); }
            catch (Exception e) { Application.ReportException(e); }
        }
        if (old != null)
        {
            try { old.OnFocusLost(); }
            catch (Exception e) { Application.ReportException(e); }
        }
        if (target != null && ReferenceEquals(focused, target))
        {
            try { target.OnFocus(eventData); }
            catch (Exception e) { Application.ReportException(e); }
        }
        UpdateTextInput();
    }

    private bool FocusAlive()
    {
        if (focused == null) return false;
        if (focused is Component c && !c.IsActiveAndEnabled)
        {
            // The check has a side effect: a focused component that is no longer active loses the
            // focus here.
            ChangeFocus(null, null);
            return false;
        }
        return true;
    }

    private void UpdateTextInput()
    {
        if (focused is Component c && c.IsActiveAndEnabled)
        {
            var rt = c.GetComponent<RectTransform>();
            TextInput.Set(true, rt != null ? rt.ScreenRect : Rect.Zero);
        }
        else
        {
            TextInput.Set(false, Rect.Zero);
        }
    }

    private static void Guard(IKeyboardFocusable f, Key key, KeyModifiers mods)
    {
        try { f.OnKey(key, mods); }
        catch (Exception e) { Application.ReportException(e); }
    }

    private static void GuardText(IKeyboardFocusable f, string text)
    {
        try { f.OnText(text); }
        catch (Exception e) { Application.ReportException(e); }
    }

    /// <summary>
    /// Handlers that are not components have no enabled state and count as alive.
    /// </summary>
    private static bool Alive(object handler) => handler is not Component c || c.IsActiveAndEnabled;

    /// <summary>
    /// Components on the same GameObject count as one owner, and a slider is its own up and drag
    /// handler, so starting its drag does not end its press early.
    /// </summary>
    private static bool SameObject(object a, object b) =>
        a is Component ca && b is Component cb ? ca.GameObject == cb.GameObject : ReferenceEquals(a, b);
}
