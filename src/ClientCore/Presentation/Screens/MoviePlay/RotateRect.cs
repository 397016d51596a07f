using System.Numerics;
using Orvane.Framework.Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.MoviePlay;

/// <summary>
/// Fits the video surface to <see cref="aspectRatio"/> inside its parent and turns it by <see cref="rotation"/>:
/// the fitted rectangle is laid out with width and height exchanged, so that a quarter turn makes it cover the
/// fitted area exactly (a landscape picture filling a portrait screen). Applied once per component.
/// </summary>
public class RotateRect : OrvaneBehaviour
{
    public float aspectRatio = 0.5625f;
    public Vector3 rotation = new(0, 0, 90);
    public bool alreadyProceed;

    public void Apply()
    {
        if (alreadyProceed) return;
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var (offsetMin, offsetMax) = Layout(rect.Size.X, rect.Size.Y, aspectRatio);
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        rect.LocalEulerAngles = rotation;
        alreadyProceed = true;
    }

    /// <summary>The offsets that put the exchanged fitted rectangle of ratio <paramref name="r"/> over a stretched <paramref name="w0"/> × <paramref name="h0"/> rectangle.</summary>
    public static (Vector2 OffsetMin, Vector2 OffsetMax) Layout(float w0, float h0, float r)
    {
        float w, h, a, b;
        if (w0 < h0 * r)
        {
            w = w0;
            h = w0 / r;
            a = 0;
            b = (h0 - w0 / r) / 2;
        }
        else
        {
            w = h0 * r;
            h = h0;
            a = (w0 - h0 * r) / 2;
            b = 0;
        }
        float c = (h - w) / 2;
        return (new Vector2(a - c, b + c), new Vector2(c - a, -c - b));
    }
}
