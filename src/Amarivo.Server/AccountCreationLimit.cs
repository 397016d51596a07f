using System.Net;

namespace Amarivo.Server;

/// <summary>
/// How many accounts one client (one address) may create in a window. An installation creates one, and one
/// more after its account moved away; a script creating thousands a second is answered 429 until the window moves.
/// </summary>
internal sealed class AccountCreationLimit(ServerControls controls)
{
    private readonly Dictionary<IPAddress, Queue<long>> recent = new();
    private readonly object gate = new();

    /// <summary>True when the client may create one more now (and counts it); otherwise the seconds until it may.</summary>
    public bool TryTake(IPAddress? client, long now, out int retryAfterSeconds)
    {
        retryAfterSeconds = 0;
        int limit = controls.AccountCreationsPerWindow;
        long window = (long)controls.AccountCreationWindow.TotalMilliseconds;
        var key = client ?? IPAddress.None;
        lock (gate)
        {
            if (!recent.TryGetValue(key, out var times)) recent[key] = times = new Queue<long>();
            while (times.Count > 0 && times.Peek() <= now - window) times.Dequeue();
            if (times.Count >= limit)
            {
                retryAfterSeconds = (int)Math.Max(1, (times.Peek() + window - now + 999) / 1000);
                return false;
            }
            times.Enqueue(now);
            // Clients that went quiet are forgotten, so the table stays as small as the traffic.
            if (recent.Count > 4096)
            {
                foreach (var stale in recent.Where(kv => kv.Value.Count == 0 || kv.Value.Last() <= now - window).Select(kv => kv.Key).ToList())
                    recent.Remove(stale);
            }
            return true;
        }
    }
}
