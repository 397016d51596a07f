/*
 * Builds the game's dialogs in code as templates, each wrapping a function that assembles the
 * object tree under a given parent. The one-button and two-button builders both start from the
 * same card, which supplies the frame, title, message and animations, then add their buttons and a
 * popup component holding references to them. The type argument names the template and is added to
 * the root as a component, so dialogs of the same shape can be told apart by type. The error table
 * pairs each listed status with such a template.
 */
using System.Numerics;
using Amarivo.Ui;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Error;
using Vexa;
using Vexa.UI;

namespace Amarivo.Shell;

/// <summary>The look of the dialogs: a rounded card on a dimming overlay, with opening and closing animations.</summary>
internal static class PopupTemplates
{
    /// <summary>
    /// Shared by the root, the ribbon and the ribbon's base, which therefore widen together. The
    /// buttons have fixed offsets and sizes instead: the Yes/No pair spans 760 of these 980 units,
    /// so a width below that would push them past the card.
    /// </summary>
    private const float Width = 980;

    public static Template Overlay() => new("PopupOverlay", parent =>
    {
        var overlay = UiBuilder.Stretched("PopupOverlay", parent!);
        var dim = overlay.AddComponent<Image>();
        dim.Color = new Color(0.16f, 0.08f, 0.2f, 0.55f);
        return overlay;
    });

    /// <summary>A message dialog with one button.</summary>
    public static Template Ok<TBehaviour>(string title, string message, string button) where TBehaviour : Component, new() =>
        new(typeof(TBehaviour).Name, parent =>
        {
            // Buttons go on the body so that their offsets count from the card, while the popup
            // component goes on the root, because callers look it up with GetComponent on the
            // object that Instantiate returns.
            var (root, body) = Card(parent, title, message);
            var popup = root.AddComponent<OkPopup>();
            var ok = UiBuilder.Button("OkButton", body, button, Theme.PinkDeep, Color.White);
            ok.GameObject.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(520, 120), new Vector2(0.5f, 0));
            popup.okButton = ok;
            root.AddComponent<TBehaviour>();
            return root;
        });

    /// <summary>A question dialog with Yes and No.</summary>
    public static Template YesNo<TBehaviour>(string title, string message, string yes, string no, Action<GameObject>? extra = null) where TBehaviour : Component, new() =>
        new(typeof(TBehaviour).Name, parent =>
        {
            var (root, body) = Card(parent, title, message);
            var popup = root.AddComponent<YesNoPopup>();
            var noButton = UiBuilder.Button("NoButton", body, no, Theme.Lilac, Theme.Ink);
            // Centres at -200 and 200 with a width of 360 put the buttons at -380 to -20 and 20 to
            // 380, leaving a gap of 40 between them.
            noButton.GameObject.Place(new Vector2(0.5f, 0), new Vector2(-200, 60), new Vector2(360, 120), new Vector2(0.5f, 0));
            var yesButton = UiBuilder.Button("YesButton", body, yes, Theme.PinkDeep, Color.White);
            yesButton.GameObject.Place(new Vector2(0.5f, 0), new Vector2(200, 60), new Vector2(360, 120), new Vector2(0.5f, 0));
            popup.yesButton = yesButton;
            popup.noButton = noButton;
            root.AddComponent<TBehaviour>();
            // Runs last, so the callback receives a root that already has its popup, both buttons
            // and its marker component.
            extra?.Invoke(root);
            return root;
        });

    private static (GameObject Root, GameObject Body) Card(GameObject? parent, string title, string message)
    {
        var root = UiBuilder.Node("Popup", parent);
        root.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, 640));
        // Created before the card because later siblings draw over earlier ones; its negative
        // insets let it show past the card's edges.
        var shadow = UiBuilder.Panel("Shadow", root, new Color(0.3f, 0.1f, 0.3f, 0.18f), 56);
        shadow.Rect().Stretch(-10, -6, -10, -18);
        var card = UiBuilder.Panel("Card", root, Theme.Cream, 52);
        card.Rect().Stretch();
        card.GetComponent<Image>()!.OutlineWidth = 4;
        card.GetComponent<Image>()!.OutlineColor = new Color(0.95f, 0.72f, 0.84f);
        var ribbon = UiBuilder.Panel("Ribbon", card, Theme.PinkDeep, 52);
        ribbon.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(Width, 150), new Vector2(0.5f, 1));
        // Only the card's top corners are round: the header's lower edge runs straight across the card.
        var ribbonBase = UiBuilder.Panel("RibbonBase", ribbon, Theme.PinkDeep);
        // The base is 80 high against a corner radius of 52, so it covers the ribbon's rounded
        // lower corners, and the 70 left above it keeps the upper ones visible.
        ribbonBase.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(Width, 80), new Vector2(0.5f, 0));
        var titleLabel = UiBuilder.Text("Title", ribbon, title, 52, Color.White, bold: true);
        titleLabel.GameObject.Rect().Stretch(30, 10, 30, 10);
        var text = UiBuilder.Text("Message", card, message, 38, Theme.Ink);
        text.LineSpacing = 1.5f;
        // The vertical insets keep the message clear of the 150-high ribbon and of the buttons,
        // whose top edge is at 60 + 120 = 180. That leaves 260 of the card's 640 for text.
        text.GameObject.Rect().Stretch(40, 180, 40, 200);

        var animator = root.AddComponent<Animator>();
        animator.AddState("Idle");
        animator.AddClip(new AnimationClip("Open")
            .Scale("", new Vector2(0.85f), Vector2.One, 0.22f, ease: Ease.OutBack)
            .Alpha("", 0f, 1f, 0.18f)
            .OnEnd("EnableArrow"));
        animator.AddClip(new AnimationClip("Close")
            .Scale("", Vector2.One, new Vector2(0.9f), 0.15f)
            .Alpha("", 1f, 0f, 0.15f)
            .OnEnd("CloseAnimationEnd"));
        animator.AddTransition("Idle", "Open", trigger: "Start");
        // Leaving from any state lets a dialog close even while its opening animation is still
        // running.
        animator.AddTransition(Animator.AnyState, "Close", trigger: "Close");
        return (root, card);
    }

    /// <summary>The status-to-popup table of the error screen, with texts for each case.</summary>
    public static List<ErrorScreen.ErrorPopupTemplate> ErrorPopups() => new()
    {
        new(ErrorStatus.Unknown, Ok<UnknownErrorPopup>("エラー",
            "予期しないエラーが発生しました。\nお手数ですが、アプリを終了して\nもう一度起動してください。", "終了する")),
        new(ErrorStatus.InvalidApplicationVersion, Ok<InvalidApplicationVersionErrorPopup>("アップデートのお知らせ",
            "新しいバージョンのアプリが公開されています。\nストアからアップデートしてください。", "ストアへ")),
        new(ErrorStatus.Retry, Ok<RetryErrorPopup>("通信エラー",
            "通信に失敗しました。\n電波の良い場所で、\nもう一度お試しください。", "リトライ")),
        new(ErrorStatus.RetryOrTopPage, YesNo<RetryOrTopPageErrorPopup>(FailureExplanation.DefaultTitle,
            FailureExplanation.DefaultMessage, "再読み込み", "トップへ", root => root.AddComponent<FailureExplanation>())),
        new(ErrorStatus.RuntimePermissionShouldAsk, Ok<RuntimePermissionShouldAskErrorPopup>("ストレージへのアクセス",
            "ゲームデータを保存するため、\nストレージへのアクセスを\n許可してください。", "OK")),
        new(ErrorStatus.RuntimePermissionDenied, Ok<RuntimePermissionDeniedErrorPopup>("アクセスが許可されていません",
            "ストレージへのアクセスが許可されていないため\nゲームを開始できません。\n設定画面から許可してください。", "設定を開く")),
    };
}
