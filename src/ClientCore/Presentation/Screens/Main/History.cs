using System.Text;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Contents;
using Vexa;

namespace Orvane.Presentation.Screens.Main;

/// <summary>The back stack of visited page URLs and native paths; it also answers the device back key.</summary>
public class History : OrvaneBehaviour
{
    private readonly LinkedList<string> history = new();
    private string? currentPath;
    private int maxHistoryCount = 100;

    /// <summary>Paths never pushed onto the stack (substring match); a scene setting.</summary>
    public List<string> ignorePaths = new();

    public static History Instance => SingletonLookup<History>.Get();

    public int MaxHistoryCount
    {
        get => maxHistoryCount;
        set => maxHistoryCount = Math.Max(0, value);
    }

    /// <summary>The stacked entries, most recent first.</summary>
    public IReadOnlyCollection<string> Entries => history;

    protected override void Awake() => SingletonLookup<History>.Set(this);

    protected override void OnDestroy() => SingletonLookup<History>.Clear(this);

    /// <summary>
    /// Asked instead of quitting when the back key would leave the game (a scene setting); without one the
    /// game quits at once.
    /// </summary>
    public Action? confirmQuit;

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        // An open popup answers the back key itself; nothing steps back or quits from under it.
        if (Popup.PopupBase.Topmost != null) return;
        if (CanBack()) Back();
        else RequestQuit();
    }

    /// <summary>Leaves the game, after asking when the scene says to.</summary>
    public void RequestQuit()
    {
        if (confirmQuit != null) confirmQuit();
        else Application.Quit();
    }

    public void Record(string path)
    {
        if (currentPath != null && !IsIgnorePath(currentPath) && currentPath != path)
        {
            history.AddFirst(currentPath);
        }
        currentPath = path;
        while (history.Count > maxHistoryCount) history.RemoveLast();
        if (Debug.IsEnable()) Debug.Log(Describe(path));
    }

    private string Describe(string path)
    {
        var sb = new StringBuilder("History :\nCurrent:").Append(path).Append('\n');
        if (history.Count == 0)
        {
            sb.Append("History - No Records");
            return sb.ToString();
        }
        int i = 0;
        foreach (var entry in history) sb.Append("index: ").Append(i++).Append(", value: ").Append(entry).Append('\n');
        return sb.ToString();
    }

    public void Back()
    {
        if (history.Count == 0) return;
        currentPath = null;
        var entry = history.First!.Value;
        history.RemoveFirst();
        Debug.Log("Back Path: " + entry);
        var dispatcher = ContentsDispatcher.Instance;
        if (dispatcher.IsVexaScreenPath(entry)) dispatcher.DisplayVexaScreen(entry);
        else dispatcher.DisplayWebView(entry);
    }

    public bool CanBack() => history.Count > 0;

    public string GetCurrentPath() => currentPath ?? string.Empty;

    public bool IsIgnorePath(string path)
    {
        foreach (var ignored in ignorePaths)
        {
            if (!string.IsNullOrEmpty(ignored) && path.Contains(ignored, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void ReloadWebViewByNewAccessToken(string accessToken)
    {
        if (currentPath == null) return;
        if (!Uri.TryCreate(currentPath, UriKind.Absolute, out var uri))
        {
            Debug.LogError("History: current path is not a URL: " + currentPath);
            return;
        }
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var piece in UriProcessor.SplitQuery(uri.Query.TrimStart('?')))
        {
            if (piece.Text.Length > 0 && piece.Name != ApiUrl.AccessTokenParameter) pairs.Add(new(piece.Name, piece.Value));
        }
        pairs.Add(new(ApiUrl.AccessTokenParameter, accessToken));
        var query = string.Join("&", pairs.Select(p => p.Key + "=" + p.Value));
        string url = uri.GetLeftPart(UriPartial.Path) + "?" + query + uri.Fragment;
        currentPath = null;
        ContentsDispatcher.Instance.DisplayWebView(url);
    }
}
