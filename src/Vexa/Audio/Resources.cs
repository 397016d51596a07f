namespace Vexa.Audio;

/// <summary>
/// Where packaged assets come from. Paths are relative to the assets folder, '/'-separated, without the
/// file extension ("Audio/BGM/bgm_title"). Asynchronous completions are delivered on the main thread.
/// </summary>
public interface IResourceProvider
{
    /// <summary>The asset (an <see cref="AudioClip"/>, or <see cref="BinaryAsset"/> for other files), or null when nothing is there.</summary>
    object? Load(string path);

    /// <summary>Loads off the main thread and calls <paramref name="completed"/> on the main thread, once.</summary>
    void LoadAsync(string path, Action<object?> completed);
}

/// <summary>A packaged file that is not of a kind the engine decodes.</summary>
public sealed class BinaryAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;
}

/// <summary>An asynchronous load under way. Completion runs on the main thread.</summary>
public sealed class ResourceRequest
{
    private Action<ResourceRequest>? completed;

    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded asset once done; null when nothing was found.</summary>
    public object? Asset { get; private set; }

    /// <summary>Raised once when the load ends; a handler added afterwards runs at once.</summary>
    public event Action<ResourceRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Complete(object? asset)
    {
        if (IsDone) return;
        Asset = asset;
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>Loads packaged assets through the registered <see cref="IResourceProvider"/> (files under <see cref="Application.AssetsPath"/> by default).</summary>
public static class Resources
{
    private static readonly FileResourceProvider files = new();

    public static IResourceProvider Provider => Services.TryGet<IResourceProvider>() ?? files;

    public static object? Load(string path) => Provider.Load(path);

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    public static ResourceRequest LoadAsync(string path)
    {
        var request = new ResourceRequest(path);
        Provider.LoadAsync(path, asset => request.Complete(asset));
        return request;
    }
}

/// <summary>
/// Packaged files under a root folder. The extension is resolved here: audio extensions first (".ogg",
/// ".wav"), then any other file of that name. Paths that would leave the root are refused.
/// </summary>
public sealed class FileResourceProvider(string? root = null) : IResourceProvider
{
    private static readonly string[] preferred = [".ogg", ".wav"];

    /// <summary>The folder assets are read from; <see cref="Application.AssetsPath"/> when not given.</summary>
    public string Root => root ?? Application.AssetsPath;

    public object? Load(string path)
    {
        var file = Resolve(path);
        if (file == null) return null;
        try
        {
            return AudioDecoders.TryGet(Path.GetExtension(file), out var decode)
                ? decode(file, Path.GetFileNameWithoutExtension(file))
                : new BinaryAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException or NotSupportedException or ArgumentException)
        {
            // A damaged or unreadable asset is reported and treated as missing.
            Application.Log("Resource '" + path + "' could not be read: " + e.Message, string.Empty, LogType.Warning);
            return null;
        }
    }

    public void LoadAsync(string path, Action<object?> completed)
    {
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            object? asset;
            try
            {
                asset = Load(path);
            }
            catch (Exception e)
            {
                Application.Log("Resource '" + path + "' could not be read: " + e.Message, string.Empty, LogType.Warning);
                asset = null;
            }
            MainThread.Post(() => completed(asset));
        }, null);
    }

    /// <summary>The file that <paramref name="path"/> names, or null.</summary>
    public string? Resolve(string path)
    {
        if (!IsSafe(path)) return null;
        string rootFull = Path.GetFullPath(Root);
        int slash = path.LastIndexOf('/');
        string dir = slash < 0 ? rootFull : Path.GetFullPath(Path.Combine(rootFull, path[..slash]));
        string name = slash < 0 ? path : path[(slash + 1)..];
        if (!dir.StartsWith(rootFull, StringComparison.Ordinal) || !Directory.Exists(dir)) return null;
        foreach (var ext in preferred)
        {
            var candidate = Path.Combine(dir, name + ext);
            if (File.Exists(candidate)) return candidate;
        }
        string? found = null;
        foreach (var f in Directory.EnumerateFiles(dir, name + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(f) != name) continue;
            if (found == null || string.CompareOrdinal(f, found) < 0) found = f;
        }
        return found;
    }

    /// <summary>Relative, '/'-separated names of ordinary segments only.</summary>
    internal static bool IsSafe(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024) return false;
        if (path[0] == '/' || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
            if (segment.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
            if (segment.Contains('*') || segment.Contains('?')) return false;
        }
        return true;
    }
}
