using System.Collections;
using Orvane.Interface.External;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.External.CloudSdk;
using Orvane.Presentation.Contents;
using Vexa;

namespace Orvane.Presentation.Screens.MoviePlay;

/// <summary>
/// Plays the opening movie full screen and goes back to the top page when it ends or is skipped. Each opening
/// counts a movie play for attribution; the end counts a view of the movie for analytics.
/// </summary>
public class MoviePlayScreen : VexaScreen
{
    public const string ContentType = "mp4";

    public MoviePlayer? moviePlayer;
    public RotateRect? rotateRect;
    public Action? onInitComplete;

    private bool fullScreenBefore;

    public override void DisplayScreen(Action onInitComplete)
    {
        this.onInitComplete = onInitComplete;
        if (GameObject.ActiveSelf && isDisplaying)
        {
            // Already open: there is no second opening, only the dispatcher to answer.
            this.onInitComplete = null;
            onInitComplete?.Invoke();
            return;
        }
        GameObject.SetActive(true);
    }

    public override void DisableScreen()
    {
    }

    public override void CloseScreen()
    {
        // The window goes back to what it was before the movie.
        Screen.FullScreen = fullScreenBefore;
        PluginBridge.Instance.SetStatusbarStatus(true);
        isDisplaying = false;
        GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        AttributionController.Instance.TrackMoviePlay();
        fullScreenBefore = Screen.FullScreen;
        Screen.FullScreen = true;
        PluginBridge.Instance.SetStatusbarStatus(false);
        isDisplaying = true;
        var callback = onInitComplete;
        onInitComplete = null;
        callback?.Invoke();
        StartCoroutine(DelayPlay());
    }

    public IEnumerator DelayPlay()
    {
        yield return new WaitForSeconds(0.1f);
        rotateRect?.Apply();
        moviePlayer?.Play(fileName =>
        {
            AnalyticsManager.LogEvent(AnalyticsNames.EventViewItem,
                new AnalyticsParameter(AnalyticsNames.ParameterItemId, string.Empty),
                new AnalyticsParameter(AnalyticsNames.ParameterItemName, fileName),
                new AnalyticsParameter(AnalyticsNames.ParameterContentType, ContentType));
            ContentsDispatcher.Instance.DisplayWebViewTopPage();
        });
    }
}
