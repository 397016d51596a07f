using System.Numerics;
using Vexa.Rendering;

namespace Vexa.UI;

/// <summary>What a graphic needs to draw itself this frame.</summary>
public readonly struct GraphicDrawArgs
{
    internal GraphicDrawArgs(Rect rect, float scale, Color color, float opacity)
    {
        Rect = rect;
        Scale = scale;
        Color = color;
        Opacity = opacity;
    }

    /// <summary>The element's rectangle in surface pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Surface pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>The colour to draw with: the graphic's colour, tinted, with every opacity applied.</summary>
    public Color Color { get; }

    /// <summary>The product of the canvas groups' alpha and the graphic's own <see cref="Graphic.Opacity"/>, for secondary colours.</summary>
    public float Opacity { get; }
}

/// <summary>
/// Base of everything a canvas draws. Graphics are drawn in hierarchy order (later siblings on top) and
/// are what pointer hit-testing looks for; one graphic per object.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private float opacity = 1f;
    private RectTransform? rectTransform;
    internal Selectable? tintOwner;

    private bool fadingColor;
    private Color colorFrom, colorTo;
    private float colorElapsed, colorDuration;
    private bool colorUnscaled;

    private bool fadingAlpha;
    private float alphaFrom, alphaTo, alphaElapsed, alphaDuration;
    private bool alphaUnscaled;

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            fadingColor = false;
        }
    }

    /// <summary>
    /// An opacity multiplier kept apart from <see cref="Color"/>, so toggles and fades can show and hide a
    /// graphic without losing the colour the scene gave it.
    /// </summary>
    public float Opacity
    {
        get => opacity;
        set
        {
            opacity = Math.Clamp(value, 0f, 1f);
            fadingAlpha = false;
        }
    }

    /// <summary>Whether pointer hit-testing can land on this graphic (also when it is fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rectTransform ??= GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Fades <see cref="Color"/> to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = false)
    {
        if (duration <= 0)
        {
            Color = target;
            return;
        }
        colorFrom = color;
        colorTo = target;
        colorElapsed = 0;
        colorDuration = duration;
        colorUnscaled = ignoreTimeScale;
        fadingColor = true;
    }

    /// <summary>Fades <see cref="Opacity"/> to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = false)
    {
        if (duration <= 0)
        {
            Opacity = alpha;
            return;
        }
        alphaFrom = opacity;
        alphaTo = Math.Clamp(alpha, 0f, 1f);
        alphaElapsed = 0;
        alphaDuration = duration;
        alphaUnscaled = ignoreTimeScale;
        fadingAlpha = true;
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        GetComponent<Selectable>()?.OfferDefaultTarget(this);
    }

    protected internal override void OnEnable() => UIVersion.Bump();

    protected internal override void OnDisable() => UIVersion.Bump();

    protected internal override void Update()
    {
        if (fadingColor)
        {
            colorElapsed += colorUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            float t = Math.Min(1f, colorElapsed / colorDuration);
            color = Color.Lerp(colorFrom, colorTo, t);
            if (t >= 1f) fadingColor = false;
        }
        if (fadingAlpha)
        {
            alphaElapsed += alphaUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            float t = Math.Min(1f, alphaElapsed / alphaDuration);
            opacity = alphaFrom + (alphaTo - alphaFrom) * t;
            if (t >= 1f) fadingAlpha = false;
        }
    }

    /// <summary>Marks the layout for recomputation (the graphic's preferred size changed).</summary>
    protected static void SetLayoutDirty() => UIVersion.Bump();

    internal void Draw(IDrawContext context, Rect rect, float scale, float groupAlpha)
    {
        var c = color;
        var owner = tintOwner;
        if (owner != null && owner.IsActiveAndEnabled) c *= owner.CurrentTint;
        float op = groupAlpha * opacity;
        c = c.WithAlpha(c.A * op);
        OnDraw(context, new GraphicDrawArgs(rect, scale, c, op));
    }

    /// <summary>Draws the graphic; called once per frame while it is visible.</summary>
    protected abstract void OnDraw(IDrawContext context, in GraphicDrawArgs args);

    /// <summary>Minimum, preferred and flexible size along an axis (0 horizontal, 1 vertical) in canvas units.</summary>
    protected internal virtual bool GetLayoutInput(int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0;
        return false;
    }
}

/// <summary>A picture for an <see cref="Image"/>: a texture (or part of it) with optional 9-slice borders.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? region = null, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Texture = texture;
        Region = region;
        Border = border;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    /// <summary>Part of the texture in texture pixels (origin top left); null for the whole texture.</summary>
    public Rect? Region { get; }

    /// <summary>Fixed borders for sliced drawing: left, top, right, bottom in texture pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture pixels per canvas unit; also scales the slice borders.</summary>
    public float PixelsPerUnit { get; }

    public string Name { get; set; } = string.Empty;

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var r = Region ?? new Rect(0, 0, Texture.Width, Texture.Height);
            return new Vector2(r.Width, r.Height) / PixelsPerUnit;
        }
    }

    internal Rect Uv
    {
        get
        {
            if (Region is not { } r || Texture.Width == 0 || Texture.Height == 0) return new Rect(0, 0, 1, 1);
            return new Rect(r.X / Texture.Width, r.Y / Texture.Height, r.Width / Texture.Width, r.Height / Texture.Height);
        }
    }
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or a plain fill without a sprite).</summary>
    Simple,

    /// <summary>9-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
}

/// <summary>
/// A coloured rectangle, a sprite, a 9-sliced panel, or a procedural rounded rectangle with an optional
/// outline, so panels and buttons look finished without image assets.
/// </summary>
public class Image : Graphic
{
    private Sprite? sprite;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value) return;
            sprite = value;
            SetLayoutDirty();
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple drawing only).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units of the procedural fill (used when there is no sprite).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline drawn inside the edge; width in canvas units, 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    protected override void OnDraw(IDrawContext context, in GraphicDrawArgs args)
    {
        var r = args.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var s = sprite;
        if (s == null)
        {
            float radius = Math.Min(CornerRadius * args.Scale, Math.Min(r.Width, r.Height) / 2f);
            if (args.Color.A > 0) context.FillRect(r, args.Color, radius);
            if (OutlineWidth > 0)
            {
                var oc = OutlineColor;
                oc = oc.WithAlpha(oc.A * args.Opacity);
                if (oc.A <= 0) return;
                float w = OutlineWidth * args.Scale;
                var inner = new Rect(r.X + w / 2, r.Y + w / 2, r.Width - w, r.Height - w);
                context.StrokeRect(inner, oc, w, Math.Max(0, radius - w / 2));
            }
            return;
        }
        if (args.Color.A <= 0) return;
        if (Type == ImageType.Sliced && s.Region == null)
        {
            // Borders are texture pixels; scale them with the canvas by drawing into a scaled space.
            float k = args.Scale / s.PixelsPerUnit;
            if (Math.Abs(k - 1f) < 0.001f)
            {
                context.DrawNineSlice(s.Texture, r, s.Border, args.Color);
                return;
            }
            context.Save();
            context.Concat(Matrix3x2.CreateScale(k, r.Position));
            context.DrawNineSlice(s.Texture, new Rect(r.X, r.Y, r.Width / k, r.Height / k), s.Border, args.Color);
            context.Restore();
            return;
        }
        var dest = r;
        if (PreserveAspect)
        {
            var size = s.Size;
            if (size.X > 0 && size.Y > 0)
            {
                float k = Math.Min(r.Width / size.X, r.Height / size.Y);
                float w = size.X * k, h = size.Y * k;
                dest = new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            }
        }
        context.DrawTexture(s.Texture, dest, s.Uv, args.Color);
    }

    protected internal override bool GetLayoutInput(int axis, out float min, out float preferred, out float flexible)
    {
        min = flexible = 0;
        preferred = sprite == null ? 0 : axis == 0 ? sprite.Size.X : sprite.Size.Y;
        return true;
    }

    /// <summary>Sizes the element to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) RectTransform.Size = sprite.Size;
    }
}

/// <summary>Draws a texture (a downloaded image, a video frame, a web view screencast) through a UV rectangle.</summary>
public class RawImage : Graphic
{
    private Texture2D? texture;

    public Texture2D? Texture
    {
        get => texture;
        set
        {
            if (texture == value) return;
            texture = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Part of the texture to show, as fractions with the origin at the top left; sizes above 1 repeat it.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected override void OnDraw(IDrawContext context, in GraphicDrawArgs args)
    {
        var r = args.Rect;
        if (r.Width <= 0 || r.Height <= 0 || args.Color.A <= 0) return;
        if (texture == null) context.FillRect(r, args.Color);
        else context.DrawTexture(texture, r, UvRect, args.Color);
    }

    protected internal override bool GetLayoutInput(int axis, out float min, out float preferred, out float flexible)
    {
        min = flexible = 0;
        preferred = texture == null ? 0 : axis == 0 ? texture.Width : texture.Height;
        return true;
    }
}
