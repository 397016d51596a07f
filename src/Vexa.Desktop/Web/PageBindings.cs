using System.Text.Json.Nodes;
using Vexa.Rendering;
using Vexa.Web;

namespace Vexa.Desktop.Web;

/// <summary>
/// The page's calls into the shell: the functions <see cref="PageScripts.Source"/> builds on (messages, bridge
/// calls, copied text, the pointer's shape), put into every new document before the page's own scripts run.
/// </summary>
internal sealed class PageBindings
{
    private readonly IPageSession session;
    private readonly WebViewCallbacks callbacks;
    private volatile CursorShape cursor;

    public PageBindings(IPageSession session, WebViewCallbacks callbacks)
    {
        this.session = session;
        this.callbacks = callbacks;
    }

    /// <summary>The pointer's shape over what the page last reported under it.</summary>
    public CursorShape Cursor => cursor;

    /// <summary>Adds the bindings and the script that uses them; posted while the session is being attached.</summary>
    public static void Enable(Action<string, JsonObject?> post)
    {
        foreach (var name in new[] { PageScripts.MessageBinding, PageScripts.BridgeBinding, PageScripts.ClipboardBinding, PageScripts.CursorBinding })
        {
            post("Runtime.addBinding", new JsonObject { ["name"] = name });
        }
        post("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = PageScripts.Source });
    }

    /// <summary>A new document has not told its pointer shape yet.</summary>
    public void ResetCursor() => cursor = CursorShape.Default;

    /// <summary>Reader thread: one call of a binding.</summary>
    public void OnBindingCalled(BindingCalled call)
    {
        string payload = call.Payload ?? string.Empty;
        switch (call.Name)
        {
            case PageScripts.MessageBinding:
                session.PostUnlessDisposed(() => callbacks.Message?.Invoke(payload));
                break;
            case PageScripts.BridgeBinding:
                session.PostUnlessDisposed(() => callbacks.BridgeCall?.Invoke(payload));
                break;
            case PageScripts.ClipboardBinding:
                session.PostUnlessDisposed(() => Vexa.UI.Clipboard.SetText(payload));
                break;
            case PageScripts.CursorBinding:
                cursor = payload == "hand" ? CursorShape.Hand : CursorShape.Default;
                break;
        }
    }
}
