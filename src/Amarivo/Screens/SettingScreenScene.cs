/*
 * Builds the settings screen: cards with volume, sound and notification switches, story speeds and
 * the first my-page view, plus a memory readout in development builds. Build creates the root and
 * screen component, then fills each card through a helper that returns the control or option the
 * screen keeps in a field. VolumeSlider and Switch each equip a row with one control. SpeedChoice
 * and ViewChoice both use Segments for the caption and toggle group and Segment for each pill,
 * then attach selectors that point back to one option component on the row. SoundManager.Instance
 * must be available before Build runs.
 */
using System.Numerics;
using Amarivo.Shell;
using Amarivo.Ui;
using Orvane.Presentation.Screens.Setting;
using Orvane.Presentation.Sound;
using Vexa;
using Vexa.Rendering;
using Vexa.UI;
using static Amarivo.Ui.Theme;
using static Amarivo.Ui.UiBuilder;

namespace Amarivo.Screens;

/// <summary>The settings screen's scene: sound, notification, text speeds and the my-page view, in the pages' look.</summary>
internal static class SettingScreenScene
{
    public const string MemoryLabel = "メモリ使用量";

    /// <summary>
    /// Knob offsets from the track's left edge. The track is 124 wide and the knob 54, so 7 leaves
    /// a margin of 7 on the left and 63 leaves the same on the right (63 + 54 + 7 = 124).
    /// </summary>
    private static readonly Vector2 KnobOff = new(7, 0);
    private static readonly Vector2 KnobOn = new(63, 0);

    public static SettingScreen Build(GameObject screens, bool development = false)
    {
        var root = ScreenRoot(screens, "SettingScreen");
        // The scope lasts to the end of the method, so the sliders, toggles and options are wired
        // up before activation resumes.
        using var _ = root.Scene.SuspendActivation();
        var screen = root.AddComponent<SettingScreen>();
        screen.Path = NativePaths.Setting;

        Header(root, "設定");
        var body = Body(root);
        Banner(body);

        var sound = Card(body, "サウンド");
        var bgm = Row(sound, "BGM音量", 120);
        screen.bgmVolumeSlider = VolumeSlider(bgm, SoundManager.Instance.AudioBgm);
        // Its row's caption stands beside it, not in it.
        screen.bgmVolumeSlider.AccessibleName = "BGM音量";
        screen.seToggle = Switch(Row(sound, "効果音", 104, "タップ音・演出の音"));
        screen.voiceToggle = Switch(Row(sound, "ボイス", 104, "キャラクターの声"));

        var notice = Card(body, "通知");
        screen.recoverNoticeToggle = Switch(Row(notice, "スタミナ回復のお知らせ", 104, "全回復したときにお知らせします"));

        var text = Card(body, "ストーリー");
        screen.autoPlaySpeed = SpeedChoice(text, "オート再生の速さ");
        screen.messageSpeed = SpeedChoice(text, "文字の表示速度");

        var page = Card(body, "マイページ");
        screen.avatarDefaultView = ViewChoice(page, "最初に表示する場所");

        // For the game's developers only: the memory the shell uses, for whoever is chasing a leak.
        if (development)
        {
            var row = Row(Card(body, "開発者向け"), MemoryLabel, 104, "シェルが使っているメモリ");
            var memory = UiBuilder.Text("Memory", row, string.Empty, 32, VioletDeep, TextAnchor.MiddleRight, bold: true);
            memory.Wrap = false;
            // Anchor and pivot are both the middle of the right edge, so the readout sits flush
            // with the row's end and grows leftwards.
            memory.GameObject.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(300, 72), new Vector2(1, 0.5f));
            memory.GameObject.AddComponent<Orvane.Presentation.Parts.MemoryViewer>().memoryText = memory;
        }

        MenuBar(root, GameMenu);
        return screen;
    }

    /// <summary>A 0 to 100 slider for a sound group with its level shown beside it; moves change the group at once.</summary>
    private static Slider VolumeSlider(GameObject row, AudioManager group)
    {
        var slider = Widgets.Slider(row, out var track, 0, 100);
        slider.WholeNumbers = true;
        // Shifted 96 left to clear the level label, which takes the last 84 units of the row; 12
        // remain as a gap.
        slider.GameObject.Place(new Vector2(1, 0.5f), new Vector2(-96, 0), new Vector2(560, 72), new Vector2(1, 0.5f));
        track.Color = PinkSoft;
        slider.FillRect!.GetComponent<Image>()!.Color = PinkDeep;
        var handle = slider.HandleRect!.GetComponent<Image>()!;
        handle.OutlineColor = PinkDeep;
        handle.OutlineWidth = 6;
        var level = UiBuilder.Text("Level", row, "50", 32, VioletDeep, TextAnchor.MiddleRight, bold: true);
        level.Wrap = false;
        level.GameObject.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(84, 72), new Vector2(1, 0.5f));
        // SoundVolume joins the three parts: it sits on the slider's object and is given the sound
        // group and the label for the level.
        var volume = slider.GameObject.AddComponent<SoundVolume>();
        volume.audioManager = group;
        volume.level = level;
        return slider;
    }

    /// <summary>A pill switch at the row's right end: the track fades pink when on and the knob slides over.</summary>
    private static Toggle Switch(GameObject row)
    {
        // An invisible image over the row makes all of it the tap target, not just the small
        // track; track and knob have raycasts turned off so the row receives the tap.
        var hit = row.AddComponent<Image>();
        hit.Color = Color.Clear;
        var toggle = row.AddComponent<Toggle>();
        // The built-in tinting is off because ToggleAnimation, set up below, gives the switch its
        // look.
        toggle.Transition = SelectableTransition.None;
        var track = UiBuilder.Node("Track", row);
        track.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(124, 68), new Vector2(1, 0.5f));
        var trackImage = track.AddComponent<Image>();
        trackImage.CornerRadius = 34;
        trackImage.RaycastTarget = false;
        var knob = UiBuilder.Panel("Knob", track, Color.White, 27);
        knob.Place(new Vector2(0, 0.5f), KnobOff, new Vector2(54, 54), new Vector2(0, 0.5f));
        knob.GetComponent<Image>()!.RaycastTarget = false;

        // Each showing starts from a still state and jumps to the switch's side; changes after that slide.
        var animator = row.AddComponent<Animator>();
        // Shown has no clip; it only serves as the starting point from which the IsOn value picks
        // SetOn or SetOff.
        animator.AddState("Shown");
        // Clip paths are resolved by object name from the row, so Track/Knob must match the names
        // given to the nodes above. The 0.001 second length makes the Set clips look like a jump.
        animator.AddClip(new AnimationClip("SetOn").Position("Track/Knob", null, KnobOn, 0.001f));
        animator.AddClip(new AnimationClip("SetOff").Position("Track/Knob", null, KnobOff, 0.001f));
        animator.AddClip(new AnimationClip("On").Position("Track/Knob", null, KnobOn, 0.18f, ease: Ease.OutCubic));
        animator.AddClip(new AnimationClip("Off").Position("Track/Knob", null, KnobOff, 0.18f, ease: Ease.OutCubic));
        // Taken from ToggleAnimation so that the transitions test the very parameter it names; a
        // differing string would leave the knob still.
        const string IsOn = ToggleAnimation.IsOnParameter;
        animator.AddTransition("Shown", "SetOn", boolParameter: IsOn, boolValue: true);
        animator.AddTransition("Shown", "SetOff", boolParameter: IsOn, boolValue: false);
        // A switch shown as off and then tapped goes Shown, SetOff, On; a second tap leads to Off,
        // and from there On again. Both resting states of a side need the transition, or the first
        // tap after showing would not slide.
        foreach (var from in new[] { "SetOff", "Off" }) animator.AddTransition(from, "On", boolParameter: IsOn, boolValue: true);
        foreach (var from in new[] { "SetOn", "On" }) animator.AddTransition(from, "Off", boolParameter: IsOn, boolValue: false);
        var look = row.AddComponent<ToggleAnimation>();
        look.toggleImage = trackImage;
        look.onColor = PinkDeep;
        look.offColor = Color.FromRgba32(0xDC, 0xD2, 0xE8);
        look.animator = animator;
        return toggle;
    }

    /// <summary>
    /// The option component sits on the row and each pill's selector refers to it, so the screen
    /// holds a single object for the whole choice.
    /// </summary>
    private static SpeedOption SpeedChoice(GameObject card, string label)
    {
        var (row, group) = Segments(card, label);
        var option = row.AddComponent<SpeedOption>();
        // The array order is the left-to-right order of the pills. Speeds are listed by hand with
        // their captions, so a new speed needs an entry here.
        foreach (var (speed, name) in new[] { (SettingScreen.Speed.Slow, "おそい"), (SettingScreen.Speed.Normal, "ふつう"), (SettingScreen.Speed.Fast, "はやい") })
        {
            var selector = Segment(row, group, name).GameObject.AddComponent<SpeedSelector>();
            selector.speed = speed;
            selector.speedOption = option;
        }
        return option;
    }

    private static AvatarDefaultViewOption ViewChoice(GameObject card, string label)
    {
        var (row, group) = Segments(card, label);
        var option = row.AddComponent<AvatarDefaultViewOption>();
        // Pills come from the enum itself, so a new member gets one without a change here; they
        // follow the order of the members' unsigned values.
        foreach (var view in Enum.GetValues<SettingScreen.AvatarDefaultView>())
        {
            // Created without text, since the name component added below is given the label to
            // fill.
            var toggle = Segment(row, group, string.Empty);
            var selector = toggle.GameObject.AddComponent<AvatarDefaultViewSelector>();
            selector.avatarDefaultView = view;
            selector.avatarDefaultViewOption = option;
            var name = toggle.GameObject.AddComponent<AvatarDefaultViewNameModfier>();
            name.avatarDefaultViewSelector = selector;
            // Inactive objects are included so that the label is found even while the pill is not
            // active.
            name.labelText = toggle.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        }
        return option;
    }

    /// <summary>A label over a row of one-of-many pill buttons.</summary>
    private static (GameObject Row, ToggleGroup Group) Segments(GameObject card, string label)
    {
        var caption = UiBuilder.Text("Caption " + label, card, label, 28, InkSoft, TextAnchor.LowerLeft, bold: true);
        caption.Wrap = false;
        caption.GameObject.AddComponent<LayoutElement>().PreferredHeight = 52;
        var row = UiBuilder.Node("Choices " + label, card);
        row.AddComponent<LayoutElement>().PreferredHeight = 96;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16;
        // Padding of 10 above and below leaves 76 of the row's 96 for the pills, which is why
        // Segment rounds its corners by 38.
        layout.Padding = new Padding(0, 10, 0, 10);
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
        // The toggle group lives on the row, so every caption has a group of its own and choosing
        // in one row leaves the others untouched.
        return (row, row.AddComponent<ToggleGroup>());
    }

    /// <summary>One choice: a white outlined pill that turns into the pages' pink-to-violet pill when chosen.</summary>
    private static Toggle Segment(GameObject row, ToggleGroup group, string text)
    {
        var go = UiBuilder.Node("Choice " + text, row);
        // Equal shares of the row, whatever the chosen pill's picture would ask for.
        var share = go.AddComponent<LayoutElement>();
        // The same tiny preferred width and the same flexible weight on each pill split the space
        // evenly: three pills share the row's width less two gaps of 16.
        share.PreferredWidth = 1;
        share.FlexibleWidth = 1;
        var face = go.AddComponent<Image>();
        face.Type = ImageType.Sliced;
        face.CornerRadius = 38;
        face.OutlineWidth = 3;
        face.OutlineColor = PinkSoft;
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        // Membership in the group is what makes the pills exclusive; without it several could be
        // on at once.
        toggle.Group = group;
        var label = UiBuilder.Text("Label", go, text, 30, VioletDeep, bold: true);
        label.Wrap = false;
        label.GameObject.Rect().Stretch();
        // ToggleSprite changes the face and the label together, so the text turns white on the
        // coloured pill and stays legible.
        var look = go.AddComponent<ToggleSprite>();
        look.background = face;
        look.label = label;
        look.selectedSprite = PillSprite;
        look.selectedTextColor = Color.White;
        return toggle;
    }
}
