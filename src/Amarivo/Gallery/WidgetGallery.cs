/*
 * Builds a demonstration screen in code: Build applies the theme, then BuildTree lays a 1080×1920
 * phone on a canvas, adds a header, five cards and a footer, and hands the main widgets out
 * through properties. Card makes the slot and its panel, and a builder per card fills the content
 * object it returns. Widget listeners report through SetStatus into the footer's Status label,
 * which is made last. The properties are null until Build has run, and IsSettled tells when the
 * entrance animations have ended. PhoneFrame and SafeAreaFitter re-fit the phone when the window
 * or its safe area changes.
 */
using System.Globalization;
using System.Numerics;
using Amarivo.Ui;
using Vexa;
using Vexa.Rendering;
using Vexa.UI;

namespace Amarivo.Gallery;

/// <summary>
/// One phone-shaped screen with every widget of the toolkit, in the game's soft pink and violet look:
/// buttons, a toggle group, a slider, a text field, a scrolling list, images and a 9-sliced frame, labels
/// in Japanese and Latin, cards that float in and a heart that keeps beating.
/// </summary>
public sealed class WidgetGallery : IShellContent
{
    // The night sky behind the phone is the gallery's own; everything else has the game's colours.
    private static readonly Color Night = Color.FromRgba32(58, 40, 72);
    private static readonly Color CardEdge = Color.FromRgba32(246, 205, 223);

    /// <summary>
    /// The entrance animators of the cards and the footer, polled by IsSettled. Heart stays out of
    /// the list because its clip loops and would keep the gallery unsettled.
    /// </summary>
    private readonly List<Animator> intro = new();
    /// <summary>
    /// Frame number at which Build finished, or -1 before that. IsSettled needs it because
    /// TrueForAll is true for an empty list, which would report an unbuilt gallery as settled.
    /// </summary>
    private int built = -1;

    public Canvas Canvas { get; private set; } = null!;

    public Button StartButton { get; private set; } = null!;

    public Button ContinueButton { get; private set; } = null!;

    public ToggleGroup Mood { get; private set; } = null!;

    public Slider Volume { get; private set; } = null!;

    public Label VolumeValue { get; private set; } = null!;

    public InputField Name { get; private set; } = null!;

    public ScrollRect Characters { get; private set; } = null!;

    public Label Status { get; private set; } = null!;

    public Animator Heart { get; private set; } = null!;

    /// <summary>
    /// The first card's clip ends at 0.06 + 0.5 = 0.56 s of clip time, and the footer's ends last,
    /// at 0.1 + 5 × 0.07 + 0.5 = 0.95 s.
    /// </summary>
    public bool IsSettled => built >= 0 && intro.TrueForAll(static a => !a.IsPlaying);

    public void Build(Scene scene, ShellOptions options)
    {
        // Runs before the two colours are saved, so the finally block restores them as they stand
        // with the theme applied.
        Theme.ApplyToWidgets();
        // The track and outline are the gallery's softer ones; they apply while it builds and the defaults come back after.
        var saved = (WidgetTheme.Track, WidgetTheme.Outline);
        WidgetTheme.Track = Color.FromRgba32(240, 226, 236);
        WidgetTheme.Outline = Color.FromRgba32(230, 200, 218);
        try
        {
            // The using scope closes before the finally block, so whatever runs when activation
            // resumes still sees the softer track and outline.
            using (scene.SuspendActivation()) BuildTree();
        }
        finally
        {
            (WidgetTheme.Track, WidgetTheme.Outline) = saved;
        }
        // Set last and outside the finally block: if BuildTree throws, this stays -1 and IsSettled
        // stays false.
        built = Time.FrameCount;
    }

    private void BuildTree()
    {

        Canvas = Widgets.Canvas("Gallery");
        var root = Canvas.GameObject;
        Widgets.Panel(root, Night, 0, "Backdrop").RaycastTarget = false;

        // The phone: 1080×1920 canvas units, letterboxed in windows of other shapes.
        var phone = Widgets.Create("Phone", root).GetComponent<RectTransform>()!;
        // Centred by anchor and pivot, so the phone stays in the middle whatever the canvas size
        // is; its scale comes from PhoneFrame.
        phone.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1080, 1920));
        // PhoneFrame looks for the CanvasScaler on its parent object, so Phone has to stay a
        // direct child of the canvas root.
        phone.GameObject.AddComponent<PhoneFrame>();
        var backdrop = Widgets.RawImage(phone.GameObject, GalleryArt.VerticalGradient(256,
            Color.FromRgba32(255, 226, 238), Color.FromRgba32(248, 224, 246), Color.FromRgba32(228, 216, 250)), "Sky");
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;
        // Added after the sky and before the safe area, which puts the bubbles between the two in
        // the child order.
        AddBubbles(phone.GameObject);

        var safe = Widgets.Container(phone.GameObject, "SafeArea");
        // Header and cards live inside this container and move clear of the insets, while the sky
        // and bubbles still fill the whole phone.
        safe.GameObject.AddComponent<SafeAreaFitter>();

        BuildHeader(safe.GameObject);

        var column = Widgets.Create("Cards", safe.GameObject).GetComponent<RectTransform>()!;
        // The top inset of 232 clears the header, which ends at 28 + 190 = 218. The side insets
        // leave 1080 - 88 = 992, the header's width.
        column.Stretch(44, 232, 44, 28);
        var stack = column.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 22;
        // Heights come from the LayoutElement on each slot. Without insets there are 1920 - 232 -
        // 28 = 1660 units; the slots take 212 + 196 + 344 + 352 + 260 + 168 = 1532 and five gaps
        // of 22 take 110, which leaves 18. A taller card has to fit in that rest.
        stack.ChildControlHeight = true;
        // Keeps the leftover height at the bottom instead of sharing it out among the slots.
        stack.ChildForceExpandHeight = false;

        // Position in the column, which staggers the entrance delays. The footer receives 5, so it
        // follows the cards.
        int order = 0;
        BuildButtons(Card(column.GameObject, "ボタン", "Buttons", 212, order++));
        BuildToggles(Card(column.GameObject, "トグル", "Toggle group", 196, order++));
        BuildSliderAndField(Card(column.GameObject, "スライダーと入力", "Slider & text field", 344, order++));
        BuildList(Card(column.GameObject, "キャラクター", "Scroll view", 352, order++));
        BuildImages(Card(column.GameObject, "イメージ", "Images & panels", 260, order++));
        BuildFooter(column.GameObject, order);
    }

    private void BuildHeader(GameObject parent)
    {
        var header = Widgets.Create("Header", parent).GetComponent<RectTransform>()!;
        header.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(992, 190));

        var title = Widgets.Label(header.GameObject, "Amarivo", 104, Theme.PinkDeep, TextAnchor.UpperLeft, "Title");
        title.Bold = true;
        title.Wrap = false;
        // The right inset of 200 keeps the title off the heart slot, which reaches 150 + 12 = 162
        // units in from the header's right edge.
        title.RectTransform.Stretch(8, 8, 200, 0);
        var subtitle = Widgets.Label(header.GameObject, "ときめきウィジェットギャラリー ♡ Widget gallery", 35, Theme.Ink, TextAnchor.LowerLeft, "Subtitle");
        subtitle.Wrap = false;
        subtitle.RectTransform.Stretch(12, 0, 160, 16);

        // The beating heart: a looping scale tween.
        var heartSlot = Widgets.Create("HeartSlot", header.GameObject).GetComponent<RectTransform>()!;
        heartSlot.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 6), new Vector2(150, 150));
        // A corner radius of half the side, 75 of 150, turns the square into a disc. The avatars,
        // pips and bubbles use the same rule.
        var glow = Widgets.Image(heartSlot.GameObject, Color.White.WithAlpha(0.55f), 75, "Glow");
        glow.RectTransform.Stretch();
        glow.RaycastTarget = false;
        var heart = Widgets.RawImage(heartSlot.GameObject, GalleryArt.Heart(128, Theme.PinkDeep), "Heart");
        heart.RectTransform.Stretch(24, 26, 24, 22);
        heart.RaycastTarget = false;
        var beat = new AnimationClip("Beat") { Loop = true };
        // Four tweens joined end to end: each starts when the one before ends (0.18, 0.40, 0.56)
        // and from the scale it left, so the heart doesn't jump. Change a duration and the later
        // start times must move with it.
        beat.Scale("Heart", Vector2.One, new Vector2(1.16f), 0.18f, 0, Ease.OutQuad)
            .Scale("Heart", new Vector2(1.16f), new Vector2(0.96f), 0.22f, 0.18f, Ease.InOutSine)
            .Scale("Heart", new Vector2(0.96f), new Vector2(1.1f), 0.16f, 0.40f, Ease.OutQuad)
            .Scale("Heart", new Vector2(1.1f), Vector2.One, 0.3f, 0.56f, Ease.InOutSine);
        // The last tween ends at 0.86 s, so a length of 1.2 s gives a rest of 0.34 s between
        // beats. The scale is back at one by then, which makes the loop seamless.
        beat.Length = 1.2f;
        // The animator sits on the slot and the clip addresses its child by the name "Heart", so
        // renaming that object would detach the animation.
        Heart = heartSlot.GameObject.AddComponent<Animator>();
        Heart.AddClip(beat);
    }

    /// <summary>A card in the column: a slot the layout places, and inside it the panel that floats in.</summary>
    private GameObject Card(GameObject column, string title, string subtitle, float height, int order)
    {
        // The column's layout group sets the slot's position. The entrance clip moves Body inside
        // it, so layout and animation don't write to the same rectangle.
        var slot = Widgets.Create("Card " + subtitle, column);
        var le = slot.AddComponent<LayoutElement>();
        le.PreferredHeight = height;

        var card = Widgets.Create("Body", slot).GetComponent<RectTransform>()!;
        card.Stretch();
        var shadow = Widgets.Image(card.GameObject, Theme.Violet.WithAlpha(0.12f), 44, "Shadow");
        // Negative insets reach outside the card: 2 units at each side and 10 below, while the top
        // starts 6 lower. The shadow therefore shows mainly under the panel.
        shadow.RectTransform.Stretch(-2, 6, -2, -10);
        shadow.RaycastTarget = false;
        var panel = Widgets.Image(card.GameObject, Color.White.WithAlpha(0.94f), 40, "Panel");
        panel.RectTransform.Stretch();
        panel.OutlineWidth = 3;
        panel.OutlineColor = CardEdge;

        var heading = Widgets.Label(card.GameObject, title, 40, Theme.Ink, TextAnchor.MiddleLeft, "Heading");
        heading.Bold = true;
        heading.Wrap = false;
        // Heading and caption both end at 20 + 56 = 76 units from the top, 12 above the content
        // area that starts at 88.
        heading.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -20), new Vector2(560, 56));
        var sub = Widgets.Label(card.GameObject, subtitle, 30, Theme.InkSoft, TextAnchor.MiddleRight, "Caption");
        sub.Wrap = false;
        sub.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -20), new Vector2(400, 56));
        var pip = Widgets.Image(card.GameObject, Theme.PinkDeep, 7, "Pip");
        pip.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(18, -38), new Vector2(14, 14));
        pip.RaycastTarget = false;

        var content = Widgets.Create("Content", card.GameObject).GetComponent<RectTransform>()!;
        // Takes 88 + 26 = 114 off the card's height and 80 off its width, so a 344-high card
        // offers 912 × 230 to its builder.
        content.Stretch(40, 88, 40, 26);

        var enter = new AnimationClip("Enter");
        // Each card starts 0.07 s after the one above: 0.06 s for the first, 0.34 s for the fifth.
        float delay = 0.06f + order * 0.07f;
        // The empty path addresses the animator's own object, Body, so the shadow, panel, labels
        // and content arrive together. The card rises 56 units into its resting place.
        enter.Alpha("", 0f, 1f, 0.42f, delay, Ease.OutQuad)
            .Position("", new Vector2(0, -56), Vector2.Zero, 0.5f, delay, Ease.OutCubic);
        var animator = card.GameObject.AddComponent<Animator>();
        animator.AddClip(enter);
        intro.Add(animator);
        return content.GameObject;
    }

    private void BuildButtons(GameObject content)
    {
        // The buttons need 290 + 290 + 240 plus two gaps of 28, 876 of the 912 units available.
        var row = Row(content, 28);
        StartButton = Widgets.Button(row, "はじめる", () => SetStatus("「はじめる」が押されました"), "Start");
        Size(StartButton.GameObject, 290, 104);
        ContinueButton = Widgets.Button(row, "つづきから", () => SetStatus("Continue — つづきから"), "Continue");
        Size(ContinueButton.GameObject, 290, 104);
        // Recolours the button's own graphic, which relies on Widgets.Button putting an Image on
        // the same object.
        ContinueButton.GetComponent<Image>()!.Color = Theme.Violet;
        // This overload also hands out the label, so the text can be greyed along with the face.
        // There is no click action, and Interactable is switched off as well.
        var locked = Widgets.Button(row, "ロック中", out var lockedLabel, null, "Locked");
        Size(locked.GameObject, 240, 104);
        locked.Interactable = false;
        var lockedImage = locked.GetComponent<Image>()!;
        lockedImage.Color = Color.FromRgba32(236, 228, 236);
        lockedLabel.Color = Theme.InkSoft;
    }

    private void BuildToggles(GameObject content)
    {
        var row = Row(content, 8);
        Mood = row.AddComponent<ToggleGroup>();
        string[] moods = ["やさしい", "ふつう", "ドキドキ"];
        for (int i = 0; i < moods.Length; i++)
        {
            // The middle mood starts selected. Its listener is added afterwards, so creating the
            // toggle with that value can't reach SetStatus while Status is still null.
            var t = Widgets.Toggle(row, moods[i], Mood, i == 1, "Mood " + i);
            Size(t.GameObject, 290, 88);
            // A for loop's variable is shared by the lambdas made in it. Without this copy they
            // would all read i after the loop, when it is 3 and outside the array.
            int index = i;
            t.OnValueChanged.AddListener(on =>
            {
                // Changing the mood turns one toggle off and another on; this test lets just the
                // one that went on write the status.
                if (on) SetStatus("気分: " + moods[index]);
            });
        }
    }

    private void BuildSliderAndField(GameObject content)
    {
        var label = Widgets.Label(content, "音量  Volume", 36, Theme.Ink, TextAnchor.MiddleLeft, "VolumeLabel");
        label.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(400, 56));
        // The starting text is written by hand and has to match the slider's starting value of 70,
        // because the listener below isn't attached yet when that value is set.
        VolumeValue = Widgets.Label(content, "70%", 36, Theme.PinkDeep, TextAnchor.MiddleRight, "VolumeValue");
        VolumeValue.Bold = true;
        VolumeValue.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(200, 56));

        Volume = Widgets.Slider(content, 0, 100, 70, "Volume");
        Volume.WholeNumbers = true;
        // Anchored across the full width, so a SizeDelta of 0 in x means as wide as the content.
        // The slider covers 62 to 126 from the top, and the 100-high field below starts at 230 -
        // 100 = 130.
        Volume.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        Volume.RectTransform.Pivot = new Vector2(0.5f, 1);
        Volume.RectTransform.AnchoredPosition = new Vector2(0, -62);
        Volume.RectTransform.SizeDelta = new Vector2(0, 64);
        // WholeNumbers keeps v integral, so the cast drops nothing. The invariant culture keeps
        // the digits independent of the system's language.
        Volume.OnValueChanged.AddListener(v => VolumeValue.Text = ((int)v).ToString(CultureInfo.InvariantCulture) + "%");

        Name = Widgets.InputField(content, "あなたの名前を入力してね…", InputContentType.Standard, "Name");
        Name.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        Name.RectTransform.Pivot = new Vector2(0.5f, 0);
        Name.RectTransform.AnchoredPosition = Vector2.Zero;
        Name.RectTransform.SizeDelta = new Vector2(0, 100);
        // Runs when editing ends, not per keystroke. An empty name gets its own message instead of
        // a greeting without a name.
        Name.OnEndEdit.AddListener(n => SetStatus(n.Length == 0 ? "名前が空です" : "ようこそ、" + n + "さん！"));
    }

    private void BuildList(GameObject content)
    {
        var frame = Widgets.Image(content, Theme.PinkSoft, 28, "ListFrame");
        frame.RectTransform.Stretch();
        Characters = Widgets.ScrollView(frame.GameObject, out var list, "Characters");
        Characters.RectTransform.Stretch(12, 12, 12, 12);
        // Clips the rows to the viewport while they scroll. GetOrAddComponent avoids a second mask
        // if the scroll view already has one.
        Characters.Viewport.GameObject.GetOrAddComponent<RectMask>();
        var group = list.GetComponent<VerticalLayoutGroup>()!;
        group.Spacing = 12;
        group.Padding = new Padding(4, 4, 4, 4);

        (string Name, string Latin, string Line, Color Tint)[] people =
        [
            ("桜井 ひな", "Hina Sakurai", "「放課後、屋上で待ってるね」", Color.FromRgba32(246, 143, 177)),
            ("月城 レン", "Ren Tsukishiro", "「…別に、君のためじゃない」", Color.FromRgba32(140, 126, 214)),
            ("朝霧 ユウ", "Yu Asagiri", "「今日の空、きれいだね」", Color.FromRgba32(120, 186, 222)),
            ("花村 ミオ", "Mio Hanamura", "「お菓子、焼いてきたよ！」", Color.FromRgba32(249, 178, 120)),
            ("氷室 カイ", "Kai Himuro", "「遅刻だぞ。…待ってた」", Color.FromRgba32(110, 170, 160)),
            ("星野 ルナ", "Luna Hoshino", "「流れ星に、何を願う？」", Color.FromRgba32(200, 140, 220)),
            ("藤咲 アオイ", "Aoi Fujisaki", "「図書室は静かにね」", Color.FromRgba32(150, 160, 230)),
            ("神楽 ソラ", "Sora Kagura", "「次のライブ、来てくれる？」", Color.FromRgba32(236, 120, 150)),
        ];
        // Eight rows of 92, seven gaps of 12 and 8 of padding make 828 units, against a viewport
        // of 238 - 24 = 214, so the list has something to scroll.
        foreach (var p in people)
        {
            var item = Widgets.Image(list.GameObject, Color.White, 24, "Item " + p.Latin);
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 92;
            var avatar = Widgets.Image(item.GameObject, p.Tint, 34, "Avatar");
            avatar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(68, 68));
            avatar.RaycastTarget = false;
            // Takes the first UTF-16 unit of the name as the avatar's letter. A name must not be
            // empty, or the range throws, and a first character outside the basic plane would be
            // cut in half.
            var initial = Widgets.Label(avatar.GameObject, p.Name[..1], 36, Color.White, TextAnchor.MiddleCenter, "Initial");
            initial.Bold = true;
            var name = Widgets.Label(item.GameObject, p.Name, 34, Theme.Ink, TextAnchor.UpperLeft, "Name");
            name.Bold = true;
            name.Wrap = false;
            // Text starts at 104, 20 units after the avatar's right edge at 16 + 68 = 84. The
            // bottom inset of 40 leaves the lower part of the row to the quoted line.
            name.RectTransform.Stretch(104, 8, 300, 40);
            var latin = Widgets.Label(item.GameObject, p.Latin, 27, Theme.InkSoft, TextAnchor.UpperRight, "Latin");
            latin.Wrap = false;
            latin.RectTransform.Stretch(540, 12, 40, 40);
            var line = Widgets.Label(item.GameObject, p.Line, 29, Color.FromRgba32(120, 96, 128), TextAnchor.LowerLeft, "Line");
            line.Wrap = false;
            line.RectTransform.Stretch(104, 46, 40, 8);
        }

        // A slim scroll indicator that follows the list.
        var track = Widgets.Image(frame.GameObject, Theme.Violet.WithAlpha(0.12f), 5, "ScrollTrack");
        // The track belongs to the frame and not to the list, so it stays put while rows move. It
        // spans the frame's height less 36, which is 18 at each end.
        track.RectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        track.RectTransform.Pivot = new Vector2(1, 0.5f);
        track.RectTransform.AnchoredPosition = new Vector2(-10, 0);
        track.RectTransform.SizeDelta = new Vector2(10, -36);
        track.RaycastTarget = false;
        var thumb = Widgets.Image(track.GameObject, Theme.Violet.WithAlpha(0.55f), 5, "ScrollThumb");
        thumb.RaycastTarget = false;
        var thumbRect = thumb.RectTransform;
        // With no size of its own the thumb is exactly the area between its anchors, so Follow can
        // move it by anchors alone.
        thumbRect.SizeDelta = Vector2.Zero;
        void Follow(float top)
        {
            // The thumb covers a third of the track and slides with the position (1 = top).
            float t = Math.Clamp(top, 0f, 1f);
            // For t = 1 the anchors are 0.66 and 1, for 0.5 they are 0.33 and 0.67, for 0 they are
            // 0 and 0.34. The thumb's share is a constant and doesn't depend on the number of
            // rows.
            thumbRect.AnchorMin = new Vector2(0, (1 - 0.34f) * t);
            thumbRect.AnchorMax = new Vector2(1, (1 - 0.34f) * t + 0.34f);
        }
        // Places the thumb directly, since the listener that would do it is added on the next
        // line.
        Follow(1f);
        Characters.OnValueChanged.AddListener(p => Follow(p.Y));
        Characters.VerticalNormalizedPosition = 1f;
    }

    private void BuildImages(GameObject content)
    {
        var row = Row(content, 20);
        var photo = Widgets.RawImage(row, GalleryArt.Postcard(240, 150), "Postcard");
        // Shown at the same 240 × 150 passed to Postcard, so the picture keeps its proportions.
        Size(photo.GameObject, 240, 150);

        var framed = Widgets.Create("Framed", row);
        Size(framed, 280, 150);
        var sliced = framed.AddComponent<Image>();
        // The border marks 22 units on every side as fixed: the corners keep their shape while the
        // middle parts stretch to fill 280 × 150.
        sliced.Sprite = new Sprite(GalleryArt.Frame(48, 20, 5, Theme.Violet, Theme.Lilac), border: new Vector4(22, 22, 22, 22));
        sliced.Type = ImageType.Sliced;
        var slicedText = Widgets.Label(framed, "9スライス\n9-slice frame", 30, Theme.Ink, TextAnchor.MiddleCenter, "FramedText");
        slicedText.LineSpacing = 1.25f;

        var swatches = Widgets.Create("Swatches", row);
        // Width for five chips of 76 placed 66 apart: 4 × 66 + 76 = 340. A sixth colour needs 66
        // more.
        Size(swatches, 340, 150);
        Color[] palette = [Theme.PinkDeep, Color.FromRgba32(246, 168, 196), Theme.Violet, Color.FromRgba32(200, 182, 240), Theme.Ink];
        for (int i = 0; i < palette.Length; i++)
        {
            var chip = Widgets.Image(swatches, palette[i], 30, "Chip " + i);
            // Even chips sit 26 above the middle and odd ones 26 below. Neighbours overlap by 10
            // units across, and the white outline keeps them distinct.
            chip.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 66, i % 2 == 0 ? 26 : -26), new Vector2(76, 76));
            chip.OutlineWidth = 4;
            chip.OutlineColor = Color.White;
        }
    }

    private void BuildFooter(GameObject column, int order)
    {
        var slot = Widgets.Create("Footer", column);
        // The footer has a slot and Body like a card but no panel. Its entrance is a fade without
        // movement.
        slot.AddComponent<LayoutElement>().PreferredHeight = 168;
        var body = Widgets.Create("Body", slot).GetComponent<RectTransform>()!;
        body.Stretch();
        var story = Widgets.Label(body.GameObject,
            "放課後の教室、窓から差し込む夕陽。「ねえ、今日はどんな一日だった？」——あなたを待っている人がいます。",
            34, Theme.Ink, TextAnchor.UpperCenter, "Story");
        story.LineSpacing = 1.35f;
        story.RectTransform.Stretch(24, 4, 24, 56);
        // The listeners wired by the earlier builders write to this label, so it has to exist
        // before any of them fires.
        Status = Widgets.Label(body.GameObject, "Every widget here is drawn by Vexa with SkiaSharp · v" + Application.Version, 28, Theme.InkSoft, TextAnchor.LowerCenter, "Status");
        Status.Wrap = false;
        Status.RectTransform.Stretch(0, 110, 0, 4);

        var enter = new AnimationClip("Enter");
        enter.Alpha("", 0f, 1f, 0.5f, 0.1f + order * 0.07f, Ease.OutQuad);
        var animator = body.GameObject.AddComponent<Animator>();
        animator.AddClip(enter);
        intro.Add(animator);
    }

    /// <summary>
    /// Needs BuildFooter to have run, as Status is null until then.
    /// </summary>
    private void SetStatus(string text) => Status.Text = text;

    private static GameObject Row(GameObject parent, float spacing)
    {
        var row = Widgets.Create("Row", parent);
        // Fills the content area, so the group can centre its children in both directions.
        row.GetComponent<RectTransform>()!.Stretch();
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // Leaves heights to the children, so that what Size sets stands and buttons or pictures
        // aren't stretched to the card.
        h.ChildControlHeight = false;
        h.ChildForceExpandHeight = false;
        return row;
    }

    /// <summary>
    /// SizeDelta equals the size just when the object's anchors coincide; on stretched anchors it
    /// would be added to the parent's extent.
    /// </summary>
    private static void Size(GameObject go, float w, float h) => go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(w, h);

    private static void AddBubbles(GameObject phone)
    {
        (float X, float Y, float Size, float Alpha)[] bubbles =
        [
            (-380, 820, 360, 0.35f), (420, 640, 260, 0.3f), (-470, -120, 220, 0.28f),
            (460, -520, 340, 0.3f), (-300, -840, 280, 0.32f), (250, 900, 120, 0.45f),
        ];
        foreach (var b in bubbles)
        {
            // The offsets count from the phone's centre, and some bubbles run over its edge: the
            // first reaches -380 - 180 = -560, while the phone ends at -540.
            var bubble = Widgets.Image(phone, Color.White.WithAlpha(b.Alpha), b.Size / 2, "Bubble");
            bubble.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(b.X, b.Y), new Vector2(b.Size, b.Size));
            bubble.RaycastTarget = false;
        }
    }
}

/// <summary>Keeps the phone column 9:16 and as large as the window allows.</summary>
internal sealed class PhoneFrame : Component
{
    /// <summary>
    /// No real window has a size of -1, so the first Update gets past the early return.
    /// </summary>
    private int width = -1, height = -1;

    protected override void Update()
    {
        if (Screen.Width == width && Screen.Height == height) return;
        width = Screen.Width;
        height = Screen.Height;
        // A window of 1920 × 1080 gives 30720 > 9720 and matches the height (1); 1080 × 2400 gives
        // 17280 < 21600 and matches the width (0). At exactly 9:16 both give the same scale.
        // Multiplying across avoids dividing by a height of zero.
        var scaler = GameObject.Parent?.GetComponent<CanvasScaler>();
        // Fit the reference phone inside the window: match the width in tall windows, the height in wide ones.
        if (scaler != null) scaler.MatchWidthOrHeight = width * 16 > height * 9 ? 1f : 0f;
    }

    /// <summary>
    /// Sets the scale as soon as the component wakes, without waiting for the first Update.
    /// </summary>
    protected override void Awake() => Update();
}

/// <summary>Insets its rectangle by the screen's unsafe strips (the emulated notch and home bar).</summary>
internal sealed class SafeAreaFitter : Component
{
    /// <summary>
    /// An impossible rectangle, so the first pass applies the insets even when the safe area is the
    /// full screen.
    /// </summary>
    private Rect applied = new(-1, -1, -1, -1);
    private int screenHeight = -1;

    protected override void Awake() => Update();

    protected override void Update()
    {
        var safe = Screen.SafeArea;
        // The height is compared too, because the top inset depends on it even when the safe
        // rectangle stays the same.
        if (safe == applied && Screen.Height == screenHeight) return;
        applied = safe;
        screenHeight = Screen.Height;
        var rt = GameObject.GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt == null || canvas == null) return;
        // Screen values are pixels and Stretch takes canvas units, hence the division. With a
        // height of 2400, a safe area from 60 to 2300 and a scale of 2, the insets become 50 at
        // the top and 30 at the bottom.
        float scale = canvas.ScaleFactor;
        // The phone column is the reference height; the strips are cut from its top and bottom.
        float top = Math.Max(0, Screen.Height - safe.YMax) / scale;
        // The safe rectangle counts from the bottom of the screen, so its Y is the bottom strip
        // itself. Max keeps a rectangle larger than the screen from giving a negative inset.
        float bottom = Math.Max(0, safe.Y) / scale;
        rt.Stretch(0, top, 0, bottom);
    }
}
