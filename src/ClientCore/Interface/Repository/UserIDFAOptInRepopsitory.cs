using Orvane.Framework.Vexa;
using Orvane.Interface.Storage;

namespace Orvane.Interface.Repository;

/// <summary>Whether the tracking-consent question has been asked on this device.</summary>
public class UserIDFAOptInRepopsitory : SingletonOrvaneBehaviour<UserIDFAOptInRepopsitory>
{
    private readonly PlayerPreferences preferences = new();

    public bool IsAlreadyAsked() => preferences.GetInt(StorageKeys.AlreadyIDFAOptInAsked, 0) == 1;

    public void MarkAsked() => preferences.Save(StorageKeys.AlreadyIDFAOptInAsked, 1);
}
