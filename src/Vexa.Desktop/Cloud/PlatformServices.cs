using Vexa.Desktop.Attribution;
using Vexa.Desktop.Notifications;

namespace Vexa.Desktop.Cloud;

/// <summary>What the shell tells the local services at start.</summary>
/// <param name="DeviceFolder">The installation's device folder; each service keeps its files in a sub-folder.</param>
/// <param name="DevServerUrl">The game server whose "/dev/…" endpoints receive events and serve remote
/// configuration and push messages; null when the server is not in development mode.</param>
/// <param name="CloudDependencyCheckFails">Makes the cloud suite's dependency check fail (setting "shell.cloudDependencyCheckFails").</param>
/// <param name="UseDesktopNotifications">Also show notifications through the desktop's service when the session has a bus.</param>
public sealed record PlatformServicesOptions(
    string DeviceFolder,
    string? DevServerUrl = null,
    bool CloudDependencyCheckFails = false,
    bool UseDesktopNotifications = true,
    TimeSpan? PushPollInterval = null);

/// <summary>The local notification, cloud and attribution services of one run.</summary>
public sealed class PlatformServices
{
    internal PlatformServices(DesktopNotificationScheduler notifications, LocalCloudSuite cloud, LocalAttributionService attribution)
    {
        Notifications = notifications;
        Cloud = cloud;
        Attribution = attribution;
    }

    public DesktopNotificationScheduler Notifications { get; }

    public LocalCloudSuite Cloud { get; }

    public LocalAttributionService Attribution { get; }

    public NotificationBannerSystem? Banner { get; private set; }

    /// <summary>Adds the notification banner and the attribution service's frame tick to the main scene.</summary>
    public void AttachTo(Scene scene)
    {
        Banner = scene.AddSystem(new NotificationBannerSystem(Notifications));
        scene.AddSystem(new AttributionPump(Attribution));
    }
}
