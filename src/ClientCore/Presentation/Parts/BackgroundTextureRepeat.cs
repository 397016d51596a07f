/*
 * Sets the image's UV rectangle from the element's size when enabled, and again in LateUpdate
 * whenever that size changes.
 */
using System.Numerics;
using Orvane.Framework.Vexa;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>Lets a background texture span the element's width and repeat downwards, whatever the element's height.</summary>
public class BackgroundTextureRepeat : OrvaneBehaviour
{
    public RectTransform? rectFrame;
    public RawImage? rawImage;
    /// <summary>
    /// NaN equals nothing, so the first size comparison always reports a change.
    /// </summary>
    private Vector2 appliedSize = new(float.NaN);

    protected override void Awake()
    {
        rectFrame ??= GetComponent<RectTransform>();
        rawImage ??= GetComponent<RawImage>();
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate()
    {
        if (rectFrame != null && rectFrame.Size != appliedSize) Apply();
    }

    private void Apply()
    {
        // Returning before appliedSize is recorded makes LateUpdate try again until a usable
        // texture is present.
        if (rectFrame == null || rawImage?.Texture is not { Width: > 0, Height: > 0 } texture) return;
        var size = rectFrame.Size;
        appliedSize = size;
        if (size.X <= 0) return;
        // A 100x50 texture on a 200x600 element is drawn 100 high, so it repeats 600 / 100 = 6
        // times.
        float height = size.Y / (size.X / texture.Width * texture.Height);
        rawImage.UvRect = new Rect(0, 0, 1, height);
    }
}
