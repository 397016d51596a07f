using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework.Utils;
using Orvane.Presentation.Parts;
using Orvane.UseCase;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.ShowDataTransfer;

/// <summary>
/// Shows this installation's transfer id and key (the account's user name and password) on the old device,
/// and puts both into a new mail that the player sends to themself.
/// </summary>
public class ShowDataTransferScreen : VexaScreen
{
    public Label? transferId;
    public Label? transferKey;
    public UserAccessUseCase? userAccessUseCase;
    public Button? launchMailer;

    /// <summary>A desktop player copies id and key in one go; the text is this format with {0} = id and {1} = key.</summary>
    public Button? copyToClipboard;
    public string copyFormat = "{0}\n{1}";

    /// <summary>Shown for a moment after a copy.</summary>
    public GameObject? copiedNotice;
    public float copiedNoticeSeconds = 1.6f;

    private UserAccount? shownAccount;
    private Action? mailAction;
    private float copiedNoticeUntil = -1f;

    public override void DisplayScreen(Action onInitComplete)
    {
        // The banner is optional: it loads beside the account and is waited for only briefly.
        var banner = BannerDataLoader.Instance.LoadBeside(this);
        new ActionSequencer()
            .Sync(SetTransferData)
            .Sync(banner)
            .Execute(() => ActivateAndReport(onInitComplete));
    }

    public override void DisableScreen()
    {
    }

    public override void CloseScreen()
    {
        isDisplaying = false;
        GameObject.SetActive(false);
    }

    protected override void Awake()
    {
        copyToClipboard?.OnClick.AddListener(CopyToClipboard);
        if (copiedNotice != null) copiedNotice.SetActive(false);
    }

    protected override void OnEnable() => ReportDisplayed();

    protected override void Update()
    {
        if (copiedNoticeUntil >= 0f && Time.UnscaledTime >= copiedNoticeUntil)
        {
            copiedNoticeUntil = -1f;
            copiedNotice?.SetActive(false);
        }
    }

    private void SetTransferData(Action next)
    {
        var access = userAccessUseCase ?? UserAccessUseCase.Instance;
        access.UserAccount.Subscribe(_ =>
        {
            // The property is set once and replaced silently by a transfer; its value is the account now.
            var account = access.UserAccount.Value;
            if (transferId != null) transferId.Text = account.UserName;
            if (transferKey != null) transferKey.Text = account.Password;
            BindMailer(account);
            next();
        });
    }

    /// <summary>One listener per account shown: however often the screen is displayed, a tap opens one mail.</summary>
    private void BindMailer(UserAccount account)
    {
        if (shownAccount != null && shownAccount.UserName == account.UserName && shownAccount.Password == account.Password) return;
        shownAccount = account;
        if (launchMailer == null) return;
        if (mailAction != null) launchMailer.OnClick.RemoveListener(mailAction);
        string userName = account.UserName, password = account.Password;
        mailAction = () => LaunchMailer(userName, password);
        launchMailer.OnClick.AddListener(mailAction);
    }

    /// <summary>A new mail without recipient: the player chooses it in the mail app.</summary>
    public static string MailUrl(string userName, string password)
    {
        var subject = AppText.DataTransferSubject() ?? string.Empty;
        var body = AppText.DataTransferBody(userName, password) ?? string.Empty;
        return "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
    }

    private static void LaunchMailer(string userName, string password) => Application.OpenURL(MailUrl(userName, password));

    private void CopyToClipboard()
    {
        if (shownAccount == null) return;
        Clipboard.SetText(string.Format(System.Globalization.CultureInfo.InvariantCulture, copyFormat, shownAccount.UserName, shownAccount.Password));
        if (copiedNotice == null) return;
        copiedNotice.SetActive(true);
        copiedNoticeUntil = Time.UnscaledTime + copiedNoticeSeconds;
    }
}
