using Orvane.Interface.External.CloudSdk;
using Vexa.Audio;

namespace Orvane.Presentation.Sound;

/// <summary>
/// The clip cache of one channel group: finds clips in the packaged resources by bare name, loads each at
/// most once (one asynchronous load per name at a time) and keeps them until <see cref="Release"/>.
/// </summary>
public class AudioResourceManager
{
    public static string RESOURCE_TOP = "Audio/";

    private string resourceRoot = string.Empty;
    private readonly List<AudioClip> listClip = new();
    private readonly Dictionary<string, ResourceRequest> dictLoading = new(StringComparer.Ordinal);

    public string ResourceRoot => resourceRoot;

    public int Count => listClip.Count;

    public void Init(string? root)
    {
        resourceRoot = string.IsNullOrEmpty(root) ? string.Empty : root + "/";
    }

    /// <summary>The file name without folder and extension: "bgm/bgm_title.ogg" becomes "bgm_title".</summary>
    public static string ToBareName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return string.Empty;
        int slash = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        string file = slash >= 0 ? name[(slash + 1)..] : name;
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    public string ResourcePath(string bareName) => RESOURCE_TOP + resourceRoot + bareName;

    public AudioClip? GetClip(string? name)
    {
        if (name == null) return null;
        for (int i = 0; i < listClip.Count; i++)
        {
            if (string.Equals(listClip[i].Name, name, StringComparison.Ordinal)) return listClip[i];
        }
        return null;
    }

    public AudioClip? GetClip(int index) => index >= 0 && index < listClip.Count ? listClip[index] : null;

    public AudioClip? LoadClip(string? name)
    {
        string bare = ToBareName(name);
        var cached = GetClip(bare);
        if (cached != null) return cached;
        if (bare.Length == 0) return null;
        if (Resources.Load(ResourcePath(bare)) is not AudioClip clip) return null;
        clip.Name = bare;
        listClip.Add(clip);
        return clip;
    }

    /// <summary>Starts an asynchronous load; none when the clip is cached or already loading.</summary>
    public ResourceRequest? LoadClipAsync(string? name, Action<AudioClip?>? finished)
    {
        string bare = ToBareName(name);
        if (GetClip(bare) != null || dictLoading.ContainsKey(bare)) return null;
        var request = Resources.LoadAsync(ResourcePath(bare));
        dictLoading[bare] = request;
        request.Completed += done =>
        {
            var clip = done.Asset as AudioClip;
            if (clip != null)
            {
                clip.Name = bare;
                listClip.Add(clip);
            }
            else
            {
                string message = "load clip failed. file_name[" + bare + "].";
                Debug.LogError(message);
                CrashReportManager.Send(message);
            }
            dictLoading.Remove(bare);
            finished?.Invoke(clip);
        };
        return request;
    }

    public bool IsLoadBusy(string? name) =>
        dictLoading.TryGetValue(ToBareName(name), out var request) && !request.IsDone;

    public void Release() => listClip.Clear();
}
