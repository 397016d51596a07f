/*
 * Popup with a Yes and a No button, Yes first for the keyboard; the back key presses No only when
 * closeButton is null.
 */
using Vexa.UI;

namespace Orvane.Presentation.Popup;

public class YesNoPopup : PopupBase
{
    public Button? yesButton;
    public Button? noButton;

    public void OnPushYesButton(Action action) => yesButton?.OnClick.AddListener(action);

    public void OnPushNoButton(Action action) => noButton?.OnClick.AddListener(action);

    protected override IEnumerable<Button?> KeyboardButtons => [yesButton, noButton, closeButton];

    protected override Button? CancelButton => closeButton ?? noButton;
}
