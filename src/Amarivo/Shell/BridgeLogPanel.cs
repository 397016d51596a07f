/*
 * Keeps a small pool of text rows in step with BridgeLog. Create builds the canvas and the hidden
 * panel under it; from then on Update drives everything, once a frame. User actions (opening, a
 * kind chip, a pause click) only change state and set the dirty flag; Update then runs Layout to
 * place the frame and Refresh to pick the lines and fill the rows. While open and live it redraws
 * when BridgeLog.Version has moved, while paused only when dirty.
 */
using System.Globalization;
using System.Numerics;
using Amarivo.Ui;
using Orvane.Framework;
using Vexa;
using Vexa.Rendering;
using Vexa.UI;

namespace Amarivo.Shell;

/// <summary>
/// F12 in development: the bridge log's last lines, live, over the game (or beside it when the window has room
/// for both). A kind chip shows that kind alone (several can be chosen; "all" clears them); a click on the
/// lines pauses them and another resumes. Closed, the panel is inactive and takes no tap.
/// </summary>
internal sealed class BridgeLogPanel : Component
{
    /// <summary>Above the game and the store's sheet, below the tap effect.</summary>
    public const int SortOrder = 31000;

    private const float ColumnWidth = 1080;
    /// <summary>
    /// Canvas units free on each side of the centred column before the panel moves beside it. Both
    /// sides count, so the canvas must be at least 1080 + 2 × 620 = 2320 wide.
    /// </summary>
    private const float BesideMinimumWidth = 620;
    private const float OverHeight = 1060;
    private const float HeaderHeight = 150;
    /// <summary>
    /// Made up of 32 down to the payload, 50 for its two lines and a gap of 10; AddRow's offsets
    /// and Refresh's capacity both rest on it.
    /// </summary>
    private const float RowHeight = 92;
    private const int PayloadCharacters = 150;

    private static readonly Color Back = new(0.12f, 0.09f, 0.16f, 0.93f);
    private static readonly Color Muted = new(1f, 1f, 1f, 0.55f);
    private static readonly Color Chip = new(1f, 1f, 1f, 0.12f);

    private readonly HashSet<string> shownKinds = new(StringComparer.Ordinal);
    private readonly List<(Label Meta, Label Payload)> rows = new();
    /// <summary>
    /// Chip backgrounds by kind, for Refresh to recolour. The "all" chip sits under the empty
    /// string, since a dictionary key cannot be null.
    /// </summary>
    private readonly Dictionary<string, Image> chips = new(StringComparer.Ordinal);
    private GameObject? root;
    private RectTransform? frame;
    private Label? status;
    private RectTransform? list;
    private long shownVersion = -1;
    /// <summary>
    /// Asks for a redraw even though the log has not moved. Update clears it just before Refresh,
    /// so a change of filter, pause or placement must set it to be seen.
    /// </summary>
    private bool dirty = true;
    private bool beside;
    private int newWhilePaused;
    /// <summary>
    /// BridgeLog.Version at the last pause click; the count of new lines is measured from it.
    /// </summary>
    private long pausedAt;

    public bool IsOpen => root is { ActiveSelf: true };

    public bool IsPaused { get; private set; }

    /// <summary>The kinds shown; empty shows every kind.</summary>
    public IReadOnlyCollection<string> ShownKinds => shownKinds;

    /// <summary>The lines on screen, oldest first, as they are drawn.</summary>
    public IReadOnlyList<BridgeLogLine> Shown { get; private set; } = Array.Empty<BridgeLogLine>();

    /// <summary>True when the panel stands beside the game column rather than over it.</summary>
    public bool IsBeside => beside;

    public static BridgeLogPanel Create(Scene scene)
    {
        var canvasObject = new GameObject(scene, "BridgeLogCanvas");
        canvasObject.AddComponent<Canvas>().SortOrder = SortOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // Matching the height keeps the canvas 1920 units high, so only its width varies with the
        // window. Layout's strip test and the 1920 in LinesHeight depend on this.
        scaler.MatchWidthOrHeight = 1f;
        // The component sits on the canvas object, not on the panel node that gets hidden, so
        // Update still runs while the panel is closed and can hear the F12 that opens it.
        var panel = canvasObject.AddComponent<BridgeLogPanel>();
        panel.Build(canvasObject);
        return panel;
    }

    private void Build(GameObject canvasObject)
    {
        root = UiBuilder.Stretched("BridgeLogPanel", canvasObject);
        var f = UiBuilder.Panel("Frame", root, Back, 28);
        frame = f.Rect();

        var title = UiBuilder.Text("Title", f, "Bridge log", 38, Color.White, TextAnchor.MiddleLeft, bold: true);
        title.GameObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -14), new Vector2(300, 50));
        status = UiBuilder.Text("Status", f, string.Empty, 26, Muted, TextAnchor.MiddleRight);
        status.Wrap = false;
        var statusRect = status.GameObject.Rect();
        statusRect.AnchorMin = new Vector2(0, 1);
        statusRect.AnchorMax = new Vector2(1, 1);
        statusRect.Pivot = new Vector2(1, 1);
        // Starts at 330 to clear the title, which ends at 28 + 300 = 328.
        statusRect.OffsetMin = new Vector2(330, -64);
        statusRect.OffsetMax = new Vector2(-28, -14);

        var chipRow = UiBuilder.Node("Kinds", f);
        var chipRect = chipRow.Rect();
        chipRect.AnchorMin = new Vector2(0, 1);
        chipRect.AnchorMax = new Vector2(1, 1);
        chipRect.Pivot = new Vector2(0, 1);
        // The chips take the strip from 72 to 142 below the frame's top, which leaves 8 units
        // before the lines begin at HeaderHeight.
        chipRect.OffsetMin = new Vector2(20, -HeaderHeight + 8);
        chipRect.OffsetMax = new Vector2(-20, -72);
        var layout = chipRow.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = true;
        AddChip(chipRow, "all", null);
        foreach (var kind in BridgeLog.Kinds.All) AddChip(chipRow, kind, kind);

        // The lines take the clicks that pause them; the chips above take their own.
        var lines = UiBuilder.Node("Lines", f);
        list = lines.Rect();
        list.Stretch(16, HeaderHeight, 16, 12);
        lines.AddComponent<Image>().Color = new Color(0, 0, 0, 0.18f);
        lines.AddComponent<RectMask>();
        lines.AddComponent<LinesClick>().Panel = this;

        root.SetActive(false);
    }

    private void AddChip(GameObject row, string text, string? kind)
    {
        var button = UiBuilder.Button("Kind " + text, row, text, Chip, Color.White, 24);
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 22;
        button.OnClick.AddListener(() => ToggleKind(kind));
        chips[kind ?? string.Empty] = image;
    }

    public void Toggle() => SetOpen(!IsOpen);

    public void SetOpen(bool open)
    {
        if (root == null || open == IsOpen) return;
        root.SetActive(open);
        dirty = true;
    }

    /// <summary>Shows or hides one kind; null shows every kind again.</summary>
    public void ToggleKind(string? kind)
    {
        // Remove returns false for a kind that was not chosen, and only then is it added.
        // Switching off the last chosen kind leaves the set empty, which shows everything again,
        // just as "all" does.
        if (kind == null) shownKinds.Clear();
        else if (!shownKinds.Remove(kind)) shownKinds.Add(kind);
        dirty = true;
    }

    /// <summary>
    /// Setting dirty serves both directions: pausing draws one last time and changes the status,
    /// and resuming catches up with the log on the next Update.
    /// </summary>
    public void TogglePause()
    {
        IsPaused = !IsPaused;
        pausedAt = BridgeLog.Version;
        newWhilePaused = 0;
        dirty = true;
    }

    protected override void Update()
    {
        foreach (var e in Input.FrameEvents)
        {
            // Read before the IsOpen check, or a closed panel could not be opened again.
            if (e.Kind == InputEventKind.KeyDown && e.Key == Key.F12) Toggle();
        }
        if (!IsOpen) return;
        Layout();
        long version = BridgeLog.Version;
        if (IsPaused)
        {
            // How far the version has moved since the pause: paused at 120 and now at 127 gives 7.
            // The cap keeps the cast to int from overflowing.
            int fresh = (int)Math.Min(int.MaxValue, version - pausedAt);
            if (fresh != newWhilePaused || dirty)
            {
                newWhilePaused = fresh;
                UpdateStatus();
            }
            // A chip or a reopening still redraws a paused panel; without such a change the rows
            // stay as they are.
            if (!dirty) return;
        }
        if (!dirty && version == shownVersion) return;
        shownVersion = version;
        dirty = false;
        Refresh();
    }

    // Beside the centred game column when the free strip on its right is wide enough, else over its lower part.
    private void Layout()
    {
        var canvasSize = GetComponent<Canvas>()!.Size;
        float free = (canvasSize.X - ColumnWidth) / 2;
        bool wide = free >= BesideMinimumWidth;
        // Nothing to do once the frame has a size, the mode is the same and no redraw is pending.
        if (wide == beside && frame!.Width > 0 && !dirty) return;
        beside = wide;
        if (beside) frame!.Stretch(canvasSize.X - free + 16, 16, 16, 16);
        else frame!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(Math.Min(canvasSize.X, ColumnWidth) - 24, OverHeight));
        // A new placement can change how many rows fit, so Refresh has to follow even if the log
        // is unchanged.
        dirty = true;
    }

    private void Refresh()
    {
        var all = BridgeLog.Recent();
        // Whole rows only, less 4 units of margin at top and bottom. Over the game that is (898 -
        // 8) / 92, so 9 rows; at least one is kept however low the area.
        int capacity = Math.Max(1, (int)((LinesHeight() - 8) / RowHeight));
        var shown = new List<BridgeLogLine>(capacity);
        // Walks back from the newest line so that the filter is applied before the capacity: with
        // one kind chosen, the rows fill with its latest lines however far back they lie.
        // Reversing afterwards restores oldest first.
        for (int i = all.Length - 1; i >= 0 && shown.Count < capacity; i--)
        {
            if (shownKinds.Count == 0 || shownKinds.Contains(all[i].Kind)) shown.Add(all[i]);
        }
        shown.Reverse();
        Shown = shown;
        while (rows.Count < capacity) rows.Add(AddRow(rows.Count));
        for (int i = 0; i < rows.Count; i++)
        {
            var (meta, payload) = rows[i];
            bool used = i < shown.Count;
            // The parent is the row node, so this hides both labels. Rows are never removed; when
            // the capacity falls from 18 to 9, the surplus ones stay inactive for reuse.
            meta.GameObject.Parent!.SetActive(used);
            if (!used) continue;
            var line = shown[i];
            meta.Text = line.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + "   " + line.Direction + "   " + line.Kind + "   " + PageOf(line.Url);
            meta.Color = KindColor(line.Kind);
            payload.Text = Shorten(line.Json);
        }
        foreach (var (kind, image) in chips)
        {
            bool on = kind.Length == 0 ? shownKinds.Count == 0 : shownKinds.Contains(kind);
            image.Color = on ? Theme.PinkDeep : Chip;
        }
        UpdateStatus();
    }

    /// <summary>
    /// Until the list has been measured its height is 0, so the height is worked out from the same
    /// margins Layout and Build use: 1920 - 32 - 150 - 12 = 1726 beside the game, 1060 - 150 - 12 =
    /// 898 over it.
    /// </summary>
    private float LinesHeight() => list!.Height > 0 ? list.Height : (beside ? 1920 - 32 : OverHeight) - HeaderHeight - 12;

    private (Label, Label) AddRow(int index)
    {
        var row = UiBuilder.Node("Line " + index, list!.GameObject);
        var r = row.Rect();
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        // Rows hang from the list's top edge by index: row 0 spans 4 to 96 units down, row 1 spans
        // 96 to 188.
        r.OffsetMin = new Vector2(12, -4 - (index + 1) * RowHeight);
        r.OffsetMax = new Vector2(-12, -4 - index * RowHeight);
        var meta = UiBuilder.Text("Meta", row, string.Empty, 22, Color.White, TextAnchor.UpperLeft, bold: true);
        meta.Wrap = false;
        var m = meta.GameObject.Rect();
        m.AnchorMin = new Vector2(0, 1);
        m.AnchorMax = new Vector2(1, 1);
        m.OffsetMin = new Vector2(0, -30);
        m.OffsetMax = Vector2.Zero;
        meta.GameObject.AddComponent<RectMask>();
        var payload = UiBuilder.Text("Payload", row, string.Empty, 22, new Color(1f, 1f, 1f, 0.9f), TextAnchor.UpperLeft);
        payload.LineSpacing = 1.1f;
        // Two lines and no more: a third, cut, would run into the next row.
        payload.GameObject.Rect().Stretch(0, 32, 0, RowHeight - 32 - 50);
        payload.GameObject.AddComponent<RectMask>();
        return (meta, payload);
    }

    private void UpdateStatus()
    {
        if (status == null) return;
        // Goes through Kinds.All rather than the set, so the names keep the chips' order whatever
        // order they were clicked in.
        string filter = shownKinds.Count == 0 ? "all kinds" : string.Join(", ", BridgeLog.Kinds.All.Where(shownKinds.Contains));
        status.Text = IsPaused
            ? $"paused · {newWhilePaused} new · click to resume"
            : $"live · {filter} · click to pause";
    }

    // The payload as the file has it (compact, masked), cut to what two lines hold.
    private static string Shorten(string json)
    {
        const string Key = ",\"payload\":";
        int at = json.LastIndexOf(Key, StringComparison.Ordinal);
        // The end index drops the closing brace of the enclosing object:
        // {"kind":"x","payload":{"a":1}} gives {"a":1}. A line without the key is shown whole.
        string payload = at >= 0 ? json[(at + Key.Length)..^1] : json;
        return payload.Length <= PayloadCharacters ? payload : payload[..PayloadCharacters] + "…";
    }

    // The page's path and query: its host is the same on every line.
    private static string PageOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme.StartsWith("http", StringComparison.Ordinal) ? u.PathAndQuery : url;

    private static Color KindColor(string kind) => kind switch
    {
        BridgeLog.Kinds.Message => Color.FromRgba32(0xFF, 0xB3, 0xD1),
        BridgeLog.Kinds.Bridge => Color.FromRgba32(0xC9, 0xB5, 0xFF),
        BridgeLog.Kinds.Answer => Color.FromRgba32(0xA8, 0xE6, 0xFF),
        BridgeLog.Kinds.Screen => Color.FromRgba32(0xFF, 0xE0, 0x8C),
        BridgeLog.Kinds.Sound => Color.FromRgba32(0xB8, 0xF0, 0xC0),
        BridgeLog.Kinds.Purchase => Color.FromRgba32(0xFF, 0xC2, 0x8C),
        _ => Color.White,
    };

    /// <summary>The lines' click target: pauses and resumes.</summary>
    private sealed class LinesClick : Component, IPointerClickHandler
    {
        public BridgeLogPanel? Panel;

        public void OnPointerClick(PointerEventData eventData) => Panel?.TogglePause();
    }
}
