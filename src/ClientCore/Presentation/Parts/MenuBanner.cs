using Orvane.Framework.Vexa;
using Vexa;
using Vexa.Rendering;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>
/// Plays the campaign banner the loader fetched for this screen, frame by frame in app time, and links it to the
/// campaign page (a <see cref="UrlLinkButton"/> on the same element) once it plays.
/// </summary>
public class MenuBanner : OrvaneBehaviour
{
    public enum State
    {
        None = 0,
        Ready = 1,
        Playing = 2,
    }

    public RawImage? rawImage;
    private float delayTime;
    private int textureIndex;
    private int nowLoopCount;
    private State state;
    private List<GifFrame> textureData = new();
    private int loopCount;
    private Button? button;
    private UrlLinkButton? linkButton;
    private bool started;

    public State CurrentState => state;

    public int TextureIndex => textureIndex;

    public int NowLoopCount => nowLoopCount;

    /// <summary>True once it has run its start; before that, its start takes the banner.</summary>
    public bool HasStarted => started;

    protected override void Awake()
    {
        rawImage ??= GetComponent<RawImage>();
        button = GetComponent<Button>();
        linkButton = GetComponent<UrlLinkButton>();
        if (button != null) button.Interactable = false;
    }

    protected override void Start()
    {
        started = true;
        SetBannerData();
        Play();
    }

    // The banner data lives only while its screen is shown, so each later showing takes the fresh one.
    protected override void OnEnable()
    {
        if (!started) return;
        SetBannerData();
        Play();
    }

    protected override void OnDisable()
    {
        textureData = new List<GifFrame>();
        if (rawImage != null) rawImage.Texture = null;
    }

    public void SetBannerData()
    {
        var data = BannerDataLoader.Instance.BannerData;
        if (data == null)
        {
            Debug.LogError("BannerData is null.");
            state = State.None;
            ShowImage(false);
            return;
        }
        if (linkButton != null) linkButton.Uri = data.BannerUri;
        textureData = data.GifTexList;
        loopCount = data.LoopCount;
        state = State.Ready;
        ShowImage(true);
    }

    public void Play()
    {
        if (state != State.Ready)
        {
            Debug.LogWarning("State is not READY.");
            return;
        }
        if (textureData.Count == 0) return;
        if (button != null) button.Interactable = true;
        state = State.Playing;
        textureIndex = 0;
        nowLoopCount = 0;
        Show(0);
    }

    public void Stop()
    {
        if (state != State.Playing)
        {
            Debug.LogWarning("State is not Playing.");
            return;
        }
        state = State.Ready;
    }

    protected override void Update()
    {
        if (state != State.Playing || rawImage == null || textureData.Count == 0) return;
        if (Time.ElapsedTime < delayTime) return;
        textureIndex++;
        if (textureIndex >= textureData.Count)
        {
            textureIndex = 0;
            if (loopCount > 0)
            {
                nowLoopCount++;
                if (nowLoopCount >= loopCount)
                {
                    textureIndex = textureData.Count - 1;
                    Stop();
                    return;
                }
            }
        }
        Show(textureIndex);
    }

    private void Show(int index)
    {
        var frame = textureData[index];
        if (rawImage != null) rawImage.Texture = frame.Texture;
        delayTime = Time.ElapsedTime + frame.DelaySeconds;
    }

    // Without a banner the element would show an empty rectangle; it is left out instead, and out of its list.
    private void ShowImage(bool shown)
    {
        if (rawImage != null) rawImage.Enabled = shown;
        var layout = GetComponent<LayoutElement>();
        if (layout != null) layout.IgnoreLayout = !shown;
    }
}
