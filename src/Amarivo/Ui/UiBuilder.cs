using System.Numerics;
using Amarivo.Shell;
using Orvane.Presentation.Parts;
using Vexa;
using Vexa.Rendering;
using Vexa.UI;
using static Amarivo.Ui.Theme;

namespace Amarivo.Ui;

/// <summary>
/// Builds what the shell draws itself, in canvas units of the 1080×1920 reference and in the look of the game's pages
/// (<see cref="Theme"/>, soft cards, pill buttons; sizes are the pages' CSS pixels doubled): plain nodes, panels, text
/// and buttons, and the pieces every native screen is made of (the backdrop, a header with the back button, a
/// scrolling body, cards with headings and rows, the campaign banner, the menu bar).
/// </summary>
internal static class UiBuilder
{
    public static GameObject Node(string name, GameObject? parent)
    {
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static RectTransform Rect(this GameObject go) => go.GetOrAddComponent<RectTransform>();

    public static GameObject Stretched(string name, GameObject parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var go = Node(name, parent);
        go.Rect().Stretch(left, top, right, bottom);
        return go;
    }

    public static GameObject Panel(string name, GameObject parent, Color color, float radius = 0)
    {
        var go = Node(name, parent);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return go;
    }

    public static Label Text(string name, GameObject parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = Node(name, parent);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.Wrap = true;
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(string name, GameObject parent, string text, Color fill, Color textColor, float fontSize = 44)
    {
        var go = Node(name, parent);
        var img = go.AddComponent<Image>();
        img.Color = fill;
        img.CornerRadius = 48;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = Text("Label", go, text, fontSize, textColor, bold: true);
        label.GameObject.Rect().Stretch();
        return button;
    }

    public static void Place(this GameObject go, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        go.Rect().Place(anchor, pivot ?? anchor, position, size);

    public const float HeaderHeight = 150;
    public const float MenuHeight = 210;
    public const float Gutter = 32;

    private static Texture2D? background;
    private static Sprite? pill;

    /// <summary>The pages' backdrop: a soft pink to lavender blend.</summary>
    public static Texture2D Background => background ??= Gallery.GalleryArt.VerticalGradient(256,
        Color.FromRgba32(0xFF, 0xE6, 0xF0), Color.FromRgba32(0xFB, 0xE3, 0xF4), Color.FromRgba32(0xEF, 0xE3, 0xFF), Color.FromRgba32(0xE2, 0xD9, 0xFF));

    /// <summary>The pages' primary button face: a pink-to-violet pill, nine-sliced so it fits any width.</summary>
    public static Sprite PillSprite => pill ??= new Sprite(Pill(152, 76, Pink, Color.FromRgba32(0xF2, 0x77, 0xB6), Violet), border: new Vector4(38, 38, 38, 38)) { Name = "pill" };

    /// <summary>An inactive screen object stretched over the screens' area, with the pages' backdrop.</summary>
    public static GameObject ScreenRoot(GameObject parent, string name)
    {
        var root = Stretched(name, parent);
        root.SetActive(false);
        var backdrop = Stretched("Backdrop", root).AddComponent<RawImage>();
        backdrop.Texture = Background;
        backdrop.RaycastTarget = true; // taps on empty parts of the screen stop here, not on the page below
        return root;
    }

    /// <summary>The top bar's parts: the back pill and the title.</summary>
    public readonly record struct HeaderParts(Button Back, Label Title);

    /// <summary>The top bar: a "戻る" pill that goes back in the history, and the screen's title.</summary>
    public static HeaderParts Header(GameObject screen, string title)
    {
        var bar = Node("Header", screen);
        bar.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HeaderHeight), new Vector2(0.5f, 1));
        bar.Rect().AnchorMin = new Vector2(0, 1);
        bar.Rect().AnchorMax = new Vector2(1, 1);

        var back = Node("BackButton", bar);
        back.Place(new Vector2(0, 0.5f), new Vector2(Gutter, 0), new Vector2(180, 76), new Vector2(0, 0.5f));
        var face = back.AddComponent<Image>();
        face.Color = new Color(1f, 1f, 1f, 0.9f);
        face.CornerRadius = 38;
        var button = back.AddComponent<Button>();
        button.TargetGraphic = face;
        back.AddComponent<BackButton>();
        var chevron = Text("Chevron", back, "‹", 52, VioletDeep, bold: true);
        chevron.GameObject.Place(new Vector2(0, 0.5f), new Vector2(22, 4), new Vector2(40, 76), new Vector2(0, 0.5f));
        var label = Text("Label", back, "戻る", 30, VioletDeep, TextAnchor.MiddleLeft, bold: true);
        label.Wrap = false;
        label.GameObject.Place(new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(100, 76), new Vector2(0, 0.5f));

        var heading = Text("Title", bar, title, 44, VioletDeep, TextAnchor.MiddleLeft, bold: true);
        heading.Wrap = false;
        heading.GameObject.Rect().Stretch(Gutter + 180 + 26, 0, Gutter, 0);
        return new HeaderParts(button, heading);
    }

    /// <summary>
    /// The scrolling body between the header and the menu bar (or the given insets); its content stacks what is put under it, shown
    /// from the top each time the screen appears.
    /// </summary>
    public static GameObject Body(GameObject screen, float bottom = MenuHeight, float top = HeaderHeight) =>
        Body(screen, out _, bottom, top);

    /// <summary>The scrolling body, with the scroll view that moves it.</summary>
    public static GameObject Body(GameObject screen, out ScrollRect scroll, float bottom = MenuHeight, float top = HeaderHeight)
    {
        var holder = Stretched("Body", screen, 0, top, 0, bottom);
        scroll = Widgets.ScrollView(holder, out var content);
        scroll.GameObject.AddComponent<RectMask>();
        scroll.GameObject.AddComponent<ScrollDefaultPosition>();
        var list = content.GameObject.GetComponent<VerticalLayoutGroup>()!;
        list.Padding = new Padding(Gutter, 8, Gutter, 40);
        list.Spacing = 28;
        list.ChildControlHeight = true;
        list.ChildForceExpandHeight = false;
        return content.GameObject;
    }

    /// <summary>A rounded white card with a heading (none when null); its body stacks rows.</summary>
    public static GameObject Card(GameObject content, string? heading, string name = "Card")
    {
        var card = Panel(name, content, CardFill, 40);
        var face = card.GetComponent<Image>()!;
        face.OutlineWidth = 2;
        face.OutlineColor = new Color(1f, 1f, 1f, 0.95f);
        var list = card.AddComponent<VerticalLayoutGroup>();
        list.Padding = new Padding(36, 24, 36, 24);
        list.Spacing = 6;
        list.ChildControlHeight = true;
        list.ChildForceExpandHeight = false;
        card.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        if (heading == null) return card;
        var title = Text("Heading", card, heading, 30, VioletDeep, TextAnchor.MiddleLeft, bold: true);
        title.Wrap = false;
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56;
        return card;
    }

    /// <summary>One row of a card: a label on the left, room for a control on the right.</summary>
    public static GameObject Row(GameObject card, string label, float height = 104, string? hint = null)
    {
        var row = Node("Row " + label, card);
        row.AddComponent<LayoutElement>().PreferredHeight = height;
        var text = Text("Label", row, label, 32, Ink, TextAnchor.MiddleLeft, bold: true);
        text.Wrap = false;
        text.GameObject.Rect().Stretch(0, 0, 0, hint != null ? height / 2 - 6 : 0);
        if (hint != null)
        {
            var small = Text("Hint", row, hint, 24, InkSoft, TextAnchor.UpperLeft);
            small.Wrap = false;
            small.GameObject.Rect().Stretch(0, height / 2 - 2, 0, 0);
        }
        return row;
    }

    /// <summary>The campaign banner, 3:1 as the pages show it; it appears only when one was loaded.</summary>
    public static MenuBanner Banner(GameObject content)
    {
        var go = Node("CampaignBanner", content);
        go.AddComponent<LayoutElement>().PreferredHeight = (1080 - 2 * Gutter) / 3f;
        go.AddComponent<RawImage>();
        go.AddComponent<Button>();
        go.AddComponent<UrlLinkButton>();
        // A picture with no text of its own: what a screen reader says for it.
        go.AddComponent<Vexa.Accessibility.AccessibleLabel>().Text = "キャンペーンのお知らせ";
        return go.AddComponent<MenuBanner>();
    }

    /// <summary>A menu entry: an icon bubble with a symbol over a short name.</summary>
    public readonly record struct MenuEntry(string Label, string Symbol, Color From, Color To, string? PagePath = null, string? ScreenPath = null, bool FriendBadge = false);

    /// <summary>The game's menu as a bar at the bottom: one row of entries, the friend badge on the one that asks for it.</summary>
    public static Menu MenuBar(GameObject screen, IReadOnlyList<MenuEntry> entries)
    {
        var bar = Node("MenuBar", screen);
        bar.Rect().SetAnchors(Vector2.Zero, new Vector2(1, 0));
        bar.Rect().Pivot = new Vector2(0.5f, 0);
        bar.Rect().SizeDelta = new Vector2(0, MenuHeight);
        var face = bar.AddComponent<Image>();
        face.Color = new Color(1f, 1f, 1f, 0.9f);
        face.CornerRadius = 44;
        var menu = bar.AddComponent<Menu>();
        menu.chunkSize = entries.Count;
        var row = Stretched("Row", bar, 12, 16, 12, 16);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.ChildForceExpandWidth = true;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = true;
        menu.layoutGroups.Add(row.Rect());

        foreach (var entry in entries)
        {
            var item = Node("Menu " + entry.Label, bar);
            var hit = item.AddComponent<Image>();
            hit.Color = Color.Clear;
            var button = item.AddComponent<Button>();
            button.TargetGraphic = hit;
            if (entry.ScreenPath != null) item.AddComponent<VexaScreenLinkButton>().path = entry.ScreenPath;
            else item.AddComponent<UrlLinkButton>().uri = entry.PagePath ?? "/mypage/";

            var bubble = Node("Icon", item);
            bubble.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(96, 96), new Vector2(0.5f, 1));
            var icon = bubble.AddComponent<RawImage>();
            icon.Texture = Bubble(96, entry.From, entry.To);
            icon.RaycastTarget = false;
            var symbol = Text("Symbol", bubble, entry.Symbol, 46, Color.White, bold: true);
            symbol.GameObject.Rect().Stretch();
            var name = Text("Name", item, entry.Label, 24, Ink, bold: true);
            name.Wrap = false;
            name.GameObject.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(200, 48), new Vector2(0.5f, 0));
            menu.menuButtons.Add(item.Rect());

            if (!entry.FriendBadge) continue;
            var badge = Panel("FriendBadge", bubble, PinkDeep, 22);
            badge.Place(new Vector2(1, 1), new Vector2(14, 10), new Vector2(52, 44), new Vector2(1, 1));
            var outline = badge.GetComponent<Image>()!;
            outline.OutlineWidth = 4;
            outline.OutlineColor = Color.White;
            outline.RaycastTarget = false;
            var count = Text("Count", badge, string.Empty, 26, Color.White, bold: true);
            count.Wrap = false;
            count.GameObject.Rect().Stretch();
            badge.SetActive(false);
            menu.friendNoticeIcon = badge;
            menu.friendNoticeCountText = count;
        }
        return menu;
    }

    /// <summary>The menu of the native screens: back to the game's main places, the shop, and the friends with their badge.</summary>
    public static readonly MenuEntry[] GameMenu =
    [
        new("マイページ", "♥", Color.FromRgba32(0xFF, 0xB6, 0xD0), Color.FromRgba32(0xF2, 0x7A, 0xA9), PagePath: "/mypage/"),
        new("ストーリー", "❖", Color.FromRgba32(0xCD, 0xB9, 0xFF), Color.FromRgba32(0x8F, 0x6F, 0xE6), PagePath: "/story/"),
        new("イベント", "★", Color.FromRgba32(0xFF, 0xE0, 0x8C), Color.FromRgba32(0xF5, 0xB5, 0x3C), PagePath: "/event/"),
        new("フレンド", "☺", Color.FromRgba32(0xA6, 0xEC, 0xD9), Color.FromRgba32(0x4F, 0xC3, 0xA6), PagePath: "/friend/", FriendBadge: true),
        new("ショップ", "♦", Color.FromRgba32(0xFF, 0xE0, 0x8C), Color.FromRgba32(0xF5, 0xB5, 0x3C), ScreenPath: NativePaths.Coin),
    ];

    /// <summary>A rounded square with a diagonal blend, as the pages' menu icons.</summary>
    public static Texture2D Bubble(int size, Color from, Color to)
    {
        var t = new Texture2D(size, size) { Name = "bubble" };
        float radius = size * 0.36f;
        Fill(t, (x, y) =>
        {
            float dx = Math.Max(Math.Abs(x - size / 2f) - (size / 2f - radius), 0);
            float dy = Math.Max(Math.Abs(y - size / 2f) - (size / 2f - radius), 0);
            float coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
            var c = Color.Lerp(from, to, (x + y) / (2f * size));
            return c.WithAlpha(coverage);
        });
        return t;
    }

    /// <summary>A capsule with a left-to-right blend through three colours, antialiased at its edge.</summary>
    public static Texture2D Pill(int width, int height, Color left, Color middle, Color right)
    {
        var t = new Texture2D(width, height) { Name = "pill" };
        float r = height / 2f;
        Fill(t, (x, y) =>
        {
            float cx = Math.Clamp(x, r, width - r);
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - r) * (y - r));
            float coverage = Math.Clamp(r - d + 0.5f, 0, 1);
            float f = x / width;
            var c = f < 0.5f ? Color.Lerp(left, middle, f * 2) : Color.Lerp(middle, right, f * 2 - 1);
            return c.WithAlpha(coverage);
        });
        return t;
    }

    internal static void Fill(Texture2D t, Func<float, float, Color> at)
    {
        var px = t.Pixels!;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                var c = at(x + 0.5f, y + 0.5f);
                int i = (y * t.Width + x) * 4;
                px[i] = (byte)Math.Round(c.R * 255);
                px[i + 1] = (byte)Math.Round(c.G * 255);
                px[i + 2] = (byte)Math.Round(c.B * 255);
                px[i + 3] = (byte)Math.Round(c.A * 255);
            }
        }
        t.MarkChanged();
    }
}
