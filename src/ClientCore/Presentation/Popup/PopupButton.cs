/*
 * A click instantiates popupTemplate under the popup canvas, has the canvas give it an overlay and
 * registers it with ContentsDispatcher for removal.
 */
using Orvane.Framework.Vexa;
using Orvane.Presentation.Contents;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Popup;

/// <summary>Opens a popup from its button; the popup goes away with the next screen switch.</summary>
public class PopupButton : OrvaneBehaviour
{
    public Action<GameObject>? OnOpenedPopup;
    public Template? popupTemplate;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OpenPopup);

    public virtual void OpenPopup()
    {
        if (popupTemplate == null) return;
        var canvas = PopupCanvas.Instance;
        var obj = popupTemplate.Instantiate(canvas.GameObject);
        var popup = obj.GetComponent<PopupBase>();
        if (popup != null) canvas.SetPopup(popup);
        ContentsDispatcher.Instance.AddObjectDestroyedWhenSwitchScreen(obj);
        // Called last, so a listener gets a PopupBase popup that already sits on its overlay.
        OnOpenedPopup?.Invoke(obj);
    }
}
