/*
 * Build turns the live scene into a fresh tree of AccessibleNode under one window frame. It first
 * searches the canvases from the top for one that covers the window, then adds the shown web pages
 * only if none does, and finally lets a Walker turn the objects of each reachable canvas into
 * nodes. The actions on those nodes close over the live controls or the page, so they act on the
 * state at the time of the call, not on that of the snapshot. Page content is only read from what
 * the browser last delivered, so RefreshPages has to be called beforehand for it to appear or
 * change.
 */
using System.Text;
using Vexa.UI;
using Vexa.Web;

namespace Vexa.Accessibility;

/// <summary>
/// Builds the accessibility snapshot of what the window shows: the page (when one is shown and nothing covers
/// it) and the controls of the canvases above it, in reading order. A canvas that blocks the whole window (a
/// popup's dimmer, an opaque native screen) hides what lies below it, as it does from the pointer.
/// Runs on the main thread.
/// </summary>
public static class SceneAccessibility
{
    public static AccessibleNode Build(Scene scene, string windowName)
    {
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var frame = new AccessibleNode("window", AccessibleRole.Frame, windowName, screen,
            AccessibleStates.Enabled | AccessibleStates.Showing | AccessibleStates.Active);
        var keys = scene.GetSystem<UISystem>();
        // The focused control is preferred; otherwise whatever holds the focus counts if it is a
        // component. When both give null, no control node gets the Focused state.
        var focusedObject = keys?.FocusedControl?.GameObject ?? (keys?.Focused as Component)?.GameObject;

        var ui = scene.GetSystem<UISystem>();
        // Without a UISystem the list is empty: no cover is found, so the page is still added and
        // the canvas loops do nothing.
        var canvases = ui?.Canvases ?? (IReadOnlyList<Canvas>)Array.Empty<Canvas>();
        // From the top down to the first canvas that covers the whole window: what lies below it is out of reach.
        int lowest = -1;
        // Overwritten for each visible canvas examined, so after the loop it is non-null only when
        // the search stopped at the canvas with index lowest.
        Graphic? cover = null;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (!Visible(canvases[i].GameObject)) continue;
            cover = CoveringGraphic(canvases[i].GameObject);
            if (cover != null)
            {
                lowest = i;
                break;
            }
        }
        // Still -1 when no canvas covers the window. Even a see-through dimmer leaves the page
        // out, because the pointer cannot reach it either.
        if (lowest < 0)
        {
            var web = scene.GetSystem<WebViewSystem>();
            if (web != null)
                foreach (var view in web.Views)
                    if (view.IsShown && view.Backend is { } backend)
                        AddPage(frame, view, backend);
        }
        // Goes bottom to top, starting at the cover. With canvases 0, 1 and 2 and a cover on 1,
        // only 1 and 2 are walked; with no cover, -1 becomes 0 and all are considered.
        for (int i = Math.Max(0, lowest); i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!Visible(c.GameObject)) continue;
            var walker = new Walker(focusedObject, screen);
            AccessibleNode container = frame;
            // A see-through cover is a popup's dimmer: the popup is a dialog over the game.
            if (i == lowest && cover != null && cover.Color.A < 0.99f)
            {
                container = new AccessibleNode("dialog_" + Id(c.GameObject), AccessibleRole.Dialog, walker.FirstText(c.GameObject), screen,
                    AccessibleStates.Enabled | AccessibleStates.Showing | AccessibleStates.Modal);
                frame.Add(container);
            }
            // The walk begins with the canvas's children, so the canvas object itself gets no
            // node.
            walker.Walk(c.GameObject, container);
        }
        return frame;
    }

    /// <summary>Asks every shown page for a fresh tree (the answer comes in later frames).</summary>
    public static void RefreshPages(Scene scene)
    {
        // Build does not wait for these answers; until one arrives it keeps using the previous
        // tree. Views that are hidden, or whose backend offers no accessibility, are passed over.
        var web = scene.GetSystem<WebViewSystem>();
        if (web == null) return;
        foreach (var view in web.Views)
            if (view.IsShown) view.Backend?.Accessibility?.Refresh();
    }

    /// <summary>
    /// The document node is added before the tree is checked, so a shown page is present, though
    /// nameless and childless, until its first tree has been read.
    /// </summary>
    private static void AddPage(AccessibleNode frame, WebViewObject view, IWebViewBackend backend)
    {
        var page = backend.Accessibility;
        var rect = view.ViewRect;
        var tree = page?.Latest;
        var doc = new AccessibleNode("page", AccessibleRole.DocumentWeb, tree?.Root.Name ?? "", rect,
            AccessibleStates.Enabled | AccessibleStates.Showing | AccessibleStates.Focusable | (view.HasFocus ? AccessibleStates.Focused : 0));
        frame.Add(doc);
        if (tree == null || page == null) return;
        // One factor serves both axes. A view 1200 pixels wide over a 600 CSS pixel viewport gives
        // 2, so a node at X 50 lands 100 pixels right of the view's left edge. A viewport width of
        // zero falls back to 1 instead of dividing by it.
        float scale = tree.ViewportWidth > 0 ? rect.Width / tree.ViewportWidth : 1f;
        // The document node already stands for the tree's root, so the root's children are
        // attached to it directly.
        foreach (var child in tree.Root.Children) AddPageNode(doc, child, page, rect, scale);
    }

    private static void AddPageNode(AccessibleNode parent, PageAccessibleNode n, IPageAccessibility page, Rect view, float scale)
    {
        var b = new Rect(view.X + n.Bounds.X * scale, view.Y + n.Bounds.Y * scale, n.Bounds.Width * scale, n.Bounds.Height * scale);
        var states = n.States;
        // Showing is decided here from the overlap with the view, whatever the browser reported.
        // Merely touching an edge or having no area does not count, but such a node and its
        // children stay in the tree.
        if (b.Width > 0 && b.Height > 0 && b.X < view.XMax && b.XMax > view.X && b.Y < view.YMax && b.YMax > view.Y) states |= AccessibleStates.Showing;
        else states &= ~AccessibleStates.Showing;
        string id = n.Id;
        bool pressable = n.Role is AccessibleRole.Link or AccessibleRole.PushButton or AccessibleRole.CheckBox or AccessibleRole.RadioButton or AccessibleRole.ToggleButton;
        // The "p" prefix keeps page ids apart from the "n" ids of scene objects. The actions pass
        // the id without it, as that is the form the page knows.
        var node = new AccessibleNode("p" + id, n.Role, n.Name, b, states)
        {
            Text = n.Text,
            Press = pressable ? () => page.Press(id) : null,
            Focus = n.States.HasFlag(AccessibleStates.Focusable) ? () => page.Focus(id) : null,
        };
        parent.Add(node);
        foreach (var c in n.Children) AddPageNode(node, c, page, view, scale);
    }

    /// <summary>
    /// The invariant culture keeps the id the same text whatever the user's locale, so an object is
    /// found under the same name in successive snapshots.
    /// </summary>
    internal static string Id(GameObject go) => "n" + go.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Looks only at the object's own CanvasGroup. Walk passes over the whole branch of a hidden
    /// object, so a parent's zero alpha hides its children without a check here. A disabled group
    /// hides nothing.
    /// </summary>
    private static bool Visible(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        var g = go.GetComponent<CanvasGroup>();
        return g == null || !g.Enabled || g.Alpha > 0f;
    }

    /// <summary>A raycast target of the canvas as large as the window (a dimmer or a screen's background), if any.</summary>
    private static Graphic? CoveringGraphic(GameObject root)
    {
        // The canvas's own rectangle: in a wide window the game is a column, and a screen covers the column.
        var screen = root.GetComponent<RectTransform>()?.ScreenRect ?? Rect.Zero;
        foreach (var g in root.GetComponentsInChildren<Graphic>())
        {
            if (!g.Enabled || !g.RaycastTarget || !g.GameObject.ActiveInHierarchy) continue;
            // A graphic that lets the pointer through because of its groups does not hide what
            // lies below, however large it is.
            if (!BlocksRaycasts(g.GameObject)) continue;
            var r = g.GameObject.GetComponent<RectTransform>()?.ScreenRect;
            // Each edge may fall short by one pixel, so rounding does not defeat the test: on a
            // canvas from 0 to 1080, a graphic from 1 to 1079 still covers.
            if (r is { } rr && rr.X <= screen.X + 1 && rr.Y <= screen.Y + 1 && rr.XMax >= screen.XMax - 1 && rr.YMax >= screen.YMax - 1) return g;
        }
        return null;
    }

    /// <summary>
    /// Climbs from the object to the root. An enabled group that does not block decides at once;
    /// one that blocks and ignores its parents ends the climb before a group further up can
    /// overrule it. With no group at all the answer is true.
    /// </summary>
    private static bool BlocksRaycasts(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    private sealed class Walker(GameObject? focused, Rect screen)
    {
        /// <summary>
        /// Depth first, in child order, which gives the reading order. Apart from scroll panes, an
        /// object that gets a node is a leaf: a control's inner labels go into its name and get no
        /// nodes of their own.
        /// </summary>
        public void Walk(GameObject go, AccessibleNode parent)
        {
            foreach (var child in go.Children)
            {
                if (!Visible(child)) continue;
                var node = NodeFor(child, parent);
                if (node == null)
                {
                    // An object without a node is only layout, so its children are attached to the
                    // nearest ancestor that has one.
                    Walk(child, parent);
                    continue;
                }
                parent.Add(node);
                if (node.Role == AccessibleRole.ScrollPane)
                {
                    // Never null here, since NodeFor gives the ScrollPane role only after finding
                    // a ScrollRect. The walk continues from its content, so parts of the pane
                    // outside the content get no nodes.
                    var scroll = child.GetComponent<ScrollRect>()!;
                    var content = scroll.Content?.GameObject ?? child;
                    Walk(content, node);
                }
            }
        }

        /// <summary>
        /// Names a dialog. Unlike Readable, this accepts a lone glyph; with no text the name is
        /// empty.
        /// </summary>
        public string FirstText(GameObject go)
        {
            foreach (var l in go.GetComponentsInChildren<Label>())
                if (l.GameObject.ActiveInHierarchy && !string.IsNullOrWhiteSpace(l.Text)) return l.Text.Trim();
            return "";
        }

        /// <summary>
        /// The first match decides: a control, then a scroll pane, then a readable label, then an
        /// object with only an AccessibleLabel. Null tells Walk to look through the object to its
        /// children.
        /// </summary>
        private AccessibleNode? NodeFor(GameObject go, AccessibleNode parent)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) return null;
            var bounds = rt.ScreenRect;
            var label = go.GetComponent<AccessibleLabel>();
            var common = AccessibleStates.Enabled;
            if (bounds.Width > 0 && bounds.Height > 0 && bounds.X < screen.XMax && bounds.XMax > screen.X && bounds.Y < screen.YMax && bounds.YMax > screen.Y)
                common |= AccessibleStates.Showing;
            bool isFocused = focused != null && focused == go;

            if (go.GetComponent<Selectable>() is { } sel)
            {
                var states = common | AccessibleStates.Focusable;
                // A disabled control stays in the tree and remains Focusable; only Enabled is
                // taken away.
                if (!sel.IsInteractable()) states &= ~AccessibleStates.Enabled;
                if (isFocused) states |= AccessibleStates.Focused;
                // An AccessibleLabel takes precedence over the control's own text, even when it is
                // empty, as only a missing component falls through to OwnText. An empty result
                // then tries the caption beside the control.
                string name = label?.Text ?? OwnText(go);
                if (string.IsNullOrEmpty(name)) name = SiblingText(go);
                Action focus = () => Focus(sel);
                switch (sel)
                {
                    case Toggle t:
                        states |= AccessibleStates.Checkable | (t.IsOn ? AccessibleStates.Checked : 0);
                        // A toggle in a group is one choice of several. Pressing it can only turn
                        // it on, while a lone toggle flips: pressed when on, a radio button stays
                        // on and a check box goes off.
                        bool radio = t.Group != null;
                        if (radio) states |= AccessibleStates.Selectable | (t.IsOn ? AccessibleStates.Selected : 0);
                        return new AccessibleNode(Id(go), radio ? AccessibleRole.RadioButton : AccessibleRole.CheckBox, name, bounds, states)
                        {
                            Description = radio ? GroupCaption(t.Group!.GameObject) : "",
                            Press = () => { if (t.IsInteractable()) t.IsOn = radio || !t.IsOn; },
                            Focus = focus,
                        };
                    case Slider s:
                        // A slider of whole numbers steps by 1, another by a twentieth of its
                        // range: 0 to 1 gives 0.05.
                        return new AccessibleNode(Id(go), AccessibleRole.Slider, name, bounds, states | AccessibleStates.Horizontal)
                        {
                            Value = new AccessibleValue(s.Value, s.MinValue, s.MaxValue, s.WholeNumbers ? 1 : (s.MaxValue - s.MinValue) / 20),
                            SetValue = v => { if (s.IsInteractable()) s.Value = (float)v; },
                            Focus = focus,
                        };
                    case InputField f:
                        bool password = f.ContentType == InputContentType.Password;
                        // Keeps the length of the password but none of its characters.
                        string text = password ? new string(f.AsteriskChar, f.Text.Length) : f.Text;
                        if (string.IsNullOrEmpty(label?.Text) && string.IsNullOrEmpty(name)) name = SiblingText(go);
                        return new AccessibleNode(Id(go), password ? AccessibleRole.PasswordText : AccessibleRole.Entry, label?.Text ?? SiblingTextOr(go, name), bounds,
                            states | AccessibleStates.Editable | AccessibleStates.SingleLine)
                        {
                            Text = text,
                            Focus = () => { if (f.IsInteractable()) f.ActivateInputField(); },
                        };
                    case Button b:
                        return new AccessibleNode(Id(go), AccessibleRole.PushButton, name, bounds, states)
                        {
                            Press = () => { if (b.IsInteractable()) b.Click(); },
                            Focus = focus,
                        };
                    default:
                        return new AccessibleNode(Id(go), AccessibleRole.Unknown, name, bounds, states) { Focus = focus };
                }
            }
            if (go.GetComponent<ScrollRect>() != null)
                return new AccessibleNode(Id(go), AccessibleRole.ScrollPane, label?.Text ?? "", bounds, common);
            // The name is trimmed, while Text keeps the label's string as it is.
            if (go.GetComponent<Label>() is { } text2 && text2.Enabled && !InsideControl(go) && Readable(text2.Text))
                return new AccessibleNode(Id(go), AccessibleRole.Label, text2.Text.Trim(), bounds, common) { Text = text2.Text };
            if (label != null && !InsideControl(go))
                return new AccessibleNode(Id(go), AccessibleRole.Image, label.Text, bounds, common);
            return null;
        }

        /// <summary>
        /// Interactability is tested when the action runs, since the control may have been disabled
        /// after the snapshot was built.
        /// </summary>
        private static void Focus(Selectable s)
        {
            if (!s.IsInteractable()) return;
            UISystem.EnsureFor(s.GameObject.Scene).FocusControl(s);
        }

        private static bool InsideControl(GameObject go)
        {
            for (var p = go.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Selectable>() != null) return true;
            return false;
        }

        /// <summary>
        /// Joins the labels below the control, then the AccessibleLabels of its descendants, with
        /// single spaces. The control's own AccessibleLabel is skipped because NodeFor has already
        /// consulted it.
        /// </summary>
        private static string OwnText(GameObject go)
        {
            var sb = new StringBuilder();
            foreach (var l in go.GetComponentsInChildren<Label>())
            {
                if (!l.GameObject.ActiveInHierarchy || !l.Enabled || !Readable(l.Text)) continue;
                if (sb.Length > 0) sb.Append(' ');
                sb.Append(l.Text.Trim());
            }
            foreach (var a in go.GetComponentsInChildren<AccessibleLabel>())
            {
                if (a.GameObject == go || string.IsNullOrWhiteSpace(a.Text)) continue;
                if (sb.Length > 0) sb.Append(' ');
                sb.Append(a.Text.Trim());
            }
            return sb.ToString();
        }

        /// <summary>A caption beside the control in the same row: the labels of its parent that belong to no control.</summary>
        private static string SiblingText(GameObject go)
        {
            var parent = go.Parent;
            if (parent == null) return "";
            var sb = new StringBuilder();
            foreach (var sib in parent.Children)
            {
                if (sib == go || !sib.ActiveInHierarchy || sib.GetComponent<Selectable>() != null) continue;
                // A sibling that contains a control is left out whole, as its labels caption that
                // control. In a row of "Volume", a slider and "80", the slider is named "Volume".
                if (sib.GetComponentInChildren<Selectable>() != null) continue;
                foreach (var l in sib.GetComponentsInChildren<Label>())
                {
                    // A number beside a slider is its value, which the slider reports itself.
                    if (!l.Enabled || !Readable(l.Text) || l.Text.Trim().All(char.IsAsciiDigit)) continue;
                    if (sb.Length > 0) sb.Append(' ');
                    sb.Append(l.Text.Trim());
                }
            }
            return sb.ToString();
        }

        /// <summary>The caption above a group of choices: the nearest readable label before it, climbing out of its rows.</summary>
        private static string GroupCaption(GameObject group)
        {
            // Scans the earlier siblings from nearest to farthest, then repeats one level up. For
            // a title "Difficulty", a lone arrow and then the group, the arrow is passed over and
            // "Difficulty" is returned. Siblings holding controls are skipped, so another choice's
            // text is not taken for the caption.
            for (var g = group; g.Parent != null; g = g.Parent)
            {
                var kids = g.Parent.Children;
                for (int i = g.SiblingIndex - 1; i >= 0; i--)
                {
                    if (!kids[i].ActiveInHierarchy || kids[i].GetComponentInChildren<Selectable>() != null) continue;
                    foreach (var l in kids[i].GetComponentsInChildren<Label>())
                        if (l.Enabled && Readable(l.Text)) return l.Text.Trim();
                }
            }
            return "";
        }

        /// <summary>Text with a letter or a digit in it; a lone glyph (an arrow, a heart) is decoration.</summary>
        private static bool Readable(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return false;
            foreach (var ch in text)
                if (char.IsLetterOrDigit(ch)) return true;
            return false;
        }

        private static string SiblingTextOr(GameObject go, string name) => string.IsNullOrEmpty(name) ? SiblingText(go) : name;
    }
}
