/*
 * Connects the cloud suite's messaging events to the user-access use case and to local
 * notifications. Init subscribes the handlers, creates the notification channel and requests a
 * token registration, which also happens when no suite is present. A token that arrives later is
 * stored and then registered again, and OnDestroy detaches the handlers.
 */
using Orvane.Framework.Vexa;
using Orvane.Interface.External.Notification;
using Orvane.UseCase;
using Vexa;

namespace Orvane.Interface.External.CloudSdk;

/// <summary>
/// Push messaging: the push token goes to the game server through the user-access use case, and a message
/// that arrives while the app runs is shown as a local notification.
/// </summary>
public class PushMessagingManager : OrvaneBehaviour
{
    public UserAccessUseCase? userAccessUseCase;

    private IPushMessaging? registered;

    private UserAccessUseCase UseCase => userAccessUseCase ??= UserAccessUseCase.Instance;

    public override void Init()
    {
        var messaging = Services.TryGet<ICloudSuite>()?.Messaging;
        if (messaging != null && registered == null)
        {
            // Keeps the instance that was subscribed to, so OnDestroy detaches from that same
            // object even if the service lookup would by then return another.
            registered = messaging;
            messaging.MessageReceived += OnMessageReceived;
        }
        LocalNotifications.CreateChannel();
        if (messaging != null) messaging.TokenReceived += OnTokenReceived;
        RegisterDeviceToken();
    }

    public void OnTokenReceived(object? sender, PushTokenReceivedEventArgs token)
    {
        Debug.Log("PushMessagingManager: received a registration token.");
        // Must come before RegisterDeviceToken, which takes no argument and so relies on what the
        // use case already holds.
        UseCase.SaveDeviceTokenToTemporary(token.Token);
        RegisterDeviceToken();
    }

    public void OnMessageReceived(object? sender, PushMessageReceivedEventArgs e)
    {
        var message = e.Message;
        string? text = string.Empty;
        string? imageUrl = null;
        foreach (var (key, value) in message.Data)
        {
            if (key == "message") text = value;
        }
        // A notification part replaces the data text even when its body is null: data "A" with
        // body "B" shows "B", and with a null body nothing is shown.
        if (message.Notification != null)
        {
            text = message.Notification.Body;
            imageUrl = message.Notification.Icon;
        }
        if (string.IsNullOrEmpty(text)) return;
        LocalNotifications.Notify(LocalNotifications.NotificationId.CLOUD_NOTIFICATION_ID, Application.ProductName, text, imageUrl);
    }

    public void RegisterDeviceToken() => UseCase.RegisterDeviceToken();

    protected override void OnDestroy()
    {
        if (registered == null) return;
        registered.MessageReceived -= OnMessageReceived;
        registered.TokenReceived -= OnTokenReceived;
        registered = null;
    }
}
