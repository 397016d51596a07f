/*
 * SetPopup moves a popup onto a new overlay, an empty object if no template is set.
 */
using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Presentation.Popup;

/// <summary>Hosts popups above everything else, each on its own dimming overlay.</summary>
public class PopupCanvas : OrvaneBehaviour
{
    public Template? PopupOverlayTemplate;

    public static PopupCanvas Instance => SingletonLookup<PopupCanvas>.Get();

    public void SetPopup(PopupBase popup)
    {
        GameObject overlay = PopupOverlayTemplate != null
            ? PopupOverlayTemplate.Instantiate(GameObject)
            : new GameObject("PopupOverlay", GameObject);
        popup.GameObject.SetParent(overlay);
        // PopupBase destroys this overlay in its OnDestroy, so both go together.
        popup.PopupOverlay = overlay;
    }
}
