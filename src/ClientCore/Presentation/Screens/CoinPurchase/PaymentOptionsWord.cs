/*
 * Puts the fixed payment note into the Label on its own object at Awake, replacing any text set
 * there.
 */
using Orvane.Framework.Vexa;
using Vexa.UI;

/// <summary>The payment-method note of the coin screen.</summary>
public class PaymentOptionsWord : OrvaneBehaviour
{
    public const string Text = "[代金支払方法]\nGoogleチェックアウト又はGoogleウォレットでのお支払いになります。\n";

    protected override void Awake()
    {
        var label = GetComponent<Label>();
        if (label != null) label.Text = Text;
    }
}
