using Vexa.Rendering;
using Vexa.UI;

namespace Vexa.Desktop.Notifications;

/// <summary>
/// Shows notifications in the window: a banner at the top of the safe area with the title and message,
/// fading in, staying a few seconds and fading out; several are shown one after another. Each frame it also
/// asks the scheduler for notifications that have fallen due. Drawn after everything else.
/// </summary>
public sealed class NotificationBannerSystem : ISceneSystem, IDisposable
{
    public const float FadeInSeconds = 0.25f;
    public const float VisibleSeconds = 4f;
    public const float FadeOutSeconds = 0.6f;
    private const int MaxWaiting = 8;

    // The game's own look: a paper card with a rose accent, the title in rose and the text in ink.
    // The app's colours, as its widgets have them; the panel a little see-through over the game.
    private static Color Background => WidgetTheme.Panel.WithAlpha(0.96f);
    private static Color Accent => WidgetTheme.Accent;
    private static Color TitleColor => WidgetTheme.Heading;
    private static Color MessageColor => WidgetTheme.Text;

    private readonly DesktopNotificationScheduler? scheduler;
    private readonly Queue<ShownNotification> waiting = new();
    private ShownNotification? current;
    private float age;

    public NotificationBannerSystem(DesktopNotificationScheduler? scheduler)
    {
        this.scheduler = scheduler;
        if (scheduler != null) scheduler.NotificationShown += Enqueue;
    }

    public int Order => 10000;

    /// <summary>The banner on screen, or null.</summary>
    public ShownNotification? Current => current;

    public int Waiting => waiting.Count;

    /// <summary>The banner's opacity this frame (0 when none is shown).</summary>
    public float Alpha
    {
        get
        {
            if (current == null) return 0;
            if (age < FadeInSeconds) return age / FadeInSeconds;
            float left = VisibleSeconds - age;
            return left < FadeOutSeconds ? Math.Clamp(left / FadeOutSeconds, 0, 1) : 1;
        }
    }

    /// <summary>Queues a banner; a newer one with the same id replaces a waiting one.</summary>
    public void Enqueue(ShownNotification notification)
    {
        if (current != null && current.Id == notification.Id)
        {
            current = notification;
            age = Math.Min(age, FadeInSeconds);
            return;
        }
        if (waiting.Any(w => w.Id == notification.Id))
        {
            var kept = waiting.Where(w => w.Id != notification.Id).ToList();
            waiting.Clear();
            foreach (var k in kept) waiting.Enqueue(k);
        }
        if (waiting.Count >= MaxWaiting) waiting.Dequeue();
        waiting.Enqueue(notification);
    }

    public void PreUpdate(Scene scene)
    {
        scheduler?.DeliverDue();
        if (current != null)
        {
            age += Time.UnscaledDeltaTime;
            if (age >= VisibleSeconds) current = null;
        }
        if (current == null && waiting.Count > 0)
        {
            current = waiting.Dequeue();
            age = 0;
        }
    }

    public void Render(Scene scene, IDrawContext context)
    {
        if (current == null) return;
        float alpha = Alpha;
        if (alpha <= 0) return;
        float s = Math.Clamp(context.Width / 540f, 0.75f, 4f);
        float margin = 12 * s, pad = 14 * s, accent = 6 * s;
        float width = Math.Min(context.Width - 2 * margin, 560 * s);
        if (width <= 2 * pad) return;
        var titleStyle = new TextStyle(17 * s, TitleColor.WithAlpha(alpha), TextAnchor.UpperLeft, Wrap: true, Bold: true);
        var messageStyle = new TextStyle(15 * s, MessageColor.WithAlpha(alpha), TextAnchor.UpperLeft, Wrap: true);
        float inner = width - 2 * pad - accent;
        float titleH = string.IsNullOrEmpty(current.Title) ? 0 : Math.Min(context.Text.Measure(current.Title, titleStyle, inner).Y, 17 * s * 1.2f * 2);
        float messageH = string.IsNullOrEmpty(current.Message) ? 0 : Math.Min(context.Text.Measure(current.Message, messageStyle, inner).Y, 15 * s * 1.2f * 4);
        float gap = titleH > 0 && messageH > 0 ? 4 * s : 0;
        float height = pad + titleH + gap + messageH + pad;
        // The safe area's origin is the bottom left; the banner hangs from its top edge.
        var safe = Screen.SafeArea;
        float safeTop = safe.Height > 0 ? Math.Max(0, Screen.Height - (safe.Y + safe.Height)) : 0;
        float x = (context.Width - width) / 2;
        float y = safeTop + margin - (1 - Math.Min(1, age / FadeInSeconds)) * 8 * s;
        var box = new Rect(x, y, width, height);
        context.Save();
        context.FillRect(new Rect(x, y + 3 * s, width, height), new Color(0.3f, 0.1f, 0.3f, 0.22f * alpha), 14 * s);
        context.FillRect(box, Background.WithAlpha(Background.A * alpha), 14 * s);
        // A soft pink edge keeps the card apart from pale pages.
        context.StrokeRect(box, new Color(0.95f, 0.72f, 0.84f, alpha), Math.Max(1, 1.5f * s), 14 * s);
        context.ClipRect(box);
        context.FillRect(new Rect(x + pad * 0.6f, y + pad, accent * 0.7f, height - 2 * pad), Accent.WithAlpha(alpha), accent * 0.35f);
        float left = x + accent + pad;
        if (titleH > 0) context.DrawText(current.Title, new Rect(left, y + pad, inner, titleH), titleStyle);
        if (messageH > 0) context.DrawText(current.Message, new Rect(left, y + pad + titleH + gap, inner, messageH), messageStyle);
        context.Restore();
    }

    public void Dispose()
    {
        if (scheduler != null) scheduler.NotificationShown -= Enqueue;
    }
}
