using System.Numerics;
using Vexa.Rendering;

namespace Vexa.UI;

/// <summary>Colours the ready-made widgets use; change them before building to restyle.</summary>
public static class WidgetTheme
{
    public static Color Accent { get; set; } = Color.FromRgba32(233, 99, 140);

    public static Color AccentText { get; set; } = Color.White;

    public static Color Panel { get; set; } = Color.White;

    /// <summary>Titles and headings.</summary>
    public static Color Heading { get; set; } = Color.FromRgba32(60, 48, 56);

    public static Color Text { get; set; } = Color.FromRgba32(60, 48, 56);

    public static Color MutedText { get; set; } = Color.FromRgba32(160, 150, 156);

    public static Color Track { get; set; } = Color.FromRgba32(230, 222, 226);

    public static Color Outline { get; set; } = Color.FromRgba32(214, 202, 208);

    /// <summary>Corner radius of buttons and fields, in canvas units.</summary>
    public static float CornerRadius { get; set; } = 24f;
}

/// <summary>
/// Builds the standard widgets as small object trees with sensible looks (rounded, themed), so a screen can
/// be written in a few lines. Every element gets a <see cref="RectTransform"/>; sizes are canvas units.
/// </summary>
public static class Widgets
{
    /// <summary>A UI object with a rectangle, under <paramref name="parent"/> (or at the root of the active scene).</summary>
    public static GameObject Create(string name, GameObject? parent = null)
    {
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A root canvas over the whole surface with a scaler for the 1080×1920 reference resolution.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, float matchWidthOrHeight = 0f)
    {
        var go = Create(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>An empty container stretched over its parent.</summary>
    public static RectTransform Container(GameObject parent, string name = "Container")
    {
        var rt = Create(name, parent).GetComponent<RectTransform>()!;
        rt.Stretch();
        return rt;
    }

    /// <summary>A filled (optionally rounded) rectangle stretched over its parent.</summary>
    public static Image Panel(GameObject parent, Color color, float cornerRadius = 0f, string name = "Panel")
    {
        var image = Image(parent, color, cornerRadius, name);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>A filled (optionally rounded) rectangle of 100×100 at the parent's centre.</summary>
    public static Image Image(GameObject parent, Color color, float cornerRadius = 0f, string name = "Image")
    {
        var go = Create(name, parent);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static RawImage RawImage(GameObject parent, Texture2D? texture, string name = "RawImage")
    {
        var go = Create(name, parent);
        var raw = go.AddComponent<RawImage>();
        raw.Texture = texture;
        return raw;
    }

    /// <summary>A label stretched over its parent.</summary>
    public static Label Label(GameObject parent, string text, float fontSize = 40f, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, string name = "Label")
    {
        var go = Create(name, parent);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? WidgetTheme.Text;
        label.Alignment = alignment;
        label.RectTransform.Stretch();
        return label;
    }

    /// <summary>A rounded accent button of 480×120 with a centred label.</summary>
    public static Button Button(GameObject parent, string text, Action? onClick = null, string name = "Button") =>
        Button(parent, text, out _, onClick, name);

    /// <summary>A button, with its label for restyling.</summary>
    public static Button Button(GameObject parent, string text, out Label label, Action? onClick = null, string name = "Button")
    {
        var go = Create(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(480, 120);
        var image = go.AddComponent<Image>();
        image.Color = WidgetTheme.Accent;
        image.CornerRadius = WidgetTheme.CornerRadius;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        label = Label(go, text, 44f, WidgetTheme.AccentText, TextAnchor.MiddleCenter, "Text");
        label.Bold = true;
        label.Wrap = false;
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A check box with a label, 600×88; the whole row is tappable.</summary>
    public static Toggle Toggle(GameObject parent, string text, ToggleGroup? group = null, bool isOn = false, string name = "Toggle")
    {
        var go = Create(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(600, 88);
        var hitArea = go.AddComponent<Image>();
        hitArea.Color = Color.Clear;
        var toggle = go.AddComponent<Toggle>();

        var box = Image(go, WidgetTheme.Panel, 14f, "Background");
        box.OutlineWidth = 4f;
        box.OutlineColor = WidgetTheme.Outline;
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var check = Image(box.GameObject, WidgetTheme.Accent, 8f, "Checkmark");
        check.RectTransform.Stretch(12, 12, 12, 12);
        check.RaycastTarget = false;

        var label = Label(go, text, 40f, WidgetTheme.Text, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch(88, 0, 0, 0);

        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A horizontal slider of 600×64 with a rounded track, an accent fill and a round handle.</summary>
    public static Slider Slider(GameObject parent, float min = 0f, float max = 1f, float value = 0f, string name = "Slider") =>
        Slider(parent, out _, min, max, value, name);

    /// <summary>A slider, with its track (the bar the fill runs along) for restyling.</summary>
    public static Slider Slider(GameObject parent, out Image track, float min = 0f, float max = 1f, float value = 0f, string name = "Slider")
    {
        var go = Create(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(600, 64);
        var hitArea = go.AddComponent<Image>();
        hitArea.Color = Color.Clear;
        var slider = go.AddComponent<Slider>();

        track = Image(go, WidgetTheme.Track, 12f, "Background");
        track.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        track.RectTransform.SizeDelta = new Vector2(-32, 24);
        track.RaycastTarget = false;

        var fillArea = Create("Fill Area", go).GetComponent<RectTransform>()!;
        fillArea.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        fillArea.SizeDelta = new Vector2(-32, 24);
        var fill = Image(fillArea.GameObject, WidgetTheme.Accent, 12f, "Fill");
        fill.RaycastTarget = false;
        fill.RectTransform.SizeDelta = Vector2.Zero;

        var handleArea = Create("Handle Slide Area", go).GetComponent<RectTransform>()!;
        handleArea.Stretch(32, 0, 32, 0);
        var handle = Image(handleArea.GameObject, WidgetTheme.Panel, 32f, "Handle");
        handle.OutlineWidth = 4f;
        handle.OutlineColor = WidgetTheme.Accent;
        handle.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        handle.RectTransform.SizeDelta = new Vector2(64, 0);

        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A vertical scroll view stretched over its parent. Put items under <paramref name="content"/>: it stacks
    /// them (spacing 16) and grows to fit them.
    /// </summary>
    public static ScrollRect ScrollView(GameObject parent, out RectTransform content, string name = "ScrollView")
    {
        var go = Create(name, parent);
        go.GetComponent<RectTransform>()!.Stretch();
        var hitArea = go.AddComponent<Image>();
        hitArea.Color = Color.Clear;
        var scroll = go.AddComponent<ScrollRect>();

        var viewport = Create("Viewport", go).GetComponent<RectTransform>()!;
        viewport.Stretch();
        content = Create("Content", viewport.GameObject).GetComponent<RectTransform>()!;
        content.Place(new Vector2(0, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.AnchorMax = new Vector2(1, 1);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 16f;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;

        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A rounded text field of 600×110 with a placeholder.</summary>
    public static InputField InputField(GameObject parent, string placeholder = "", InputContentType contentType = InputContentType.Standard, string name = "InputField")
    {
        var go = Create(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(600, 110);
        var bg = go.AddComponent<Image>();
        bg.Color = WidgetTheme.Panel;
        bg.CornerRadius = WidgetTheme.CornerRadius;
        bg.OutlineWidth = 4f;
        bg.OutlineColor = WidgetTheme.Outline;
        var field = go.AddComponent<InputField>();
        field.ContentType = contentType;

        var hint = Label(go, placeholder, 40f, WidgetTheme.MutedText, TextAnchor.MiddleLeft, "Placeholder");
        hint.RectTransform.Stretch(28, 0, 28, 0);
        hint.Wrap = false;
        var text = Label(go, string.Empty, 40f, WidgetTheme.Text, TextAnchor.MiddleLeft, "Text");
        text.RectTransform.Stretch(28, 0, 28, 0);
        text.Wrap = false;
        go.AddComponent<RectMask>();

        field.TargetGraphic = bg;
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }
}
