namespace Vexa;

/// <summary>The state of the shared (external) storage, in the platform's words.</summary>
public interface IExternalStorageState
{
    public const string Mounted = "mounted";
    public const string MountedReadOnly = "mounted_ro";
    public const string Removed = "removed";

    /// <summary>"mounted" when the shared storage exists and is writable; otherwise another state.</summary>
    string GetExternalStorageState();
}
