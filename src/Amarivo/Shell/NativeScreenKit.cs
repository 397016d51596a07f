/*
 * Assembles the shared pieces of the native screens by creating nodes under a parent the caller
 * passes in, adding components to them and returning the part the caller goes on to use. The
 * header, menu and banner hang on the root that ScreenRoot returns; titles, texts, fields and
 * buttons fit the width of the panel from CardPanel. Clicks and banner data are left to the
 * attached components, such as BackButton, UrlLinkButton and MenuBanner. The builders share just
 * one piece of state, the cached background texture. EnsureSceneParts stands apart: it equips the
 * scene once and looks for existing parts first, so repeated calls add nothing.
 */
using System.Numerics;
using Orvane.Presentation.Parts;
using Vexa;
using Vexa.Rendering;
using Vexa.UI;

namespace Amarivo.Shell;

/// <summary>
/// The look of the natively drawn screens, taken from the game's pages (soft pink to lilac, white rounded
/// cards, violet headings, pill buttons), in canvas units of the 1080×1920 reference (twice the pages' CSS px).
/// </summary>
internal static class NativeScreenKit
{
    public static readonly Color Pink = Color.FromRgba32(0xFF, 0x8F, 0xB8);
    public static readonly Color PinkDeep = Color.FromRgba32(0xF0, 0x60, 0x9A);
    public static readonly Color PinkSoft = Color.FromRgba32(0xFF, 0xD9, 0xE8);
    public static readonly Color Violet = Color.FromRgba32(0xA1, 0x84, 0xF0);
    public static readonly Color VioletDeep = Color.FromRgba32(0x6D, 0x51, 0xC9);
    public static readonly Color Lilac = Color.FromRgba32(0xEF, 0xE5, 0xFF);
    public static readonly Color Ink = Color.FromRgba32(0x4A, 0x3A, 0x63);
    public static readonly Color InkSoft = Color.FromRgba32(0x86, 0x75, 0x9E);
    /// <summary>
    /// Partly transparent, so the gradient of the screen root tints the cards.
    /// </summary>
    public static readonly Color Card = new(1f, 1f, 1f, 0.86f);

    /// <summary>
    /// Taken off both sides of the 1080 column, so a card is 1080 - 64 = 1016 wide. Content inside
    /// loses another 88, which leaves 928 with 44 free at each side.
    /// </summary>
    public const float Margin = 32;
    /// <summary>
    /// The header's parts end 36 + 80 = 116 below the top edge, so content that starts at this
    /// height clears them by 24.
    /// </summary>
    public const float HeaderHeight = 140;

    /// <summary>
    /// Filled by the first ScreenRoot call and then used by each later root, so changing or
    /// releasing the texture through one screen affects the others too.
    /// </summary>
    private static Texture2D? background;

    /// <summary>A screen's root: stretched over the column, inactive until shown, on the pages' background.</summary>
    public static GameObject ScreenRoot(string name, GameObject parent)
    {
        var root = UiKit.Stretched(name, parent);
        // Whatever a caller adds under the root stays hidden with it until something activates the
        // root.
        root.SetActive(false);
        var bg = root.AddComponent<RawImage>();
        bg.Texture = background ??= BackgroundTexture();
        return root;
    }

    /// <summary>The pages' header: a pill back button (steps back in the history) and the screen's title.</summary>
    public static Button Header(GameObject root, string title)
    {
        // The step back comes from the BackButton component added below; no listener is attached
        // to the returned button here.
        var back = Node("BackButton", root);
        back.Place(new Vector2(0, 1), new Vector2(Margin, -36), new Vector2(184, 80), new Vector2(0, 1));
        var shadow = UiKit.Panel("Shadow", back, new Color(0.43f, 0.32f, 0.79f, 0.14f), 40);
        shadow.Rect().Stretch(-2, 4, -2, -8);
        var pill = back.AddComponent<Image>();
        pill.Color = new Color(1f, 1f, 1f, 0.9f);
        pill.CornerRadius = 40;
        var button = back.AddComponent<Button>();
        button.TargetGraphic = pill;
        var label = UiKit.Text("Label", back, "‹ 戻る", 30, VioletDeep, bold: true);
        label.GameObject.Rect().Stretch(8, 0, 8, 0);
        back.AddComponent<BackButton>();
        var heading = UiKit.Text("Title", root, title, 44, VioletDeep, TextAnchor.MiddleLeft, bold: true);
        // The title starts where the pill ends plus a gap of 28: 32 + 184 + 28 = 244. At 760 wide
        // it ends at 1004, inside the right margin at 1048, so a wider pill needs a narrower
        // title.
        heading.GameObject.Place(new Vector2(0, 1), new Vector2(Margin + 184 + 28, -36), new Vector2(760, 80), new Vector2(0, 1));
        return button;
    }

    /// <summary>A white rounded card with a soft violet shadow, placed from the top of its parent.</summary>
    public static GameObject CardPanel(string name, GameObject parent, float top, float height)
    {
        // The holder carries position and size, while shadow and card are siblings inside it. The
        // card is added second so that it draws over the shadow. Callers get the inner card, so
        // deactivating the returned object leaves the shadow visible; to hide or move the whole
        // panel, use its parent.
        var holder = Node(name, parent);
        // Callers give the distance down from the parent's top as a positive number; y grows
        // upwards here, hence the minus sign. The other builders that take a top do the same.
        holder.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(1080 - 2 * Margin, height), new Vector2(0.5f, 1));
        var shadow = UiKit.Panel("Shadow", holder, new Color(0.43f, 0.32f, 0.79f, 0.10f), 44);
        shadow.Rect().Stretch(-4, 4, -4, -14);
        var card = UiKit.Panel("Card", holder, Card, 40);
        card.Rect().Stretch();
        var image = card.GetComponent<Image>()!;
        image.OutlineWidth = 2;
        image.OutlineColor = new Color(1f, 1f, 1f, 0.95f);
        return card;
    }

    /// <summary>A violet section heading with the pink marker the pages put before theirs.</summary>
    public static Label SectionTitle(GameObject card, string text, float top)
    {
        var marker = UiKit.Panel("Marker", card, PinkDeep, 6);
        // The marker is 36 high beside a 64 high label, so 14 above and below centres it. The
        // label's left edge at 68 is the marker's 44 + 10 plus a gap of 14.
        marker.Place(new Vector2(0, 1), new Vector2(44, -top - 14), new Vector2(10, 36), new Vector2(0, 1));
        var label = UiKit.Text("Section", card, text, 32, VioletDeep, TextAnchor.MiddleLeft, bold: true);
        label.GameObject.Place(new Vector2(0, 1), new Vector2(68, -top), new Vector2(860, 64), new Vector2(0, 1));
        return label;
    }

    /// <summary>Body text in the pages' soft ink, wrapped within the card.</summary>
    public static Label Hint(GameObject card, string text, float top, float height, float size = 27)
    {
        // The height is the caller's estimate and does not grow with the text, so a longer text or
        // larger size needs more height and a lower top for what follows.
        var label = UiKit.Text("Hint", card, text, size, InkSoft, TextAnchor.UpperLeft);
        label.LineSpacing = 1.5f;
        label.GameObject.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(1080 - 2 * Margin - 88, height), new Vector2(0.5f, 1));
        return label;
    }

    /// <summary>The pages' main button: a full-width pink pill.</summary>
    public static Button PrimaryButton(string name, GameObject parent, string text, float top) =>
        PillButton(name, parent, text, top, PinkDeep, Color.White, null);

    /// <summary>The pages' secondary button: white with a pink outline and pink text.</summary>
    public static Button SecondaryButton(string name, GameObject parent, string text, float top) =>
        PillButton(name, parent, text, top, Color.White, PinkDeep, PinkSoft);

    /// <summary>
    /// Shared body of both button styles; the outline decides between them. Null means the filled
    /// button, with the stronger shadow (0.28) and the image's outline left untouched; a colour
    /// gives the lighter shadow (0.12) and an outline 4 wide.
    /// </summary>
    private static Button PillButton(string name, GameObject parent, string text, float top, Color fill, Color textColor, Color? outline)
    {
        var go = Node(name, parent);
        go.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(1080 - 2 * Margin - 88, 112), new Vector2(0.5f, 1));
        var shadow = UiKit.Panel("Shadow", go, new Color(0.94f, 0.38f, 0.6f, outline == null ? 0.28f : 0.12f), 56);
        shadow.Rect().Stretch(2, 10, 2, -12);
        var image = go.AddComponent<Image>();
        image.Color = fill;
        // Half the height of 112, which makes the ends full half circles; change both together.
        image.CornerRadius = 56;
        if (outline is { } o)
        {
            image.OutlineWidth = 4;
            image.OutlineColor = o;
        }
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = UiKit.Text("Label", go, text, 34, textColor, bold: true);
        label.GameObject.Rect().Stretch(20, 0, 20, 0);
        return button;
    }

    /// <summary>A one-line text field: lilac outline that turns pink while it has the focus.</summary>
    public static InputField TextField(string name, GameObject parent, string placeholder, float top)
    {
        var go = Node(name, parent);
        go.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(1080 - 2 * Margin - 88, 112), new Vector2(0.5f, 1));
        var bg = go.AddComponent<Image>();
        bg.Color = Color.White;
        bg.CornerRadius = 28;
        bg.OutlineWidth = 4;
        bg.OutlineColor = Lilac;
        var field = go.AddComponent<InputField>();
        field.CharacterLimit = 64;
        field.CaretColor = PinkDeep;
        var hint = UiKit.Text("Placeholder", go, placeholder, 34, new Color(0.53f, 0.46f, 0.62f, 0.7f), TextAnchor.MiddleLeft);
        // Placeholder and typed text share the same insets and neither wraps, so typing begins
        // exactly where the placeholder stood.
        hint.Wrap = false;
        hint.GameObject.Rect().Stretch(36, 0, 36, 0);
        var text = UiKit.Text("Text", go, string.Empty, 38, Ink, TextAnchor.MiddleLeft, bold: true);
        text.Wrap = false;
        text.GameObject.Rect().Stretch(36, 0, 36, 0);
        // With wrapping off, up to 64 characters can run past the 928 - 72 = 856 units between the
        // insets; the mask cuts them at the field's edge.
        go.AddComponent<RectMask>();
        field.TargetGraphic = bg;
        field.Placeholder = hint;
        field.TextComponent = text;
        // Attached last because Init needs the finished field and the image whose outline it
        // recolours.
        go.AddComponent<FocusOutline>().Init(field, bg);
        return field;
    }

    /// <summary>A message line in the pages' alert colour, hidden until the screen shows it.</summary>
    public static GameObject Alert(string name, GameObject parent, string text, float top)
    {
        var go = Node(name, parent);
        go.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(1080 - 2 * Margin - 88, 76), new Vector2(0.5f, 1));
        var bg = go.AddComponent<Image>();
        bg.Color = Color.FromRgba32(0xFF, 0xEB, 0xF2);
        bg.CornerRadius = 20;
        var label = UiKit.Text("Text", go, "！ " + text, 28, Color.FromRgba32(0xD9, 0x3F, 0x7E), bold: true);
        label.GameObject.Rect().Stretch(20, 0, 20, 0);
        // Hides background and text together, so a screen shows the message by activating the
        // returned object.
        go.SetActive(false);
        return go;
    }

    public static GameObject Node(string name, GameObject parent) => UiKit.Node(name, parent);

    /// <summary>
    /// The row's insets of 18 leave 176 - 36 = 140 for a button. In that height the icon covers 8
    /// to 84 from the top and the label 94 to 138, so only 10 separate them.
    /// </summary>
    public const float MenuHeight = 176;

    /// <summary>
    /// The menu along the bottom, as the pages' menu grid leads: my page, story, shop, settings; the friend
    /// badge sits on my page.
    /// </summary>
    public static Menu MenuBar(GameObject root)
    {
        var bar = UiKit.Panel("Menu", root, new Color(1f, 1f, 1f, 0.92f), 0);
        bar.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1080, MenuHeight), new Vector2(0.5f, 0));
        var line = UiKit.Panel("Line", bar, PinkSoft, 0);
        line.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 4), new Vector2(0.5f, 1));
        var row = Node("Row", bar);
        row.Rect().Stretch(16, 18, 16, 18);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
        var menu = bar.AddComponent<Menu>();
        // Four per chunk matches the four items and the single row registered below; adding an
        // item means revisiting all three.
        menu.chunkSize = 4;
        menu.layoutGroups.Add(row.Rect());
        (string Label, string Mark, Color Hue, string? Page, string? Screen)[] items =
        [
            ("マイページ", "⌂", Pink, "/mypage/", null),
            ("ストーリー", "♥", PinkDeep, "/story/", null),
            ("ショップ", "◆", Color.FromRgba32(0xF5, 0xB5, 0x3C), null, NativePaths.Coin),
            ("設定", "⚙", Violet, null, NativePaths.Setting),
        ];
        foreach (var item in items)
        {
            // The buttons are created under the bar, not the row. Menu receives the row and the
            // buttons as separate lists, and nothing here puts one into the other.
            var go = Node("Menu" + item.Label, bar);
            var image = go.AddComponent<Image>();
            // Invisible at rest, yet it has to exist as the button's target graphic.
            image.Color = new Color(1f, 1f, 1f, 0f);
            image.CornerRadius = 28;
            var button = go.AddComponent<Button>();
            button.TargetGraphic = image;
            button.PressedColor = Lilac;
            var icon = UiKit.Panel("Icon", go, item.Hue, 30);
            icon.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(76, 76), new Vector2(0.5f, 1));
            var mark = UiKit.Text("Mark", icon, item.Mark, 40, Color.White, bold: true);
            mark.GameObject.Rect().Stretch();
            var label = UiKit.Text("Label", go, item.Label, 26, Ink, bold: true);
            label.GameObject.Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(240, 44), new Vector2(0.5f, 0));
            // Each item sets exactly one of Page and Screen. An item with neither would reach the
            // other branch and pass a null path on.
            if (item.Page != null) go.AddComponent<UrlLinkButton>().uri = item.Page;
            else go.AddComponent<VexaScreenLinkButton>().path = item.Screen!;
            menu.menuButtons.Add(go.Rect());
            // The icon is still null only in the first pass, so the badge goes on the first item,
            // my page, and later passes stop here. Reordering the items would move the badge to
            // whichever comes first.
            if (menu.friendNoticeIcon != null) continue;
            var badge = UiKit.Panel("FriendBadge", icon, PinkDeep, 22);
            badge.Place(new Vector2(1, 1), new Vector2(16, 12), new Vector2(44, 44), new Vector2(1, 1));
            badge.GetComponent<Image>()!.OutlineWidth = 4;
            badge.GetComponent<Image>()!.OutlineColor = Color.White;
            menu.friendNoticeCountText = UiKit.Text("Count", badge, string.Empty, 24, Color.White, bold: true);
            menu.friendNoticeCountText.GameObject.Rect().Stretch();
            // Starts hidden with an empty count, so no badge appears before there is a number to
            // show.
            badge.SetActive(false);
            menu.friendNoticeIcon = badge;
        }
        return menu;
    }

    /// <summary>The campaign banner the screen's loader fetched, linked to its campaign page; absent without one.</summary>
    public static MenuBanner Banner(GameObject root, float bottom)
    {
        var go = Node("CampaignBanner", root);
        // The server's banner is 3:1, as on my page.
        go.Place(new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(1080 - 2 * Margin, (1080 - 2 * Margin) / 3f), new Vector2(0.5f, 0));
        // Image and link start without a texture or address; only the image is handed to
        // MenuBanner here.
        var image = go.AddComponent<RawImage>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        go.AddComponent<UrlLinkButton>();
        var banner = go.AddComponent<MenuBanner>();
        banner.rawImage = image;
        return banner;
    }

    /// <summary>The scene's one banner loader and one tap effect over the whole window, whichever screen asks first.</summary>
    public static void EnsureSceneParts(GameObject system)
    {
        // Inactive objects count as well; otherwise a loader on a hidden object would be missed
        // and a second one added. This check has to precede the next one, which leaves the method
        // when a tap effect exists.
        if (GameObject.FindObjectOfType<BannerDataLoader>(includeInactive: true) == null) system.AddComponent<BannerDataLoader>();
        if (GameObject.FindObjectOfType<TapEffect>(includeInactive: true) != null) return;
        // A canvas of its own above every other, so that taps on popups and pages show it too.
        var layer = new GameObject(system.Scene, "TapEffects");
        layer.AddComponent<Canvas>().SortOrder = 100;
        var scaler = layer.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0f;
        // The template keeps this function and builds a ring when instantiated, so nothing is
        // drawn at this point. The clip grows the 120 wide ring from 36 to 144 units in 0.35
        // seconds while it fades out.
        layer.AddComponent<TapEffect>().effectTemplate = new Template("TapEffect", parent =>
        {
            var ring = UiKit.Node("TapEffect", parent!);
            ring.Rect().Size = new Vector2(120, 120);
            var image = ring.AddComponent<Image>();
            image.Color = new Color(1f, 1f, 1f, 0f);
            image.CornerRadius = 60;
            image.OutlineWidth = 8;
            image.OutlineColor = Pink;
            // Keeps the ring from catching taps meant for what lies beneath it.
            image.RaycastTarget = false;
            var animator = ring.AddComponent<Animator>();
            animator.AddClip(new AnimationClip("Tap")
                .Scale("", new Vector2(0.3f), new Vector2(1.2f), 0.35f, ease: Ease.OutCubic)
                .Alpha("", 0.9f, 0f, 0.35f));
            return ring;
        });
    }

    /// <summary>
    /// Fills a strip one pixel wide by blending between neighbouring colour stops. The first row
    /// gets exactly the first stop and the last row, where t is 1, exactly the last.
    /// </summary>
    private static Texture2D BackgroundTexture()
    {
        // The pages' column gradient (165°, pink to lilac) as a tall strip; drawn stretched it costs one blit.
        Color[] stops = [Color.FromRgba32(0xFF, 0xE6, 0xF0), Color.FromRgba32(0xFB, 0xE3, 0xF4), Color.FromRgba32(0xEF, 0xE3, 0xFF), Color.FromRgba32(0xE2, 0xD9, 0xFF)];
        float[] at = [0f, 0.3f, 0.65f, 1f];
        const int h = 256;
        var tex = new Texture2D(1, h);
        var px = tex.Pixels!;
        for (int y = 0; y < h; y++)
        {
            float t = y / (h - 1f);
            // Picks the segment that t falls in. It stops at 2 even for t = 1, because i + 1 is
            // read below and the last stop has index 3.
            int i = t >= at[2] ? 2 : t >= at[1] ? 1 : 0;
            // Share of the way through the segment. Row 51 gives t = 51 / 255 = 0.2, so i = 0 and
            // f = 0.2 / 0.3 = 0.667; red goes from 255 towards 251 and lands on 252.
            float f = (t - at[i]) / (at[i + 1] - at[i]);
            var a = stops[i];
            var b = stops[i + 1];
            // Four bytes per pixel, and y * 4 finds the row only because the texture is one pixel
            // wide.
            px[y * 4] = (byte)MathF.Round(255 * (a.R + (b.R - a.R) * f));
            px[y * 4 + 1] = (byte)MathF.Round(255 * (a.G + (b.G - a.G) * f));
            px[y * 4 + 2] = (byte)MathF.Round(255 * (a.B + (b.B - a.B) * f));
            px[y * 4 + 3] = 255;
        }
        return tex;
    }

    /// <summary>Shows which field takes the typing.</summary>
    private sealed class FocusOutline : Component
    {
        private InputField? field;
        private Image? image;
        /// <summary>
        /// The focus state last painted. It starts false to agree with the lilac outline TextField
        /// sets, so an unfocused field needs no first repaint.
        /// </summary>
        private bool shown;

        public void Init(InputField field, Image image)
        {
            this.field = field;
            this.image = image;
        }

        protected override void Update()
        {
            // Does nothing before Init has run, and afterwards writes the colour only in a frame
            // where the focus has changed.
            if (field == null || image == null || field.IsFocused == shown) return;
            shown = field.IsFocused;
            image.OutlineColor = shown ? Pink : Lilac;
        }
    }
}
