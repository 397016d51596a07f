/*
 * Replaces the placeholders once, in Start, so text given to the label later is not filled in.
 */
using Orvane.Config;
using Orvane.Framework.Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>Fills the product's names into its label's text: "{APP_NAME}", "{PAYMENT_ITEM_NAME}", "{PAYMENT_ITEM_UNIT_NAME}".</summary>
public class AppTextModifier : OrvaneBehaviour
{
    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        // The replacements run in sequence, matching case exactly; a name that is null removes its
        // placeholder.
        label.Text = label.Text
            .Replace("{APP_NAME}", AppConfigValues.AppName ?? string.Empty, StringComparison.Ordinal)
            .Replace("{PAYMENT_ITEM_NAME}", AppText.PaymentItemName() ?? string.Empty, StringComparison.Ordinal)
            .Replace("{PAYMENT_ITEM_UNIT_NAME}", AppText.PaymentItemUnitName() ?? string.Empty, StringComparison.Ordinal);
    }
}
