/*
 * Creates the two screens by which a player moves game data to another device and registers them
 * with the dispatcher. Add runs BuildShow and then BuildInput; each makes a screen root, fills
 * cards through the small layout helpers, and stores the resulting widgets in the fields of its
 * screen component. On the input side the same widgets also go to an ExecuteButton, along with the
 * use case and an error popup. The label constants tie the two screens together: BuildShow puts
 * them into the copy format and SplitCopied searches pasted text for them, so a change to either
 * label affects both.
 */
using System.Numerics;
using Amarivo.Shell;
using Amarivo.Ui;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens.DataTransfer;
using Orvane.Presentation.Screens.ShowDataTransfer;
using Orvane.UseCase;
using Vexa;
using Vexa.Rendering;
using Vexa.UI;
using static Amarivo.Ui.Theme;
using static Amarivo.Ui.UiBuilder;

namespace Amarivo.Screens;

/// <summary>The two data transfer screens: the old device shows its id and key, the new device takes them.</summary>
internal static class DataTransferScreenScene
{
    /// <summary>
    /// Shared by value boxes, fields and pills. Pill also casts it to int for the texture height
    /// and halves it for the corner radius (56), so a whole, even number keeps both exact.
    /// </summary>
    private const float LineHeight = 112;
    /// <summary>
    /// Matched character for character, full-width colon included; SplitCopied skips its 7
    /// characters to reach the id.
    /// </summary>
    private const string IdLabel = "引き継ぎID：";
    private const string KeyLabel = "パスワード：";

    /// <summary>
    /// The use cases are looked up on system once, here, so they must already be attached to it
    /// when this runs; one added later is not picked up.
    /// </summary>
    public static void Add(GameObject system, GameObject screens, ContentsDispatcher dispatcher)
    {
        dispatcher.screens.Add(BuildShow(screens, system.GetComponent<UserAccessUseCase>()));
        dispatcher.screens.Add(BuildInput(screens, system.GetComponent<UserGroupUseCase>()));
    }

    public static ShowDataTransferScreen BuildShow(GameObject screens, UserAccessUseCase? userAccess)
    {
        var root = ScreenRoot(screens, "ShowDataTransferScreen");
        // Held until the method returns, so the components added below have their fields assigned
        // before activation resumes.
        using var _ = root.Scene.SuspendActivation();
        var screen = root.AddComponent<ShowDataTransferScreen>();
        screen.Path = NativePaths.TransferShow;
        screen.userAccessUseCase = userAccess;

        Header(root, "引き継ぎ情報の確認");
        var body = Body(root);
        Banner(body);

        var card = Card(body, "引き継ぎID・パスワード");
        Paragraph(card, "機種変更のときは、新しい端末の「引き継ぎを行う」画面で、この引き継ぎIDとパスワードを入力してください。", 124);
        Caption(card, "引き継ぎID");
        // Value hands back the empty label inside the box, not the box, so the screen can write
        // the id straight into it.
        screen.transferId = Value(card);
        Caption(card, "パスワード");
        screen.transferKey = Value(card);
        Gap(card, 24);
        screen.launchMailer = Pill(card, "✉  メールで送る", primary: true);
        Gap(card, 20);
        // Beyond the phone's screen: a desktop player copies both into a note or a chat in one go.
        screen.copyToClipboard = Pill(card, "IDとパスワードをコピー", primary: false);
        // With id AB12 and key xy this gives two lines, 引き継ぎID：AB12 and パスワード：xy, the order
        // SplitCopied relies on.
        screen.copyFormat = IdLabel + "{0}\n" + KeyLabel + "{1}";
        Paragraph(card, "メールの宛先は、ご自身で入力してください。", 64, 25);

        var caution = Card(body, "ご注意");
        Paragraph(caution, "引き継ぎが終わると、この端末ではこのデータで遊べなくなります。引き継ぎIDとパスワードは、ほかの人に教えないでください。", 124, 26);

        var toast = UiBuilder.Panel("CopiedNotice", root, new Color(0.29f, 0.23f, 0.39f, 0.9f), 40);
        toast.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 100));
        // The notice lies over the middle of the screen, so its panel must not catch taps meant
        // for the cards beneath.
        toast.GetComponent<Image>()!.RaycastTarget = false;
        UiBuilder.Text("Text", toast, "コピーしました", 34, Color.White, bold: true).GameObject.Rect().Stretch();
        screen.copiedNotice = toast;

        MenuBar(root, GameMenu);
        return screen;
    }

    public static DataTransferScreen BuildInput(GameObject screens, UserGroupUseCase? userGroup)
    {
        var root = ScreenRoot(screens, "DataTransferScreen");
        using var _ = root.Scene.SuspendActivation();
        var screen = root.AddComponent<DataTransferScreen>();
        screen.Path = NativePaths.TransferInput;
        Header(root, "引き継ぎを行う");

        // The form and the finished page are separate full-size children of the root, so one can
        // be swapped for the other while the header and menu bar stay.
        var form = UiBuilder.Stretched("InputScreen", root);
        var body = Body(form);
        var card = Card(body, "引き継ぎIDとパスワードを入力");
        Paragraph(card, "前の端末の「引き継ぎ情報の確認」に表示された、引き継ぎIDとパスワードを入力してください。", 124);
        Caption(card, "引き継ぎID");
        var id = Field(card, "引き継ぎIDを入力");
        Caption(card, "パスワード");
        var key = Field(card, "パスワードを入力");
        Gap(card, 16);
        var defect = Alert(card, "引き継ぎIDとパスワードを入力してください。");
        var invalid = Alert(card, "引き継ぎIDまたはパスワードが正しくありません。");
        Gap(card, 16);
        var executeButton = Pill(card, "引き継ぎを実行する", primary: true);
        Gap(card, 8);

        var caution = Card(body, "ご注意");
        Paragraph(caution, "引き継ぐと、この端末でいま遊んでいるデータは、引き継いだデータに置き換わります。", 90, 26);
        var ios = Paragraph(caution, "iOS版から引き継ぐときは、先にiOS版で引き継ぎ情報を確認してください。", 90, 26);
        ios.GameObject.AddComponent<CautionForiOS>();

        var finished = UiBuilder.Stretched("FinishedScreen", root);
        // Starts hidden because it covers the same area as the form, which is the page shown
        // first.
        finished.SetActive(false);
        var doneBody = Body(finished);
        var done = Card(doneBody, "引き継ぎ完了");
        var heart = UiBuilder.Text("Heart", done, "♥", 120, Pink);
        heart.GameObject.AddComponent<LayoutElement>().PreferredHeight = 170;
        var title = UiBuilder.Text("Title", done, "引き継ぎが完了しました", 44, VioletDeep, bold: true);
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
        Paragraph(done, "これからは、この端末で続きを遊べます。前の端末では、このデータは使えなくなりました。", 124);
        Gap(done, 16);
        var top = Pill(done, "トップへ", primary: true);
        top.GameObject.AddComponent<BackToTopButton>().button = top;
        Gap(done, 8);

        // The screen and the ExecuteButton below receive the same six objects: two fields, two
        // messages and two pages. Replace one in both places, or the two components would work on
        // different widgets.
        screen.transferId = id;
        screen.transferKey = key;
        screen.defectFailedMessage = defect;
        screen.invalidFailedMessage = invalid;
        screen.inputScreen = form;
        screen.finishedScreen = finished;
        var execute = executeButton.GameObject.AddComponent<ExecuteButton>();
        execute.button = executeButton;
        (execute.transferId, execute.transferKey) = (id, key);
        (execute.defectFailedMessage, execute.invalidFailedMessage, execute.inputScreen, execute.finishedScreen) = (defect, invalid, form, finished);
        execute.userGroupUseCase = userGroup;
        execute.popupTemplate = PopupTemplates.Ok<TransferErrorPopup>("通信エラー", "引き継ぎの通信に失敗しました。\nOKを押すと、もう一度送信します。", "OK");
        // Enter in either field presses the button, as on a form in a page.
        id.OnSubmit.AddListener(_ => executeButton.Click());
        key.OnSubmit.AddListener(_ => executeButton.Click());
        // What the show screen's copy button put on the clipboard, pasted into either field, fills both.
        id.OnValueChanged.AddListener(text => SplitCopied(text, id, key));
        // Both listeners pass the id field first and the key field second, so the result is the
        // same whichever field took the paste.
        key.OnValueChanged.AddListener(text => SplitCopied(text, id, key));

        MenuBar(root, GameMenu);
        return screen;
    }

    /// <summary>
    /// A field holding the copied pair (its line break already dropped by the one-line field) is split into the
    /// id and the key; anything else is left as typed.
    /// </summary>
    internal static void SplitCopied(string text, InputField id, InputField key)
    {
        // For 引き継ぎID：AB12パスワード：xy, at is 0 and keyAt is 11, so the id is characters 7 to 10 and
        // the key starts at 17, after the 6 characters of its label. Text in front of the id label
        // is ignored.
        int at = text.IndexOf(IdLabel, StringComparison.Ordinal);
        // The search starts behind the id label, so a pair in the reverse order gives -1 and is
        // left alone.
        int keyAt = at < 0 ? -1 : text.IndexOf(KeyLabel, at + IdLabel.Length, StringComparison.Ordinal);
        // Ordinary typing ends here, since this runs on every change of either field.
        if (keyAt < 0) return;
        var copiedId = text[(at + IdLabel.Length)..keyAt].Trim();
        var copiedKey = text[(keyAt + KeyLabel.Length)..].Trim();
        // With either half blank nothing is written, so a partial paste never wipes what the other
        // field holds.
        if (copiedId.Length == 0 || copiedKey.Length == 0) return;
        // Setting the text without notification keeps these two writes from triggering the change
        // listeners, and with them this method, again.
        id.SetTextWithoutNotify(copiedId);
        key.SetTextWithoutNotify(copiedKey);
        // Focus moves to the key field, where Enter then presses the execute button through its
        // submit listener.
        key.ActivateInputField();
    }

    /// <summary>Marks the transfer's error dialog among the popups.</summary>
    internal sealed class TransferErrorPopup : Component;

    /// <summary>
    /// The height comes from the caller and is not measured from the text, so longer wording or a
    /// larger size needs a larger height too.
    /// </summary>
    private static Label Paragraph(GameObject card, string text, float height, float size = 27)
    {
        var label = UiBuilder.Text("Paragraph", card, text, size, InkSoft, TextAnchor.MiddleLeft);
        label.LineSpacing = 1.45f;
        label.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return label;
    }

    private static void Caption(GameObject card, string text)
    {
        // Lower-left alignment sets the words at the bottom of their 64-high slot, near the box or
        // field they name.
        var label = UiBuilder.Text("Caption", card, text, 30, Ink, TextAnchor.LowerLeft, bold: true);
        label.Wrap = false;
        label.GameObject.AddComponent<LayoutElement>().PreferredHeight = 64;
    }

    /// <summary>
    /// An empty node whose only effect is the height it claims in the card's layout.
    /// </summary>
    private static void Gap(GameObject card, float height) =>
        UiBuilder.Node("Gap", card).AddComponent<LayoutElement>().PreferredHeight = height;

    /// <summary>Shows one credential large enough to copy by hand.</summary>
    private static Label Value(GameObject card)
    {
        var box = UiBuilder.Panel("ValueBox", card, Lilac, 28);
        box.AddComponent<LayoutElement>().PreferredHeight = LineHeight;
        var label = UiBuilder.Text("Value", box, string.Empty, 44, Ink, bold: true);
        // A credential stays on one line, so a break cannot be mistaken for part of it when
        // copying by hand.
        label.Wrap = false;
        label.GameObject.Rect().Stretch(24, 0, 24, 0);
        return label;
    }

    /// <summary>A one-line field; its outline turns pink while it takes the typing.</summary>
    private static InputField Field(GameObject card, string placeholder)
    {
        var go = UiBuilder.Node("Field", card);
        go.AddComponent<LayoutElement>().PreferredHeight = LineHeight;
        var face = go.AddComponent<Image>();
        face.Color = Color.White;
        face.CornerRadius = 28;
        face.OutlineWidth = 4;
        face.OutlineColor = Lilac;
        var field = go.AddComponent<InputField>();
        // The limit bears on a pasted pair as well: the two labels take 13 of the 64 characters,
        // leaving 51 for id and key together.
        field.CharacterLimit = 64;
        field.CaretColor = PinkDeep;
        var hint = UiBuilder.Text("Placeholder", go, placeholder, 34, InkSoft.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        hint.Wrap = false;
        hint.GameObject.Rect().Stretch(32, 0, 32, 0);
        var text = UiBuilder.Text("Text", go, string.Empty, 38, Ink, TextAnchor.MiddleLeft, bold: true);
        text.Wrap = false;
        text.GameObject.Rect().Stretch(32, 0, 32, 0);
        // The text does not wrap, so the mask cuts a long entry off at the field's edges.
        go.AddComponent<RectMask>();
        field.TargetGraphic = face;
        field.Placeholder = hint;
        field.TextComponent = text;
        // Needs the outline to start in Lilac, as set above, because FocusOutline assumes an
        // unfocused look until the focus first changes.
        go.AddComponent<FocusOutline>().Init(field, face);
        return field;
    }

    private static GameObject Alert(GameObject card, string text)
    {
        var go = UiBuilder.Panel("Alert", card, Color.FromRgba32(0xFF, 0xEB, 0xF2), 22);
        go.AddComponent<LayoutElement>().PreferredHeight = 80;
        var label = UiBuilder.Text("Text", go, "！ " + text, 28, Color.FromRgba32(0xD9, 0x3F, 0x7E), bold: true);
        label.GameObject.Rect().Stretch(20, 0, 20, 0);
        // Returned inactive, so a message stays hidden until whoever holds the reference activates
        // it.
        go.SetActive(false);
        return go;
    }

    /// <summary>The pages' buttons: the pink-to-violet pill, or white with a pink outline.</summary>
    private static Button Pill(GameObject card, string text, bool primary)
    {
        var go = UiBuilder.Node("Button", card);
        go.AddComponent<LayoutElement>().PreferredHeight = LineHeight;
        Graphic target;
        if (primary)
        {
            // Drawn at its own size, so the ends stay round however wide the card is.
            var face = go.AddComponent<RawImage>();
            // The texture is made for the first primary pill and reused by later ones, so its size
            // and colours must not depend on a particular button.
            face.Texture = primaryFace ??= UiBuilder.Pill(928, (int)LineHeight, Pink, Color.FromRgba32(0xF2, 0x77, 0xB6), Violet);
            target = face;
        }
        else
        {
            var face = go.AddComponent<Image>();
            // Half the height, 56, turns each end into a half circle.
            face.CornerRadius = LineHeight / 2;
            face.Color = Color.White;
            face.OutlineWidth = 4;
            face.OutlineColor = PinkSoft;
            target = face;
        }
        var button = go.AddComponent<Button>();
        button.TargetGraphic = target;
        var label = UiBuilder.Text("Label", go, text, 34, primary ? Color.White : PinkDeep, bold: true);
        label.GameObject.Rect().Stretch(20, 0, 20, 0);
        return button;
    }

    /// <summary>
    /// Static, so it outlives the screens that use it; destroying it with one screen would take the
    /// picture from the others.
    /// </summary>
    private static Texture2D? primaryFace;

    private sealed class FocusOutline : Component
    {
        private InputField? field;
        private Image? face;
        /// <summary>
        /// The focus state the outline colour was last set for; false matches the Lilac that Field
        /// starts with.
        /// </summary>
        private bool shown;

        public void Init(InputField field, Image face)
        {
            this.field = field;
            this.face = face;
        }

        protected override void Update()
        {
            // Polled each frame, but the colour is written only when the focus differs from the
            // last state seen. Before Init both references are null and nothing happens.
            if (field == null || face == null || field.IsFocused == shown) return;
            shown = field.IsFocused;
            face.OutlineColor = shown ? Pink : Lilac;
        }
    }
}
