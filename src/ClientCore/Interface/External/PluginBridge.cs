using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Interface.External;

/// <summary>
/// The one way into the operator's native plugin and a few operating-system services. Plugin failures are
/// thrown by the plugin and reach the caller unchanged.
/// </summary>
public class PluginBridge : SingletonOrvaneBehaviour<PluginBridge>
{
    public string? callbackGameObjectName;

    private static INativePlugin Plugin => Services.Get<INativePlugin>();

    public override void Init()
    {
        callbackGameObjectName = GameObject.Name;
        Plugin.Init(callbackGameObjectName);
    }

    public bool SaveEncryptedFile(string basePath, string fileName, string keyFileName, string ivFileName, string data) =>
        Plugin.SaveEncryptedFile(basePath, fileName, keyFileName, ivFileName, data);

    public string? LoadEncryptedFile(string basePath, string fileName, string keyFileName, string ivFileName) =>
        Plugin.LoadEncryptedFile(basePath, fileName, keyFileName, ivFileName);

    public void DeleteDirectory(string basePath) => Plugin.DeleteDirectory(basePath);

    public void ShowLocalNotification(int id, string channelId, string title, string message, string imageUrl) =>
        Plugin.ShowLocalNotification(id, channelId, title, message, imageUrl);

    public void ShowAlertDialog(string title, string message, string button, string onClose) =>
        Plugin.ShowAlertDialog(title, message, button, onClose);

    /// <summary>True when the package is installed; an empty id is false without asking the plugin.</summary>
    public bool CheckOtherInstallApp(string? appIdentifier) =>
        !string.IsNullOrEmpty(appIdentifier) && Plugin.CheckOtherInstallApp(appIdentifier);

    /// <summary>True only when the shared storage reports "mounted" (read-only media is not).</summary>
    public bool IsMediaMounted() =>
        Services.TryGet<IExternalStorageState>()?.GetExternalStorageState() == IExternalStorageState.Mounted;

    /// <summary>True shows the status bar (on a desktop: leaves full-screen), false hides it.</summary>
    public void SetStatusbarStatus(bool enable) => AndroidStatusBarController.SetStatusBarVisible(enable);

    public void ClearNotificationBadge()
    {
    }

    public void OpenApplicationSettings()
    {
    }

    public bool HasNotch() => false;

    public bool IsAfteriOS14() => false;

    public bool IsAdvertisingTrackingEnabledForOS14() => false;

    public bool IsATTrackingManagerAuthorizationStatusNotDetermined() => false;
}
