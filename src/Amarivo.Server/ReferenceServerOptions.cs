namespace Amarivo.Server;

/// <summary>How to start the reference servers (game server, account API server, content host).</summary>
public sealed class ReferenceServerOptions
{
    /// <summary>Folder for the database, the generated secrets and shell-settings.json. Created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Enables the /dev/… endpoints and controls (loopback callers only).</summary>
    public bool Development { get; init; } = true;

    /// <summary>Fixed addresses (loopback only); null picks a free loopback port.
    /// The content host is served under the name "localhost" unless its URL says otherwise.</summary>
    public Uri? GameUrl { get; init; }
    public Uri? AccountUrl { get; init; }
    public Uri? ContentUrl { get; init; }

    /// <summary>Receives one line per request (method, server, path, status). Query strings are never
    /// included: they carry access tokens.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The server's clock; the development clock control shifts it further.</summary>
    public TimeProvider? TimeProvider { get; init; }
}
