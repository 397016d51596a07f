using System.Numerics;
using Vexa.Rendering;

namespace Vexa.UI;

/// <summary>The text engine the UI measures with when no draw context is at hand.</summary>
public static class UIText
{
    /// <summary>The platform's engine if one is registered, else the font-free approximation.</summary>
    public static ITextEngine Engine => Services.TryGet<ITextEngine>() ?? ApproximateTextEngine.Instance;
}

/// <summary>
/// A text label (Japanese and Latin alike): size in canvas units, colour, alignment and wrapping. Its
/// measured size is its preferred size, so layout groups and content size fitters can size to the text.
/// </summary>
public sealed class Label : Graphic
{
    private string text = string.Empty;
    private float fontSize = 36f;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private bool wrap = true;
    private bool bold;
    private float lineSpacing = 1.2f;

    // One entry for the single-line width and one for the wrapped size: the layout pass asks for both.
    private MeasureCache lineCache;
    private MeasureCache wrapCache;

    internal int caretIndex = -1;
    private float scrollX;
    internal Color caretColor = Color.Black;
    internal float caretWidth = 3f;
    internal float caretBlinkStart;
    internal float caretBlinkRate = 0.85f;

    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (text == value) return;
            text = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set { if (fontSize != value) { fontSize = Math.Max(0, value); SetLayoutDirty(); } }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    /// <summary>Whether lines break at the element's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set { if (wrap != value) { wrap = value; SetLayoutDirty(); } }
    }

    public bool Bold
    {
        get => bold;
        set { if (bold != value) { bold = value; SetLayoutDirty(); } }
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set { if (lineSpacing != value) { lineSpacing = value; SetLayoutDirty(); } }
    }

    public Label()
    {
        Color = Color.Black;
        RaycastTarget = false;
    }

    /// <summary>Width of the text on one line, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            float s = RectTransform.ScaleFactor;
            return MeasurePixels(s, 0, false).X / s;
        }
    }

    /// <summary>Height of the text wrapped at the element's current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var rt = RectTransform;
            float s = rt.ScaleFactor;
            return MeasurePixels(s, rt.ScreenRect.Width, wrap).Y / s;
        }
    }

    /// <summary>Size of the text wrapped within <paramref name="maxWidth"/> canvas units (0: no limit), in canvas units.</summary>
    public Vector2 Measure(float maxWidth)
    {
        float s = RectTransform.ScaleFactor;
        return MeasurePixels(s, maxWidth * s, wrap && maxWidth > 0) / s;
    }

    internal TextStyle StyleFor(float scale, Color color, bool wrapLines) =>
        new(fontSize * scale, color, alignment, wrapLines, bold, lineSpacing);

    private Vector2 MeasurePixels(float scale, float maxWidthPx, bool wrapLines)
    {
        if (text.Length == 0) return Vector2.Zero;
        var engine = UIText.Engine;
        var style = StyleFor(scale, Color.White, wrapLines);
        float mw = wrapLines ? maxWidthPx : 0;
        ref var cache = ref wrapLines ? ref wrapCache : ref lineCache;
        if (ReferenceEquals(engine, cache.Engine) && ReferenceEquals(text, cache.Text) && style == cache.Style && mw == cache.MaxWidth)
        {
            return cache.Result;
        }
        cache.Result = engine.Measure(text, style, mw);
        cache.Engine = engine;
        cache.Text = text;
        cache.Style = style;
        cache.MaxWidth = mw;
        return cache.Result;
    }

    private struct MeasureCache
    {
        public ITextEngine? Engine;
        public string? Text;
        public TextStyle Style;
        public float MaxWidth;
        public Vector2 Result;
    }

    protected internal override bool GetLayoutInput(int axis, out float min, out float preferred, out float flexible)
    {
        min = flexible = 0;
        var rt = RectTransform;
        float s = rt.scale;
        preferred = axis == 0
            ? MeasurePixels(s, 0, false).X / s
            : MeasurePixels(s, rt.screenRect.Width, wrap).Y / s;
        return true;
    }

    protected override void OnDraw(IDrawContext context, in GraphicDrawArgs args)
    {
        var r = args.Rect;
        if (caretIndex >= 0 && !wrap) r = ScrollToCaret(context, args);
        else scrollX = 0;
        if (text.Length > 0 && args.Color.A > 0) context.DrawText(text, r, StyleFor(args.Scale, args.Color, wrap));
        if (caretIndex >= 0) DrawCaret(context, r, args);
    }

    /// <summary>
    /// A single line longer than the field slides left so the caret stays in view (the field clips it);
    /// the text box is widened by the hidden part so alignment still applies to what is visible.
    /// </summary>
    private Rect ScrollToCaret(IDrawContext context, in GraphicDrawArgs args)
    {
        var r = args.Rect;
        var style = StyleFor(args.Scale, args.Color, false);
        var engine = context.Text;
        float lineW = text.Length == 0 ? 0 : engine.CaretOffset(text, text.Length, style);
        if (lineW <= r.Width)
        {
            scrollX = 0;
            return r;
        }
        float x = engine.CaretOffset(text, Math.Min(caretIndex, text.Length), style);
        float margin = Math.Max(2f, caretWidth * args.Scale);
        if (x - scrollX > r.Width - margin) scrollX = x - r.Width + margin;
        if (x < scrollX) scrollX = x;
        scrollX = Math.Clamp(scrollX, 0, Math.Max(0, lineW - r.Width + margin));
        return new Rect(r.X - scrollX, r.Y, lineW + margin, r.Height);
    }

    private void DrawCaret(IDrawContext context, Rect r, in GraphicDrawArgs args)
    {
        float period = caretBlinkRate > 0 ? 1f / caretBlinkRate : 0;
        if (period > 0 && (Time.UnscaledTime - caretBlinkStart) % period >= period / 2) return;
        var style = StyleFor(args.Scale, args.Color, false);
        var engine = context.Text;
        float lineH = style.Size * style.LineSpacing;
        float lineW = text.Length == 0 ? 0 : engine.CaretOffset(text, text.Length, style);
        float x = engine.CaretOffset(text, Math.Min(caretIndex, text.Length), style);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float x0 = r.X + Math.Max(0, r.Width - lineW) * col / 2f;
        float y0 = r.Y + (r.Height - lineH) * row / 2f;
        var cc = caretColor.WithAlpha(caretColor.A * args.Opacity);
        float w = Math.Max(1f, caretWidth * args.Scale);
        context.FillRect(new Rect(x0 + x - w / 2, y0 + lineH * 0.1f, w, lineH * 0.8f), cc);
    }

    /// <summary>Surface pixels the visible text is shifted left by to keep the caret in view.</summary>
    internal float ScrollOffset => scrollX;
}
