using System.Collections.Specialized;
using Orvane.Framework;
using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Error;
using Orvane.UseCase;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.DataTransfer;

/// <summary>
/// Starts the transfer with the typed id and key; adopts the moved account, signs in with it, assigns the
/// groups and shows the finished view. A request error opens a popup whose OK sends the same request again.
/// </summary>
public class ExecuteButton : OrvaneBehaviour
{
    public InputField? transferId;
    public InputField? transferKey;
    public GameObject? defectFailedMessage;
    public GameObject? invalidFailedMessage;
    public GameObject? finishedScreen;
    public GameObject? inputScreen;
    public Template? popupTemplate;
    public UserGroupUseCase? userGroupUseCase;
    public Button? button;

    protected override void Awake() => button?.OnClick.AddListener(Execute);

    /// <summary>What a tap does; each tap sends its own request.</summary>
    public void Execute()
    {
        var id = transferId?.Text ?? string.Empty;
        var key = transferKey?.Text ?? string.Empty;
        if (id.Length == 0 || key.Length == 0)
        {
            Debug.Log("transferId.text = " + id);
            defectFailedMessage?.SetActive(true);
            invalidFailedMessage?.SetActive(false);
            return;
        }
        API.ExecuteDataTransfer(id, key, OnTransferred, OnNotAccepted, OnError);
    }

    private void OnTransferred(NameValueCollection moved)
    {
        Debug.Log("ExecuteDataTransfer is executed");
        var access = UserAccessUseCase.Instance;
        access.OverrideUserAccount(moved["username"] ?? string.Empty, moved["password"] ?? string.Empty, () =>
        {
            var groups = userGroupUseCase ?? UserGroupUseCase.Instance;
            groups.AssignGroup(access.UserAccount.Value, () =>
            {
                Debug.Log("ExecuteDataTransfer is Success.");
                if (IsDestroyed) return;
                ShowFinished();
            });
        }, error => ContentsDispatcher.ApplicationError(ErrorStatus.Retry, error.Recovery));
    }

    private void ShowFinished()
    {
        // A token failure on the way put the retry screen up, which closed this screen: the player would be
        // left on the error screen's backdrop after the retry, so the screen is shown again, finished.
        var screen = GetComponentInParent<DataTransferScreen>();
        if (screen != null && !screen.IsDisplaying && ContentsDispatcher.Instance.IsVexaScreenPath(screen.Path))
        {
            ContentsDispatcher.Instance.DisplayVexaScreen(screen.Path);
        }
        finishedScreen?.SetActive(true);
        inputScreen?.SetActive(false);
    }

    private void OnNotAccepted()
    {
        Debug.Log("ExecuteDataTransfer is Failed.");
        defectFailedMessage?.SetActive(false);
        invalidFailedMessage?.SetActive(true);
    }

    private void OnError(ApplicationRecoverableError error)
    {
        if (popupTemplate == null)
        {
            Debug.LogError("ExecuteDataTransfer error without a popup: " + error.Message);
            return;
        }
        var popupObject = popupTemplate.Instantiate(PopupCanvas.Instance.GameObject);
        var popup = popupObject.GetComponentInChildren<OkPopup>(includeInactive: true);
        if (popup == null)
        {
            GameObject.Destroy(popupObject);
            Debug.LogError("The data transfer's popup template has no OK popup.");
            return;
        }
        PopupCanvas.Instance.SetPopup(popup);
        // A popup left open when the player goes elsewhere (the back key) goes with the screen.
        ContentsDispatcher.Instance.AddObjectDestroyedWhenSwitchScreen(popup.GameObject);
        bool answered = false;
        popup.OnPushOkButton(() =>
        {
            if (answered) return;
            answered = true;
            popup.CloseAnimationStart();
            error.Recovery();
        });
    }
}
