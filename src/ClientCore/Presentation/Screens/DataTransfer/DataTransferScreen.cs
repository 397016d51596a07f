using Orvane.Config;
using Orvane.Presentation.Contents;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.DataTransfer;

/// <summary>
/// Takes, on the new device, the transfer id and key of another installation; its <see cref="ExecuteButton"/>
/// moves that account here. Every display starts again at the plain input form.
/// </summary>
public class DataTransferScreen : VexaScreen
{
    public InputField? transferId;
    public InputField? transferKey;
    public GameObject? defectFailedMessage;
    public GameObject? invalidFailedMessage;
    public GameObject? finishedScreen;
    public GameObject? inputScreen;

    public override void DisplayScreen(Action onInitComplete)
    {
        transferId?.SetTextWithoutNotify(string.Empty);
        transferKey?.SetTextWithoutNotify(string.Empty);
        defectFailedMessage?.SetActive(false);
        invalidFailedMessage?.SetActive(false);
        finishedScreen?.SetActive(false);
        inputScreen?.SetActive(true);
        ActivateAndReport(onInitComplete);
    }

    public override void DisableScreen()
    {
    }

    public override void CloseScreen()
    {
        isDisplaying = false;
        GameObject.SetActive(false);
    }

    /// <summary>The game's top page, signed in with the current token.</summary>
    public void BackToTopPage() =>
        ContentsDispatcher.Instance.DisplayWebViewWithAccessToken(AppConfigValues.GetStringValue(AppConfigKeys.Api.BaseURL) ?? string.Empty, '?');

    protected override void OnEnable() => ReportDisplayed();
}
