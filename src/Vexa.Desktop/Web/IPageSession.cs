using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexa.Desktop.Web;

/// <summary>
/// What the parts of a page (navigation gate, input, frame source, bindings) use of the DevTools session that
/// <see cref="ChromiumPage"/> owns. Commands given before the session is attached wait for it, and fail when it
/// cannot be attached.
/// </summary>
internal interface IPageSession
{
    /// <summary>The page has been disposed: nothing more is sent or reported.</summary>
    bool IsDisposed { get; }

    /// <summary>The main frame's id once the session is attached (the reader thread compares events with it).</summary>
    string? MainFrameId { get; }

    /// <summary>Sends a command whose answer nobody waits for.</summary>
    void Send(string method, JsonObject? parameters);

    /// <summary>Sends a command; its result or its failure is reported on a pool thread.</summary>
    void Command(string method, JsonObject? parameters, Action<Exception>? onError, Action<JsonElement>? onResult = null);

    /// <summary>Runs <paramref name="script"/> in the main frame's page world.</summary>
    void EvaluateJS(string script);

    /// <summary>Runs <paramref name="action"/> on the main thread, unless the page has been disposed by then.</summary>
    void PostUnlessDisposed(Action action);
}
