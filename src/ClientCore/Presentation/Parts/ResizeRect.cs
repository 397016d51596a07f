/*
 * Converts the safe area from pixels to anchor fractions, in Awake and whenever ContentsDispatcher
 * is about to switch to a native screen by path.
 */
using System.Numerics;
using Orvane.Framework.Vexa;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>Anchors its element to the screen's safe area, so native screens avoid notches and system bars.</summary>
public class ResizeRect : OrvaneBehaviour
{
    /// <summary>
    /// NaN differs from every value, so the first Apply is not skipped as unchanged.
    /// </summary>
    private Vector2 currentAnchorMin = new(float.NaN);
    private Vector2 currentAnchorMax = new(float.NaN);

    protected override void Awake() => Apply();

    public void Apply()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var safe = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        // On a screen 2000 high, a safe area with Y 100 and height 1800 gives vertical anchors
        // 0.05 and 0.95.
        var min = new Vector2(safe.X / w, safe.Y / h);
        var max = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        if (min == currentAnchorMin && max == currentAnchorMax) return;
        currentAnchorMin = min;
        currentAnchorMax = max;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }
}
