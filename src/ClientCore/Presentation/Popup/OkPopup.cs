using Vexa.UI;

namespace Orvane.Presentation.Popup;

public class OkPopup : PopupBase
{
    public Button? okButton;

    public void OnPushOkButton(Action action) => okButton?.OnClick.AddListener(action);

    protected override IEnumerable<Button?> KeyboardButtons => [okButton, closeButton];

    // A popup with only its OK button answers the back key with it.
    protected override Button? CancelButton => closeButton ?? okButton;
}
