using System.Text.Json;
using Vexa.Rendering;

namespace Vexa.Desktop.Web;

/// <summary>The page's rectangle in surface pixels and the pixels per CSS pixel.</summary>
internal readonly record struct PageViewport(int Width, int Height, float PixelRatio);

/// <summary>
/// Where a page's pictures come from and how they become the texture the window draws. <see cref="ChromiumPage"/>
/// tells it about the page's size, visibility and documents; it reads the protocol events of its own path.
/// </summary>
internal interface IPageFrameSource : IDisposable
{
    /// <summary>The latest picture of the page, at the rectangle's pixel size; null until the first arrives.</summary>
    Texture2D? Frame { get; }

    /// <summary>Pictures handed to the texture on the main thread.</summary>
    long FramesApplied { get; }

    /// <summary>Stopwatch timestamp at which the texture's current picture arrived from Chromium.</summary>
    long FrameReceivedStamp { get; }

    /// <summary>Whether the page should produce pictures (a hidden page produces none).</summary>
    bool Visible { get; }

    /// <summary>Main thread: the rectangle changes to <paramref name="viewport"/>; Chromium has not laid the page out at it yet.</summary>
    void ViewportChanging(PageViewport viewport);

    /// <summary>Main thread: Chromium lays the page out at the size given last.</summary>
    void ViewportApplied();

    void SetVisible(bool visible);

    /// <summary>Main thread: the player acted on the page (pointer, wheel, keys, text).</summary>
    void InputArrived();

    /// <summary>Reader thread: the main frame committed a new document, which may live in a new renderer.</summary>
    void DocumentCommitted();

    /// <summary>Reader thread: the main document's load event.</summary>
    void DocumentLoaded();

    /// <summary>Main thread: the session is gone; pictures start again from nothing in the next one.</summary>
    void SessionLost();

    /// <summary>Reader thread: an event of the page's session; true when it belongs to this path.</summary>
    bool OnEvent(string method, JsonElement parameters);
}
