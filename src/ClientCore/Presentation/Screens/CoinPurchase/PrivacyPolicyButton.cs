/*
 * Wires the Button on its object to open privacyPolicyUrl.
 */
using Orvane.Framework.Vexa;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.CoinPurchase;

/// <summary>Opens the maker's privacy policy in the browser.</summary>
public class PrivacyPolicyButton : OrvaneBehaviour
{
    public const string DefaultPrivacyPolicyUrl = "https://www.orvane.jp/privacy/";

    public string privacyPolicyUrl = DefaultPrivacyPolicyUrl;

    /// <summary>
    /// The field is read at the click, so a URL set after Awake is still used.
    /// </summary>
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(() => Application.OpenURL(privacyPolicyUrl));
}
