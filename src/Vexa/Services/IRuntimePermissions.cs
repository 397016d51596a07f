namespace Vexa;

public enum PermissionState
{
    Granted,
    ShouldAsk,
    Denied,
}

/// <summary>The runtime-permission service: check and request one named permission, open the app's settings.</summary>
public interface IRuntimePermissions
{
    PermissionState Check(string permission);

    /// <summary>Asks the user; the answer (granted or not) arrives on the main thread.</summary>
    void Request(string permission, Action<bool> onAnswer);

    /// <summary>Opens the app's own page in the system settings.</summary>
    void OpenApplicationSettings();
}
