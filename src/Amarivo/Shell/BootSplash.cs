using System.Numerics;
using Amarivo.Ui;
using Orvane.Presentation.Screens.Main;
using Vexa;
using Vexa.UI;
using Vexa.Web;

namespace Amarivo.Shell;

/// <summary>The title card shown until the first page (or an error) takes the screen.</summary>
public sealed class BootSplash : Component
{
    private WebViewScreen? webScreen;
    private Label? status;
    private float phase;

    public bool Visible => GameObject.ActiveSelf;

    internal static BootSplash Create(GameObject parent, WebViewScreen webScreen)
    {
        var (root, status) = Card(parent);
        var splash = root.AddComponent<BootSplash>();
        splash.status = status;
        splash.webScreen = webScreen;
        return splash;
    }

    /// <summary>
    /// The title card on a canvas of its own, for the window's first frame before the game's scene exists: the
    /// same card as the scene's splash, in the centred 9:16 column on a wide window.
    /// </summary>
    public static GameObject FirstFrame(Scene scene)
    {
        var root = new GameObject(scene, "FirstFrame");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        bool wide = Orvane.Framework.Utils.ScreenUtil.NeedSideBorder();
        scaler.MatchWidthOrHeight = wide ? 1f : 0f;
        var card = Card(root).Root;
        if (wide) card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        return root;
    }

    private static (GameObject Root, Label Status) Card(GameObject parent)
    {
        var root = UiBuilder.Stretched("BootSplash", parent);
        var bg = root.AddComponent<Image>();
        bg.Color = Theme.Cream;
        var glow = UiBuilder.Panel("Glow", root, new Color(0.98f, 0.82f, 0.9f), 400);
        glow.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(800, 800));
        var heart = UiBuilder.Text("Heart", root, "♥", 180, Theme.PinkDeep);
        heart.GameObject.Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(400, 240));
        var title = UiBuilder.Text("Title", root, "Amarivo", 130, Theme.VioletDeep, bold: true);
        title.GameObject.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 180));
        var sub = UiBuilder.Text("Subtitle", root, "〜星降る庭の約束〜", 46, Theme.Violet);
        sub.GameObject.Place(new Vector2(0.5f, 0.43f), Vector2.Zero, new Vector2(1000, 90));
        var status = UiBuilder.Text("Status", root, "読み込み中…", 40, Theme.Ink);
        status.GameObject.Place(new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(900, 80));
        return (root, status);
    }

    // A page that brings no picture of its own this long after it was shown is shown as it is.
    private const float PageFrameWait = 2f;
    private float shownFor;
    private int firstSeenVersion = -1;

    /// <summary>
    /// The page has drawn itself since it was shown: until then the web view has only its white background
    /// (or the blank document's picture) to show, which the splash covers.
    /// </summary>
    private bool PageDrawn()
    {
        if (webScreen?.webView is not WebViewObject view) return true;
        var frame = view.Backend?.Frame;
        if (frame == null) return false;
        if (firstSeenVersion < 0) firstSeenVersion = frame.Version;
        return frame.Version > firstSeenVersion;
    }

    protected override void Update()
    {
        // The page has taken over (once it drew itself), or it went again for a native screen or the error
        // screen: the splash is done for this run.
        if (webScreen != null && (webScreen.IsDisplaying || shownFor > 0))
        {
            shownFor += Time.UnscaledDeltaTime;
            if (!webScreen.IsDisplaying || shownFor >= PageFrameWait || PageDrawn())
            {
                GameObject.SetActive(false);
                return;
            }
        }
        phase += Time.UnscaledDeltaTime;
        if (status != null) status.Opacity = 0.55f + 0.45f * MathF.Abs(MathF.Sin(phase * 2.2f));
    }
}

/// <summary>Draws the frame around the centred 9:16 column on wide windows: soft side panels and a border.</summary>
public sealed class ColumnFrame : Graphic
{
    public RectTransform? column;
    public bool sides = true;
    public bool border = true;

    protected override void OnDraw(Vexa.Rendering.IDrawContext context, in GraphicDrawArgs args)
    {
        if (column == null) return;
        var c = column.ScreenRect;
        var full = args.Rect;
        // Only outside the column: the page is drawn underneath and must stay visible.
        if (sides)
        {
            var side = new Color(0.23f, 0.14f, 0.31f, args.Opacity);
            context.FillRect(new Rect(full.X, full.Y, Math.Max(0, c.X - full.X), full.Height), side);
            context.FillRect(new Rect(c.XMax, full.Y, Math.Max(0, full.XMax - c.XMax), full.Height), side);
        }
        if (!border) return;
        float w = Math.Max(2f, 6f * args.Scale);
        context.StrokeRect(new Rect(c.X - w / 2, c.Y, c.Width + w, c.Height), new Color(0.91f, 0.42f, 0.6f, args.Opacity), w);
    }
}
