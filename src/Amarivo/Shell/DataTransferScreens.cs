/*
 * Builds the two screens for moving an account between devices, one showing the ID and password
 * and one taking them, and registers both with the dispatcher. Show gives its screen empty labels,
 * two buttons and a copy format to work with. Input lays two views over each other under one root,
 * the entry form and a finished view that starts hidden, and gives both to the screen and to the
 * ExecuteButton component. Layout is by fixed offsets from the top of each card, so moving one
 * item usually means moving those below it.
 */
using System.Numerics;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.DataTransfer;
using Orvane.Presentation.Screens.ShowDataTransfer;
using Orvane.UseCase;
using Vexa;
using Vexa.UI;
using static Amarivo.Shell.NativeScreenKit;

namespace Amarivo.Shell;

/// <summary>The two data transfer screens: the old device shows its id and key, the new device takes them.</summary>
internal static class DataTransferScreens
{
    /// <summary>Builds both screens under <paramref name="screens"/> and hands them to the dispatcher.</summary>
    public static void Add(GameObject system, GameObject screens, ContentsDispatcher dispatcher, UserAccessUseCase userAccess, UserGroupUseCase userGroup)
    {
        EnsureSceneParts(system);
        dispatcher.screens.Add(Show(screens, userAccess));
        dispatcher.screens.Add(Input(screens, userGroup));
    }

    /// <summary>
    /// Builds the old device's screen. The ID and password labels are created empty and reach the
    /// screen as transferId and transferKey, with the use case it is given.
    /// </summary>
    private static ShowDataTransferScreen Show(GameObject screens, UserAccessUseCase userAccess)
    {
        var root = ScreenRoot("ShowDataTransferScreen", screens);
        Header(root, "引き継ぎ情報の確認");
        var screen = root.AddComponent<ShowDataTransferScreen>();
        screen.Path = NativePaths.TransferShow;
        screen.userAccessUseCase = userAccess;

        var card = CardPanel("Credentials", root, HeaderHeight + 16, 1010);
        Hint(card, "機種変更のときは、新しい端末の「引き継ぎを行う」画面で、この引き継ぎIDとパスワードを入力してください。", 36, 130);
        SectionTitle(card, "引き継ぎID", 186);
        // The value box starts at 262 and is 112 high, so it ends at 374, 28 above the next
        // section title at 402. The second pair repeats the same steps 216 lower.
        screen.transferId = Value(card, 262);
        SectionTitle(card, "パスワード", 402);
        screen.transferKey = Value(card, 478);
        screen.launchMailer = PrimaryButton("MailButton", card, "✉ メールで送る", 640);
        screen.copyToClipboard = SecondaryButton("CopyButton", card, "IDとパスワードをコピー", 778);
        // A composite format with {0} in the ID's place and {1} in the password's; a rewording has
        // to keep both placeholders in these roles.
        screen.copyFormat = "引き継ぎID：{0}\nパスワード：{1}";
        Hint(card, "メールの宛先はご自身で入力してください。", 912, 60, 25);

        var toast = UiKit.Panel("CopiedNotice", root, new Color(0.29f, 0.23f, 0.39f, 0.88f), 36);
        toast.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 96));
        UiKit.Text("Text", toast, "コピーしました", 32, Color.White, bold: true).GameObject.Rect().Stretch();
        screen.copiedNotice = toast;

        // The first card starts at 16 below the header and is 1010 high, so it ends at 1026;
        // starting at 1046 leaves a gap of 20.
        var caution = CardPanel("Caution", root, HeaderHeight + 1046, 200);
        SectionTitle(caution, "ご注意", 24);
        Hint(caution, "引き継ぎが終わると、この端末ではこのデータで遊べなくなります。IDとパスワードは他の人に教えないでください。", 92, 100, 25);

        Banner(root, MenuHeight + 24);
        MenuBar(root);
        return screen;
    }

    /// <summary>
    /// Adds a tinted box with an empty one-line label and returns the label for the screen to fill.
    /// The width leaves 44 free on each side within the page margins, and wrapping is off so that
    /// an ID stays on one line.
    /// </summary>
    private static Label Value(GameObject card, float top)
    {
        var box = UiKit.Panel("ValueBox", card, Lilac, 28);
        box.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(1080 - 2 * Margin - 88, 112), new Vector2(0.5f, 1));
        var label = UiKit.Text("Value", box, string.Empty, 44, Ink, bold: true);
        label.Wrap = false;
        label.GameObject.Rect().Stretch(24, 0, 24, 0);
        return label;
    }

    /// <summary>
    /// Builds the new device's screen. The order matters: the fields, alerts and form must exist
    /// before ExecuteButton is wired to them, and the finished view is joined to it at the end.
    /// </summary>
    private static DataTransferScreen Input(GameObject screens, UserGroupUseCase userGroup)
    {
        var root = ScreenRoot("DataTransferScreen", screens);
        Header(root, "引き継ぎを行う");
        var screen = root.AddComponent<DataTransferScreen>();
        screen.Path = NativePaths.TransferInput;

        // A node of its own around the card lets the whole form be switched off as one object
        // while header and menu stay.
        var form = Node("InputScreen", root);
        form.Rect().Stretch();
        var card = CardPanel("Form", form, HeaderHeight + 16, 1020);
        Hint(card, "前の端末の「引き継ぎ情報の確認」に表示された引き継ぎIDとパスワードを入力してください。", 36, 130);
        SectionTitle(card, "引き継ぎID", 186);
        screen.transferId = TextField("TransferId", card, "引き継ぎIDを入力", 262);
        SectionTitle(card, "パスワード", 402);
        screen.transferKey = TextField("TransferKey", card, "パスワードを入力", 478);
        // Both alerts take the same place at 614, so they are meant to be shown one at a time:
        // this one for missing input, the next for a wrong ID or password.
        screen.defectFailedMessage = Alert("DefectFailedMessage", card, "引き継ぎIDとパスワードを入力してください。", 614);
        screen.invalidFailedMessage = Alert("InvalidFailedMessage", card, "引き継ぎIDまたはパスワードが正しくありません。", 614);
        var executeButton = PrimaryButton("ExecuteButton", card, "引き継ぎを実行する", 718);
        var cautionIos = Node("CautionForiOS", card);
        cautionIos.AddComponent<CautionForiOS>();
        Hint(cautionIos, "iOS版からの引き継ぎでは、先にiOS版で引き継ぎ情報を発行してください。", 860, 80, 25);
        Hint(card, "引き継ぐと、この端末でいま遊んでいるデータは、引き継いだデータに置き換わります。", 860, 130, 25);

        // Gets the same field, alert and view objects as the screen, so both components act on one
        // set of controls rather than on copies.
        var execute = executeButton.GameObject.AddComponent<ExecuteButton>();
        execute.button = executeButton;
        execute.transferId = screen.transferId;
        execute.transferKey = screen.transferKey;
        execute.defectFailedMessage = screen.defectFailedMessage;
        execute.invalidFailedMessage = screen.invalidFailedMessage;
        execute.inputScreen = screen.inputScreen = form;
        execute.userGroupUseCase = userGroup;
        execute.popupTemplate = PopupTemplates.Ok<TransferErrorPopup>("通信エラー",
            "引き継ぎの通信に失敗しました。\nOKを押すと、もう一度送信します。", "OK");
        // Enter in either field presses the button, as on a web form.
        screen.transferId.OnSubmit.AddListener(_ => executeButton.Click());
        screen.transferKey.OnSubmit.AddListener(_ => executeButton.Click());

        var finished = Node("FinishedScreen", root);
        finished.Rect().Stretch();
        // Hidden from the start, since it covers the same area as the form.
        finished.SetActive(false);
        var done = CardPanel("Finished", finished, HeaderHeight + 120, 700);
        var heart = UiKit.Text("Heart", done, "♥", 120, Pink);
        heart.GameObject.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(300, 160), new Vector2(0.5f, 1));
        var title = UiKit.Text("Title", done, "引き継ぎが完了しました", 46, VioletDeep, bold: true);
        title.GameObject.Place(new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(900, 80), new Vector2(0.5f, 1));
        Hint(done, "これからは、この端末で続きを遊べます。前の端末では、このデータは使えなくなりました。", 320, 140);
        var top = PrimaryButton("BackToTopButton", done, "トップへ", 520);
        top.GameObject.AddComponent<BackToTopButton>().button = top;
        execute.finishedScreen = screen.finishedScreen = finished;

        // Added to the root rather than to either view, so the menu bar stays when the form gives
        // way to the finished view.
        MenuBar(root);
        return screen;
    }

    /// <summary>Marks the transfer's error dialog among the popups.</summary>
    internal sealed class TransferErrorPopup : Component;
}
