using Vexa.Desktop.Cloud;

namespace Vexa.Desktop;

public static partial class DesktopPlatform
{
    /// <summary>
    /// Registers the local notification scheduler, cloud suite and attribution service of the device folder
    /// (see <see cref="ServicesRegistration.Register"/>); attach the result to the main scene.
    /// </summary>
    public static PlatformServices RegisterLocalServices(PlatformServicesOptions options) => ServicesRegistration.Register(options);
}
