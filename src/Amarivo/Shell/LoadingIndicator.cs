using System.Numerics;
using Amarivo.Ui;
using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.Main;
using Vexa;
using Vexa.UI;

namespace Amarivo.Shell;

/// <summary>
/// While a page or a native screen is on its way, taps are held back at once (a second tap would start a second
/// load); once the wait is longer than <see cref="Delay"/>, a thin line runs along the top of the column and the
/// pointer shows that the game is busy.
/// </summary>
internal sealed class LoadingIndicator : Component
{
    public const float Delay = 0.3f;

    // A load that neither arrives nor fails this long gives the player the screen back.
    private const float BlockLimit = 30f;
    private const float SegmentWidth = 0.32f;

    public WebViewScreen? web;
    public ScreenSwitcher? switcher;
    public GameObject? blocker;
    public GameObject? line;
    public RectTransform? segment;

    private float busyFor;

    /// <summary>The line and the busy pointer are shown.</summary>
    public bool IsShowing => line != null && line.ActiveSelf;

    public bool IsBlocking => blocker != null && blocker.ActiveSelf;

    public static LoadingIndicator Create(GameObject parent, WebViewScreen web, ScreenSwitcher switcher)
    {
        var root = UiBuilder.Stretched("Loading", parent);
        var blocker = UiBuilder.Stretched("TapBlocker", root);
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.SetActive(false);
        var line = UiBuilder.Node("Line", root);
        line.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 12));
        line.Rect().AnchorMin = new Vector2(0, 1);
        line.Rect().AnchorMax = new Vector2(1, 1);
        var track = UiBuilder.Panel("Track", line, new Color(1f, 1f, 1f, 0.45f));
        track.Rect().Stretch();
        // The game's one loading indicator: a segment sweeping along the column's top edge, above every header,
        // so it covers nothing the player reads (the pages' own loading overlay keeps its dimming, not a label).
        var bar = UiBuilder.Panel("Segment", line, Theme.PinkDeep, 6);
        foreach (var image in line.GetComponentsInChildren<Image>(includeInactive: true)) image.RaycastTarget = false;
        line.SetActive(false);

        var indicator = root.AddComponent<LoadingIndicator>();
        indicator.web = web;
        indicator.switcher = switcher;
        indicator.blocker = blocker;
        indicator.line = line;
        indicator.segment = bar.Rect();
        return indicator;
    }

    // After the frame's routines, so the next frame's taps meet the state a switch or a load has just reached.
    protected override void LateUpdate()
    {
        bool busy = (web?.IsPageLoading ?? false) || (switcher?.IsScreenSwitching ?? false);
        busyFor = busy ? busyFor + Time.UnscaledDeltaTime : 0;

        blocker?.SetActive(busy && busyFor < BlockLimit);
        bool show = busy && busyFor >= Delay;
        line?.SetActive(show);
        if (!show) return;
        Cursor.Request(CursorShape.Busy);
        if (segment != null)
        {
            // The segment sweeps across once a second, in from the left and out at the right.
            float t = (busyFor - Delay) % 1f;
            float x = -SegmentWidth + t * (1 + SegmentWidth);
            segment.AnchorMin = new Vector2(x, 0);
            segment.AnchorMax = new Vector2(x + SegmentWidth, 1);
            segment.OffsetMin = Vector2.Zero;
            segment.OffsetMax = Vector2.Zero;
        }
    }
}
