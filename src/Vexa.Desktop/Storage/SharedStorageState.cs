namespace Vexa.Desktop.Storage;

/// <summary>The shared storage folder as the platform's external-storage state: "mounted" when it exists and is writable.</summary>
public sealed class SharedStorageState : IExternalStorageState
{
    public SharedStorageState(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public string GetExternalStorageState()
    {
        if (!Directory.Exists(Root)) return IExternalStorageState.Removed;
        var probe = Path.Combine(Root, ".probe-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return IExternalStorageState.Mounted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return IExternalStorageState.MountedReadOnly;
        }
    }
}
