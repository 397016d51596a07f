namespace Vexa;

/// <summary>The state of the shared (external) storage, in the platform's words.</summary>
public interface IExternalStorageState
{
    const string Mounted = "mounted";
    const string MountedReadOnly = "mounted_ro";
    const string Removed = "removed";

    /// <summary>"mounted" when the shared storage exists and is writable; otherwise another state.</summary>
    string GetExternalStorageState();
}
