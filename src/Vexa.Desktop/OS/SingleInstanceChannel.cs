using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Vexa.Desktop.OS;

/// <summary>
/// One running shell per device folder. The first launch listens on a local socket; a later launch hands its
/// deep link over (an empty message when it has none) and exits, so the game already running raises its
/// window and opens the link.
/// </summary>
public sealed class SingleInstanceChannel : IDisposable
{
    private const int MaxMessageBytes = 64 * 1024;

    private readonly Socket listener;
    private readonly CancellationTokenSource stop = new();
    private readonly string socketPath;

    private SingleInstanceChannel(Socket listener, string socketPath)
    {
        this.listener = listener;
        this.socketPath = socketPath;
    }

    /// <summary>Raised on a worker thread with each link a later launch forwarded; empty when it had none.</summary>
    public event Action<string>? LinkReceived;

    public static string SocketPathFor(string deviceFolder)
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Directory.Exists(runtime)) runtime = Path.GetTempPath();
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(deviceFolder))))[..16].ToLowerInvariant();
        return Path.Combine(runtime, $"amarivo-{hash}.sock");
    }

    /// <summary>Sends <paramref name="link"/> (empty: only raise the window) to a running instance; false when none answers.</summary>
    public static bool TryForward(string deviceFolder, string link)
    {
        var path = SocketPathFor(deviceFolder);
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            var bytes = Encoding.UTF8.GetBytes(link);
            if (bytes.Length > MaxMessageBytes) return false;
            s.Send(bytes);
            s.Shutdown(SocketShutdown.Send);
            var ack = new byte[2];
            return s.Receive(ack) == 2 && ack[0] == (byte)'o' && ack[1] == (byte)'k';
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Starts listening, or returns null when another live instance already owns the socket.</summary>
    public static SingleInstanceChannel? TryListen(string deviceFolder)
    {
        var path = SocketPathFor(deviceFolder);
        if (File.Exists(path))
        {
            if (IsAlive(path)) return null;
            // A crashed shell leaves its socket file behind.
            try { File.Delete(path); } catch (IOException) { return null; }
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(8);
        }
        catch (SocketException)
        {
            listener.Dispose();
            return null;
        }
        var channel = new SingleInstanceChannel(listener, path);
        _ = Task.Run(channel.AcceptLoop);
        return channel;
    }

    private static bool IsAlive(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            s.Shutdown(SocketShutdown.Both);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Socket client)
    {
        using (client)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                var buffer = new MemoryStream();
                var chunk = new byte[4096];
                while (buffer.Length <= MaxMessageBytes)
                {
                    int n = await client.ReceiveAsync(chunk, SocketFlags.None, timeout.Token);
                    if (n == 0) break;
                    buffer.Write(chunk, 0, n);
                }
                if (buffer.Length > MaxMessageBytes) return;
                var link = Encoding.UTF8.GetString(buffer.ToArray());
                await client.SendAsync("ok"u8.ToArray(), SocketFlags.None, timeout.Token);
                LinkReceived?.Invoke(link);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // A launch that went away mid-message changes nothing.
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try { File.Delete(socketPath); } catch (IOException) { }
    }
}
