namespace Vexa;

/// <summary>
/// The operator's native plugin: encrypted slot files, immediate notifications, an alert dialog and the
/// installed-application check. Reached only through the app's plugin bridge; failures are thrown.
/// </summary>
public interface INativePlugin
{
    /// <summary>Keeps the name of the scene object that carries the bridge.</summary>
    void Init(string callbackObjectName);

    /// <summary>Encrypts <paramref name="data"/> into file <paramref name="fileName"/> of directory <paramref name="basePath"/>; true when written.</summary>
    bool SaveEncryptedFile(string basePath, string fileName, string keyFileName, string ivFileName, string data);

    /// <summary>The text last saved under the same four names; null when there is none or it does not authenticate.</summary>
    string? LoadEncryptedFile(string basePath, string fileName, string keyFileName, string ivFileName);

    /// <summary>Removes the directory with every slot in it.</summary>
    void DeleteDirectory(string basePath);

    void ShowLocalNotification(int id, string channelId, string title, string message, string imageUrl);

    void ShowAlertDialog(string title, string message, string button, string onClose);

    /// <summary>True when an application with this package id is installed.</summary>
    bool CheckOtherInstallApp(string appIdentifier);
}
