using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Presentation.Popup;

/// <summary>Hosts popups above everything else, each on its own dimming overlay.</summary>
public class PopupCanvas : OrvaneBehaviour
{
    private static PopupCanvas? instance;

    public Template? PopupOverlayTemplate;

    public static PopupCanvas Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                instance = GameObject.FindObjectOfType<PopupCanvas>(includeInactive: true)
                    ?? throw new InvalidOperationException("The scene has no PopupCanvas.");
            }
            return instance;
        }
    }

    public void SetPopup(PopupBase popup)
    {
        GameObject overlay = PopupOverlayTemplate != null
            ? PopupOverlayTemplate.Instantiate(GameObject)
            : new GameObject("PopupOverlay", GameObject);
        popup.GameObject.SetParent(overlay);
        popup.PopupOverlay = overlay;
    }
}
