using Orvane.Config;
using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Screens.Main;
using Orvane.UseCase;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.CoinPurchase;

/// <summary>Opens a support mail with the player's inquiry code and the web view's user agent.</summary>
public class ContactUsButton : OrvaneBehaviour
{
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    private void OnClick()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = false;
        var auth = UserAccessUseCase.Instance.UserAuth;
        API.GetInquiryCode(auth.IsSet ? auth.Value.AccessToken : string.Empty, code =>
        {
            var address = AppConfigValues.GetStringValue(AppConfigKeys.SupportMailAddress);
            var userAgent = WebViewScreen.UserAgent.IsSet ? WebViewScreen.UserAgent.Value : string.Empty;
            var url = MailUrl(address, AppText.SupportMailSubject(), AppText.SupportMailBody(userAgent, code.inquiryCode));
            Debug.Log(url);
            if (button != null) button.Interactable = true;
            Application.OpenURL(url);
        }, _ =>
        {
            if (button != null) button.Interactable = true;
        });
    }

    /// <summary>The mail URL: the address as it is, subject and body percent-encoded as URI data (UTF-8).</summary>
    public static string MailUrl(string? address, string? subject, string? body) =>
        "mailto:" + address + "?subject=" + Uri.EscapeDataString(subject ?? string.Empty) + "&body=" + Uri.EscapeDataString(body ?? string.Empty);
}
