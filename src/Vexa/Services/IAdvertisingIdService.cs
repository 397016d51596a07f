namespace Vexa;

/// <summary>The device's advertising identifier and whether the user limited ad tracking.</summary>
public sealed record AdvertisingIdInfo(string Id, bool IsLimitAdTrackingEnabled);

/// <summary>The operating system's advertising-identifier service.</summary>
public interface IAdvertisingIdService
{
    /// <summary>Blocking; call it on a background thread. Throws when the service cannot answer.</summary>
    AdvertisingIdInfo GetAdvertisingIdInfo();
}
