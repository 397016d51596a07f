namespace Orvane.Entity;

public class UserGroup
{
    public UserGroup(string id) => Id = id;

    public string Id { get; set; }
}

public class UserDeviceGroup
{
    public UserDeviceGroup(string id) => Id = id;

    public string Id { get; set; }
}

/// <summary>Whether the application's first start on this device has been marked.</summary>
public class UserAlreadyStartUp
{
    public UserAlreadyStartUp(bool alreadyStartUp) => AlreadyStartUp = alreadyStartUp;

    public bool AlreadyStartUp { get; set; }
}

/// <summary>The music volume chosen on the settings screen (0..1).</summary>
public class UserGameSetting
{
    public UserGameSetting(float bgmVolume) => BgmVolume = bgmVolume;

    public float BgmVolume { get; set; }
}

/// <summary>A push registration token not yet accepted by the game server.</summary>
public class MessagingToken
{
    public MessagingToken(string token) => Token = token;

    public string Token { get; set; }
}

/// <summary>The state of the first-login reminder.</summary>
public class LoginNotificationSchedule
{
    // Stored by name in the preference store, so spelled exactly so.
    public enum Status
    {
        none = 0,
        set = 1,
        scheduled = 2,
    }

    public LoginNotificationSchedule(Status status, string? loginDate)
    {
        NotificationStatus = status;
        LoginDate = loginDate;
    }

    public Status NotificationStatus { get; set; }

    public string? LoginDate { get; set; }

    public bool HasLoginDate => !string.IsNullOrEmpty(LoginDate);
}

/// <summary>The device's advertising identifier and its two flags.</summary>
public class AdvertisingIdentifer
{
    public AdvertisingIdentifer(string? advertisingId, bool isAdTrackable, bool isInitialized)
    {
        AdvertisingId = advertisingId;
        IsAdTrackable = isAdTrackable;
        IsInitialized = isInitialized;
    }

    public string? AdvertisingId { get; set; }

    public bool IsAdTrackable { get; set; }

    public bool IsInitialized { get; set; }
}
