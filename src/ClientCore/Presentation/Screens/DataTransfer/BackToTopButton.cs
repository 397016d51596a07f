using Orvane.Framework.Vexa;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.DataTransfer;

/// <summary>Returns from the finished transfer to the game's top page.</summary>
public class BackToTopButton : OrvaneBehaviour
{
    public Button? button;

    protected override void Awake()
    {
        var screen = GameObject.FindObjectOfType<DataTransferScreen>(includeInactive: true);
        if (screen != null) button?.OnClick.AddListener(screen.BackToTopPage);
    }
}
