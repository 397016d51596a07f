using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Cloud;

/// <summary>
/// Push messaging through the reference server. The push token is made once per device folder
/// ("cloud/push-token"); while a message handler is registered the server's queue for that token is polled
/// ("GET /dev/push/poll?token=…"; "POST /dev/push/send" queues one). Every message received is also written
/// to "cloud/push.jsonl".
/// </summary>
public sealed class LocalPushMessaging : IPushMessaging, IDisposable
{
    private const int LongPollSeconds = 5;

    private readonly object gate = new();
    private readonly DevEndpointClient? server;
    private readonly TimeSpan interval;
    private readonly JsonLinesFile log;
    private readonly CancellationTokenSource stop = new();
    private EventHandler<PushTokenReceivedEventArgs>? tokenHandlers;
    private EventHandler<PushMessageReceivedEventArgs>? messageHandlers;
    private Task? poller;
    private long polls;

    internal LocalPushMessaging(string tokenPath, string logPath, DevEndpointClient? server, TimeSpan interval)
    {
        this.server = server;
        this.interval = interval;
        log = new JsonLinesFile(logPath);
        Token = ReadOrCreateToken(tokenPath);
    }

    /// <summary>This device's push token.</summary>
    public string Token { get; }

    public JsonLinesFile Log => log;

    /// <summary>Completed polls of the server, for tests that wait for one to pass.</summary>
    public long Polls => Interlocked.Read(ref polls);

    /// <summary>A handler added gets the token on the next frame, as it would right after registration.</summary>
    public event EventHandler<PushTokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value == null) return;
            lock (gate) tokenHandlers += value;
            var token = Token;
            MainThread.Post(() => value(this, new PushTokenReceivedEventArgs(token)));
        }
        remove
        {
            lock (gate) tokenHandlers -= value;
        }
    }

    public event EventHandler<PushMessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            if (value == null) return;
            lock (gate)
            {
                messageHandlers += value;
                if (poller == null && server != null) poller = Task.Run(PollLoopAsync);
            }
        }
        remove
        {
            lock (gate) messageHandlers -= value;
        }
    }

    /// <summary>Hands a message to the handlers on the main thread, as if it had just arrived.</summary>
    public void Deliver(PushMessage message)
    {
        var data = new JsonObject();
        foreach (var (k, v) in message.Data) data[k] = v;
        log.Append(new JsonObject
        {
            ["time"] = LocalCloudSuite.Now(),
            ["id"] = message.MessageId,
            ["data"] = data,
            ["notification"] = message.Notification == null ? null : new JsonObject
            {
                ["title"] = message.Notification.Title,
                ["body"] = message.Notification.Body,
                ["icon"] = message.Notification.Icon,
            },
        });
        MainThread.Post(() =>
        {
            EventHandler<PushMessageReceivedEventArgs>? handlers;
            lock (gate) handlers = messageHandlers;
            handlers?.Invoke(this, new PushMessageReceivedEventArgs(message));
        });
    }

    private async Task PollLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            bool again = false;
            var started = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                // The server holds the request until a message is queued or the wait ends, so an answer
                // can be followed by the next poll at once; a failure waits a round first.
                var body = await server!.GetAsync("dev/push/poll?wait=" + LongPollSeconds + "&token=" + Uri.EscapeDataString(Token), stop.Token).ConfigureAwait(false);
                if (body != null)
                {
                    var messages = ParseMessages(body);
                    foreach (var m in messages) Deliver(m);
                    // A server that does not hold the request is not asked again at once.
                    again = messages.Count > 0 || started.Elapsed >= TimeSpan.FromSeconds(1);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException)
            {
                again = false;
            }
            Interlocked.Increment(ref polls);
            try
            {
                await Task.Delay(again ? TimeSpan.FromMilliseconds(50) : interval, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Reads a poll answer: an array of messages, or an object with "messages". A message has "data"
    /// (string values; others are written as JSON), a notification part either as "notification" with
    /// "title", "body" and "icon" or as non-empty "title"/"body" (and "icon") beside "data", and an optional
    /// "id". Malformed entries are skipped.
    /// </summary>
    public static List<PushMessage> ParseMessages(string body)
    {
        var list = new List<PushMessage>();
        var root = JsonNode.Parse(body);
        var items = root as JsonArray ?? (root as JsonObject)?["messages"] as JsonArray;
        if (items == null) return list;
        foreach (var item in items)
        {
            if (item is not JsonObject o) continue;
            var data = new Dictionary<string, string>();
            if (o["data"] is JsonObject d)
            {
                foreach (var (k, v) in d)
                {
                    if (v == null) continue;
                    data[k] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v.ToJsonString();
                }
            }
            PushNotification? notification = null;
            if (o["notification"] is JsonObject n)
            {
                notification = new PushNotification(Text(n["title"]), Text(n["body"]), Text(n["icon"]) ?? Text(n["image"]));
            }
            else if (!string.IsNullOrEmpty(Text(o["title"])) || !string.IsNullOrEmpty(Text(o["body"])))
            {
                // The reference server's form: the notification's fields beside "data".
                notification = new PushNotification(Text(o["title"]), Text(o["body"]), Text(o["icon"]) ?? Text(o["image"]));
            }
            list.Add(new PushMessage(data, notification, Text(o["id"]) ?? Text(o["messageId"])));
        }
        return list;
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : null;

    private static string ReadOrCreateToken(string path)
    {
        try
        {
            if (StateFile.Exists(path))
            {
                var text = StateFile.ReadAllText(path).Trim();
                if (text.Length >= 32 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':')) return text;
            }
        }
        catch (IOException)
        {
        }
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        AtomicFile.WriteAllText(path, token);
        return token;
    }

    public void Dispose()
    {
        stop.Cancel();
        try { poller?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
