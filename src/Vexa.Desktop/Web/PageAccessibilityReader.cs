/*
 * Turns Chromium's accessibility tree into an immutable-looking snapshot that other threads can
 * poll, and acts on the elements behind its nodes. Refresh starts a background loop that reads the
 * raw nodes, folds them into a smaller tree, asks for the boxes together and then publishes the
 * result through Latest and Version. Overlapping refreshes are merged, so one loop runs at a time.
 * Press and Focus work apart from that loop: they take a node id from a published tree and use it
 * as the DOM backend id. Failures of a read or an action end up in LastError instead of reaching
 * the caller.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Accessibility;

namespace Vexa.Desktop.Web;

/// <summary>
/// Reads a page's accessibility tree from Chromium (Accessibility.getFullAXTree with each kept node's box from
/// DOM.getBoxModel) and presses or focuses the element behind a node. Only what a reader needs is kept: the
/// browser's generic containers and ignored nodes give their children to their parent, and text inside a link,
/// button or heading is already that control's name.
/// </summary>
internal sealed class PageAccessibilityReader : IPageAccessibility
{
    private readonly Func<string, JsonObject?, Task<JsonElement>> send;
    private readonly Func<string?> url;
    /// <summary>
    /// Guards inFlight and again, which together decide whether a read loop is running and whether
    /// it must go round once more.
    /// </summary>
    private readonly object gate = new();
    private bool inFlight;
    private bool again;
    /// <summary>
    /// Touched by the read loop alone, so it needs no lock as long as there is a single loop.
    /// </summary>
    private bool enabled;
    private PageAccessibilityTree? latest;
    private int version;

    public PageAccessibilityReader(Func<string, JsonObject?, Task<JsonElement>> send, Func<string?> url)
    {
        // A page that is closing never answers; a reader must not wait for it for ever.
        this.send = (m, p) => send(m, p).WaitAsync(TimeSpan.FromSeconds(5));
        this.url = url;
    }

    public PageAccessibilityTree? Latest => Volatile.Read(ref latest);

    /// <summary>
    /// Rises by one for each published tree, so a poller can compare numbers instead of trees.
    /// </summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>
    /// Holds the latest failure message and is not cleared by a later success, so a non-null value
    /// does not mean the newest read failed.
    /// </summary>
    public string? LastError { get; private set; }

    public void Refresh()
    {
        lock (gate)
        {
            if (inFlight)
            {
                // A request during a read only raises the flag: three calls while one read is
                // under way lead to one further read, not three.
                again = true;
                return;
            }
            inFlight = true;
        }
        // The task is discarded, which is acceptable because the loop catches read failures
        // itself.
        _ = Task.Run(ReadLoopAsync);
    }

    private async Task ReadLoopAsync()
    {
        while (true)
        {
            try
            {
                var tree = await ReadAsync().ConfigureAwait(false);
                if (tree != null)
                {
                    // The tree is stored before the version rises, so whoever sees the new number
                    // also finds that tree or a newer one in Latest.
                    Volatile.Write(ref latest, tree);
                    Interlocked.Increment(ref version);
                }
            }
            catch (Exception e)
            {
                // A page that navigates away mid-read answers with errors; the next refresh reads the new one.
                LastError = e.Message;
            }
            // Testing again and clearing inFlight must happen under one lock. Otherwise a Refresh
            // falling between the two would set again with no loop left to see it, and its request
            // would be lost.
            lock (gate)
            {
                if (!again)
                {
                    inFlight = false;
                    return;
                }
                again = false;
            }
        }
    }

    private async Task<PageAccessibilityTree?> ReadAsync()
    {
        if (!enabled)
        {
            await send("Accessibility.enable", null).ConfigureAwait(false);
            // Set after the answer, so a failed or timed-out enable is tried again by the next
            // read.
            enabled = true;
        }
        var ax = await send("Accessibility.getFullAXTree", null).ConfigureAwait(false);
        var metrics = await send("Page.getLayoutMetrics", null).ConfigureAwait(false);
        float viewportWidth = metrics.TryGetProperty("cssLayoutViewport", out var lv) && lv.TryGetProperty("clientWidth", out var cw) ? (float)cw.GetDouble() : 0f;

        var raw = new Dictionary<string, AxNode>();
        string? rootId = null;
        foreach (var n in ax.GetProperty("nodes").EnumerateArray())
        {
            var node = AxNode.Read(n);
            raw[node.NodeId] = node;
            // The first node listed is taken as the root; with no nodes there is no root, and the
            // previously published tree stays in place.
            rootId ??= node.NodeId;
        }
        if (rootId == null) return null;
        var root = raw[rootId];

        var kept = new List<(AxNode Node, Kept Into)>();
        // The root becomes the document node whatever its own role says. It is not added to the
        // kept list, so no box is requested for it.
        var top = new Kept(root, AccessibleRole.DocumentWeb);
        Collect(root, top, raw, kept, insideNamed: false);

        // The box requests run concurrently, and WhenAll returns results in the order of its
        // tasks, so boxes[i] belongs to kept[i]. Boxes must be filled in before ToNode copies
        // them.
        var boxes = await Task.WhenAll(kept.Select(k => BoxAsync(k.Node.BackendId))).ConfigureAwait(false);
        for (int i = 0; i < kept.Count; i++) kept[i].Into.Box = boxes[i];
        return new PageAccessibilityTree(url() ?? "", viewportWidth, top.ToNode("root"));
    }

    private static void Collect(AxNode node, Kept parent, Dictionary<string, AxNode> raw, List<(AxNode, Kept)> kept, bool insideNamed)
    {
        foreach (var childId in node.ChildIds)
        {
            // A child id without a node in the answer is skipped together with whatever lies
            // beneath it.
            if (!raw.TryGetValue(childId, out var child)) continue;
            var role = child.Ignored ? (AccessibleRole?)null : RoleOf(child.Role);
            bool isText = child.Role is "StaticText";
            // A dropped node is still descended into with the same parent, so its useful children
            // move up. For example, a link holding a generic box holding the text "Play" becomes a
            // single link node, while the same text outside a named control becomes a label.
            if (role == null || (isText && (insideNamed || string.IsNullOrWhiteSpace(child.Name))))
            {
                Collect(child, parent, raw, kept, insideNamed);
                continue;
            }
            var k = new Kept(child, role.Value);
            parent.Children.Add(k);
            if (child.BackendId != null) kept.Add((child, k));
            bool named = role is AccessibleRole.Link or AccessibleRole.PushButton or AccessibleRole.Heading or AccessibleRole.CheckBox
                or AccessibleRole.RadioButton or AccessibleRole.ToggleButton;
            // The flag stays set for the whole subtree, but suppresses text only: an image inside
            // a link is still kept.
            Collect(child, k, raw, kept, insideNamed || named);
        }
    }

    /// <summary>
    /// Null means the node is not kept itself; Collect then hands its children to the parent.
    /// </summary>
    private static AccessibleRole? RoleOf(string role) => role switch
    {
        "link" => AccessibleRole.Link,
        "button" or "PopUpButton" => AccessibleRole.PushButton,
        "heading" => AccessibleRole.Heading,
        "StaticText" => AccessibleRole.Label,
        "image" or "img" => AccessibleRole.Image,
        "checkbox" => AccessibleRole.CheckBox,
        "radio" => AccessibleRole.RadioButton,
        "switch" => AccessibleRole.ToggleButton,
        "textbox" or "searchbox" => AccessibleRole.Entry,
        "slider" => AccessibleRole.Slider,
        "list" => AccessibleRole.List,
        "listitem" => AccessibleRole.ListItem,
        "dialog" or "alertdialog" => AccessibleRole.Dialog,
        "alert" or "status" => AccessibleRole.Alert,
        "menubar" or "navigation" => AccessibleRole.MenuBar,
        _ => null,
    };

    private async Task<Rect> BoxAsync(int? backendId)
    {
        if (backendId == null) return Rect.Zero;
        try
        {
            var r = await send("DOM.getBoxModel", new JsonObject { ["backendNodeId"] = backendId.Value }).ConfigureAwait(false);
            var q = r.GetProperty("model").GetProperty("border");
            // The border quad lists x and y alternately, so even positions are x. The corners
            // 10,20, 110,20, 110,50, 10,50 give a rectangle at 10,20, 100 wide and 30 high; taking
            // the extremes also covers a rotated element.
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            int i = 0;
            foreach (var v in q.EnumerateArray())
            {
                float f = (float)v.GetDouble();
                if (i++ % 2 == 0) { minX = Math.Min(minX, f); maxX = Math.Max(maxX, f); }
                else { minY = Math.Min(minY, f); maxY = Math.Max(maxY, f); }
            }
            return i == 0 ? Rect.Zero : new Rect(minX, minY, maxX - minX, maxY - minY);
        }
        catch (Exception)
        {
            // Text nodes and hidden elements have no box.
            return Rect.Zero;
        }
    }

    /// <summary>
    /// Text nodes cannot be clicked, so the script uses their parent element. It focuses before
    /// clicking and keeps the page from scrolling as it does so.
    /// </summary>
    public void Press(string nodeId) => _ = CallOnAsync(nodeId,
        "function(){var e=this.nodeType===1?this:this.parentElement;if(!e)return;if(e.focus)e.focus({preventScroll:true});e.click();}");

    public void Focus(string nodeId)
    {
        // Ids such as "root" or those starting with "ax" have no backend id behind them; they fail
        // to parse and the call does nothing.
        if (!int.TryParse(nodeId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return;
        _ = send("DOM.focus", new JsonObject { ["backendNodeId"] = id }).ContinueWith(t => LastError = t.Exception?.GetBaseException().Message,
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private async Task CallOnAsync(string nodeId, string function)
    {
        try
        {
            if (!int.TryParse(nodeId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return;
            var resolved = await send("DOM.resolveNode", new JsonObject { ["backendNodeId"] = id }).ConfigureAwait(false);
            string objectId = resolved.GetProperty("object").GetProperty("objectId").GetString()!;
            await send("Runtime.callFunctionOn", new JsonObject { ["objectId"] = objectId, ["functionDeclaration"] = function }).ConfigureAwait(false);
            // A resolved object stays referenced in the page until its handle is released.
            await send("Runtime.releaseObject", new JsonObject { ["objectId"] = objectId }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LastError = e.Message;
        }
    }

    private sealed record AxNode(string NodeId, bool Ignored, string Role, string Name, int? BackendId, string[] ChildIds, AccessibleStates States)
    {
        public static AxNode Read(JsonElement n)
        {
            string id = n.GetProperty("nodeId").GetString() ?? "";
            bool ignored = n.TryGetProperty("ignored", out var ig) && ig.GetBoolean();
            string role = n.TryGetProperty("role", out var r) && r.TryGetProperty("value", out var rv) ? rv.GetString() ?? "" : "";
            string name = n.TryGetProperty("name", out var nm) && nm.TryGetProperty("value", out var nv) && nv.ValueKind == JsonValueKind.String ? nv.GetString() ?? "" : "";
            int? backend = n.TryGetProperty("backendDOMNodeId", out var b) ? b.GetInt32() : null;
            var children = n.TryGetProperty("childIds", out var c) ? c.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : Array.Empty<string>();
            var states = AccessibleStates.Enabled;
            if (n.TryGetProperty("properties", out var props))
            {
                foreach (var p in props.EnumerateArray())
                {
                    string pn = p.GetProperty("name").GetString() ?? "";
                    var v = p.GetProperty("value");
                    // A mixed check box counts as on, so it is reported as checked.
                    bool on = v.TryGetProperty("value", out var pv) && (pv.ValueKind == JsonValueKind.True || (pv.ValueKind == JsonValueKind.String && pv.GetString() is "true" or "mixed"));
                    switch (pn)
                    {
                        case "focusable" when on: states |= AccessibleStates.Focusable; break;
                        case "focused" when on: states |= AccessibleStates.Focused; break;
                        case "checked":
                            // The presence of the property makes the node checkable, even when its
                            // value is false.
                            states |= AccessibleStates.Checkable;
                            if (on) states |= AccessibleStates.Checked;
                            break;
                        case "selected" when on: states |= AccessibleStates.Selected; break;
                        case "disabled" when on: states &= ~AccessibleStates.Enabled; break;
                        case "editable": states |= AccessibleStates.Editable; break;
                    }
                }
            }
            return new AxNode(id, ignored, role, name, backend, children, states);
        }
    }

    private sealed class Kept(AxNode node, AccessibleRole role)
    {
        public List<Kept> Children { get; } = new();

        public Rect Box { get; set; }

        /// <summary>
        /// The backend id is preferred as the node's id because Press and Focus parse it back. The
        /// name is trimmed, whereas a label's text keeps its original spacing.
        /// </summary>
        public PageAccessibleNode ToNode(string? idOverride = null) => new(
            idOverride ?? node.BackendId?.ToString(CultureInfo.InvariantCulture) ?? "ax" + node.NodeId,
            role,
            node.Name.Trim(),
            Box,
            node.States,
            role == AccessibleRole.Label ? node.Name : null,
            Children.Select(c => c.ToNode()).ToArray());
    }
}
