namespace Vexa;

/// <summary>The notification part of a push message.</summary>
public sealed record PushNotification(string? Title, string? Body, string? Icon);

/// <summary>A push message: its data entries and, when it has one, its notification part.</summary>
public sealed record PushMessage(IReadOnlyDictionary<string, string> Data, PushNotification? Notification, string? MessageId = null);

public sealed class PushTokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class PushMessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// The push-messaging part of the cloud suite. Both events are raised on the main thread; a handler
/// added for the token after it was issued is called with it on the next frame.
/// </summary>
public interface IPushMessaging
{
    event EventHandler<PushTokenReceivedEventArgs>? TokenReceived;

    event EventHandler<PushMessageReceivedEventArgs>? MessageReceived;
}
