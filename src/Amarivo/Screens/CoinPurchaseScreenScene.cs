/*
 * Builds the coin shop's object tree and wires it to the CoinPurchaseScreen component, which Build
 * returns. Build works from top to bottom: header, owned count, scrolling body, hints, popup
 * templates, menu bar. Widgets and templates are handed over by assigning the screen's and the
 * popup opener's fields, so a piece added here takes effect once it is assigned there. The coin
 * and chevron pictures are computed pixel by pixel on first use and kept in static fields that
 * later builds share.
 */
using System.Numerics;
using Amarivo.Shell;
using Amarivo.Ui;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.CoinPurchase;
using Vexa;
using Vexa.Rendering;
using Vexa.UI;
using static Amarivo.Ui.Theme;
using static Amarivo.Ui.UiBuilder;

namespace Amarivo.Screens;

/// <summary>Marks the coin screen's outcome popups, so that each can be told apart on screen.</summary>
public sealed class PurchaseCompletePopup : Component
{
    // Coins arriving ring the game's coin sound.
    protected override void Start() => Orvane.Presentation.Sound.SoundManager.Instance.PlaySe("se_coin", null, 0, null);
}

/// <summary>
/// Holds no behaviour: the type itself is what tells this popup from the others.
/// </summary>
public sealed class PurchaseRetryPopup : Component;

public sealed class PurchaseCancelledPopup : Component;

/// <summary>
/// Shared by the four failure templates in Build, so the type says that a purchase failed, while
/// the text says whether money was taken.
/// </summary>
public sealed class PurchaseFailedPopup : Component;

public sealed class PurchaseRecoverPopup : Component;

/// <summary>
/// The coin shop's scene: the owned coins under the header, then a scrolling list of the coin products as
/// rounded rows (coin, count, price, a "購入" pill), the payment note and the support and privacy buttons, with
/// scroll hints at both ends of the list; the game's menu at the bottom.
/// </summary>
internal static class CoinPurchaseScreenScene
{
    /// <summary>
    /// Includes a gap of 12 below the card, so the card itself is 164 high.
    /// </summary>
    public const float OwnedHeight = 176;
    public const float CoinRowHeight = 156;

    // The scroll hints sit in strips of their own above and below the list, never over a row.
    public const float HintStrip = 64;

    private static readonly Color GoldDeep = Color.FromRgba32(0xE9, 0xA2, 0x1C);
    private static readonly Color GoldLight = Color.FromRgba32(0xFF, 0xE8, 0xA8);

    /// <summary>
    /// Shared by the screens built in this process, so a screen being torn down must not destroy
    /// them.
    /// </summary>
    private static Texture2D? coin;
    private static Texture2D? upChevron;
    private static Texture2D? downChevron;

    /// <summary>A gold coin with a rim and a shine, as the pages' coin icon.</summary>
    public static Texture2D Coin => coin ??= CoinTexture(128);

    public static CoinPurchaseScreen Build(GameObject screens)
    {
        var root = ScreenRoot(screens, "CoinPurchaseScreen");
        // Lasts until Build returns, so the components added below have their fields assigned
        // before activation resumes. Ending it sooner could wake them half wired.
        using var _ = root.Scene.SuspendActivation();
        var screen = root.AddComponent<CoinPurchaseScreen>();
        screen.Path = NativePaths.Coin;

        screen.screenTitleText = Header(root, "大判を購入").Title;
        Owned(root, screen);

        // The insets reserve the header, the owned count, the menu and a hint strip at each end,
        // so the scroll area doesn't reach under them.
        var content = Body(root, out var scroll, bottom: MenuHeight + HintStrip, top: HeaderHeight + OwnedHeight + HintStrip);
        Banner(content);

        // The list holds the coin buttons only: closing the screen destroys all its children.
        var list = Card(content, heading: null, "CoinList");
        // Relies on Card putting a VerticalLayoutGroup on the object it returns.
        var rows = list.GetComponent<VerticalLayoutGroup>()!;
        rows.Padding = new Padding(20, 20, 20, 20);
        rows.Spacing = 16;
        screen.coinList = list;
        screen.coinButtonTemplate = CoinButtonTemplate();

        var note = UiBuilder.Panel("PaymentNote", content, new Color(1f, 1f, 1f, 0.6f), 32);
        note.AddComponent<LayoutElement>().PreferredHeight = 150;
        // Created empty, with PaymentOptionsWord on the same object as the text.
        var noteText = UiBuilder.Text("Text", note, string.Empty, 28, Ink, TextAnchor.MiddleLeft);
        noteText.LineSpacing = 1.4f;
        noteText.GameObject.Rect().Stretch(36, 12, 36, 12);
        noteText.GameObject.AddComponent<PaymentOptionsWord>();

        var links = UiBuilder.Node("Links", content);
        links.AddComponent<LayoutElement>().PreferredHeight = 100;
        // LinkButton gives just the look; what a press does comes from the component added to the
        // button's object.
        var contact = LinkButton(links, "お問い合わせ", new Vector2(0, 0.5f));
        contact.GameObject.AddComponent<ContactUsButton>();
        var privacy = LinkButton(links, "プライバシーポリシー", new Vector2(1, 0.5f));
        privacy.GameObject.AddComponent<PrivacyPolicyButton>();

        // Centres the 48-high chevron in its 64-high strip, with (64 - 48) / 2 = 8 units free on
        // either side.
        screen.upArrow = ScrollHint(root, scroll, Direction.Up, HeaderHeight + OwnedHeight + (HintStrip - 48) / 2);
        // ScrollHint negates the offset it gets, so this negative value ends up as MenuHeight + 8
        // above the bottom edge.
        screen.downArrow = ScrollHint(root, scroll, Direction.Down, -(MenuHeight + (HintStrip - 48) / 2));

        var popups = root.AddComponent<CoinPurchasePopupOpener>();
        popups.purchaseCompletePopupTemplate = PopupTemplates.Ok<PurchaseCompletePopup>("購入完了",
            "大判の購入が完了しました。\nご購入ありがとうございます！", "OK");
        popups.purchaseRetryPopupTemplate = PopupTemplates.Ok<PurchaseRetryPopup>("通信エラー",
            "通信に失敗したため、購入を始められませんでした。\n電波の良い場所で、もう一度お試しください。", "もう一度試す");
        popups.purchaseCancelledPopupTemplate = PopupTemplates.Ok<PurchaseCancelledPopup>("購入をキャンセルしました",
            "購入はキャンセルされました。\n代金は請求されていません。", "OK");
        // The general failure text: it makes no claim about the charge and says that coins already
        // paid for arrive at the next start. Like the three variants below, it announces that the
        // app closes.
        popups.purchaseFailedPopupTemplate = PopupTemplates.Ok<PurchaseFailedPopup>("購入エラー",
            "購入を完了できませんでした。\nお支払いが済んでいる場合、その大判は\n次回の起動時に自動でお届けします。\nアプリを終了します。", "終了する");
        // Tells the player that nothing was charged, so it fits failures where that is certain.
        popups.purchaseFailedNotChargedPopupTemplate = PopupTemplates.Ok<PurchaseFailedPopup>("購入エラー",
            "購入を完了できませんでした。\n代金は請求されていません。\nアプリを終了します。", "終了する");
        // For a purchase already paid: it promises delivery at the next start and doesn't mention
        // a refund.
        popups.purchaseFailedPaidPopupTemplate = PopupTemplates.Ok<PurchaseFailedPopup>("購入エラー",
            "購入の手続きを完了できませんでした。\nお支払い済みの大判は、次回の起動時に\n自動でお届けします。アプリを終了します。", "終了する");
        // Here an earlier purchase is still open and the present one was not charged; the text
        // keeps the two apart.
        popups.purchaseFailedEarlierPendingPopupTemplate = PopupTemplates.Ok<PurchaseFailedPopup>("購入エラー",
            "以前のご購入の手続きがまだ終わっていません。\nその大判は次回の起動時に自動でお届けします。\n今回の代金は請求されていません。\nアプリを終了します。", "終了する");
        popups.purchaseRecoverPopupTemplate = PopupTemplates.Ok<PurchaseRecoverPopup>("受け取っていない大判があります",
            "以前のご購入がまだ完了していません。\nOKを押すと、その大判をお届けします。", "OK");
        screen.coinPurchasePopupOpener = popups;

        MenuBar(root, GameMenu);
        return screen;
    }

    /// <summary>The owned count under the header: the coin, "現在の所持大判：", the number and its counter word.</summary>
    private static void Owned(GameObject root, CoinPurchaseScreen screen)
    {
        var card = UiBuilder.Panel("Owned", root, CardFill, 40);
        card.Rect().SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        card.Rect().Pivot = new Vector2(0.5f, 1);
        // Both anchors lie on the top edge, so the offsets are distances down from it: the card
        // runs from HeaderHeight to HeaderHeight + 164, inset by Gutter at the sides.
        card.Rect().OffsetMin = new Vector2(Gutter, -(HeaderHeight + OwnedHeight - 12));
        card.Rect().OffsetMax = new Vector2(-Gutter, -HeaderHeight);
        var face = card.GetComponent<Image>()!;
        face.OutlineWidth = 3;
        face.OutlineColor = GoldLight;

        var icon = UiBuilder.Node("Coin", card);
        icon.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(104, 104), new Vector2(0, 0.5f));
        icon.AddComponent<RawImage>().Texture = Coin;
        icon.GetComponent<RawImage>()!.RaycastTarget = false;

        var caption = UiBuilder.Text("OwnedTitle", card, string.Empty, 32, Ink, TextAnchor.MiddleLeft, bold: true);
        caption.Wrap = false;
        // Starts 20 units after the coin, which ends at 28 + 104 = 132.
        caption.GameObject.Place(new Vector2(0, 0.5f), new Vector2(152, 0), new Vector2(420, 80), new Vector2(0, 0.5f));
        var count = UiBuilder.Text("PossessionCoin", card, "0", 60, PinkDeep, TextAnchor.MiddleRight, bold: true);
        count.Wrap = false;
        // Right-aligned against the counter word: that box covers 28 to 92 units from the right
        // edge, and the number ends at 96, so more digits grow to the left.
        count.GameObject.Place(new Vector2(1, 0.5f), new Vector2(-96, 0), new Vector2(360, 96), new Vector2(1, 0.5f));
        var unit = UiBuilder.Text("OwnedUnit", card, string.Empty, 32, Ink, TextAnchor.MiddleLeft, bold: true);
        unit.Wrap = false;
        unit.GameObject.Place(new Vector2(1, 0.5f), new Vector2(-28, -4), new Vector2(64, 80), new Vector2(1, 0.5f));
        screen.ownedTitleText = caption;
        screen.possesionCoin = count;
        screen.ownedTitleUnitNameText = unit;
    }

    /// <summary>One coin product: a rounded row with the coin, "大判 100枚", "（120円 税込）" and a "購入" pill.</summary>
    private static Template CoinButtonTemplate() => new("CoinButton", parent =>
    {
        // This delegate builds one row under the parent it is given and has to return the row's
        // root object.
        var row = UiBuilder.Node("CoinButton", parent);
        var face = row.AddComponent<Image>();
        face.Color = Color.White;
        face.CornerRadius = 32;
        face.OutlineWidth = 2;
        face.OutlineColor = PinkSoft;
        row.AddComponent<LayoutElement>().PreferredHeight = CoinRowHeight;
        var button = row.AddComponent<Button>();
        // The whole row is the button, and its white face is the graphic that takes the pressed
        // tint.
        button.TargetGraphic = face;
        button.PressedColor = new Color(1f, 0.93f, 0.96f);

        var icon = UiBuilder.Node("Coin", row);
        icon.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(100, 100), new Vector2(0, 0.5f));
        var image = icon.AddComponent<RawImage>();
        image.Texture = Coin;
        image.RaycastTarget = false;

        var item = UiBuilder.Text("ItemText", row, string.Empty, 40, Ink, TextAnchor.MiddleLeft, bold: true);
        item.Wrap = false;
        // The two text lines sit around the row's middle: this one from -6 to 54, the price from
        // -52 to -8, which leaves 2 units between them.
        item.GameObject.Place(new Vector2(0, 0.5f), new Vector2(148, 24), new Vector2(560, 60), new Vector2(0, 0.5f));
        var price = UiBuilder.Text("PriceText", row, string.Empty, 28, InkSoft, TextAnchor.MiddleLeft);
        price.Wrap = false;
        price.GameObject.Place(new Vector2(0, 0.5f), new Vector2(148, -30), new Vector2(560, 44), new Vector2(0, 0.5f));

        var buy = UiBuilder.Node("Buy", row);
        buy.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(188, 84), new Vector2(1, 0.5f));
        var pill = buy.AddComponent<Image>();
        pill.Sprite = PillSprite;
        pill.Type = ImageType.Sliced;
        // The pill is drawn but takes no hits, so a tap on it goes to the row's button.
        pill.RaycastTarget = false;
        var label = UiBuilder.Text("Label", buy, "購入", 34, Color.White, bold: true);
        label.Wrap = false;
        label.GameObject.Rect().Stretch();

        // The row's texts are created empty and reached through these two fields.
        var coinButton = row.AddComponent<CoinButton>();
        coinButton.itemText = item;
        coinButton.priceText = price;
        return row;
    });

    /// <summary>A white pill with violet text, as the pages' secondary buttons.</summary>
    private static Button LinkButton(GameObject parent, string text, Vector2 anchor)
    {
        // The caption doubles as the object's name, so changing the text renames the node too.
        var go = UiBuilder.Node(text, parent);
        // Two buttons share the content width with 24 units between them; a Gutter of 40 would
        // give (1080 - 80 - 24) / 2 = 488 each. The anchor also serves as the pivot, which pins
        // one button to the left edge and the other to the right.
        go.Place(anchor, Vector2.Zero, new Vector2((1080 - 2 * Gutter - 24) / 2f, 96), anchor);
        var face = go.AddComponent<Image>();
        face.Color = new Color(1f, 1f, 1f, 0.92f);
        face.CornerRadius = 48;
        face.OutlineWidth = 3;
        face.OutlineColor = Violet;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        var label = UiBuilder.Text("Label", go, text, 32, VioletDeep, bold: true);
        label.Wrap = false;
        label.GameObject.Rect().Stretch();
        return button;
    }

    /// <summary>A chevron at one end of the list that fades as the list reaches that end.</summary>
    private static GameObject ScrollHint(GameObject root, ScrollRect scroll, Direction direction, float offset)
    {
        var up = direction == Direction.Up;
        var go = UiBuilder.Node(up ? "UpArrow" : "DownArrow", root);
        var anchor = new Vector2(0.5f, up ? 1 : 0);
        go.Place(anchor, new Vector2(0, up ? -offset : -offset), new Vector2(88, 48), anchor);
        var image = go.AddComponent<Image>();
        // Paints just the chevron that is asked for, and once; the Sprite around it is new for
        // each hint.
        image.Sprite = new Sprite(up ? upChevron ??= Chevron(true) : downChevron ??= Chevron(false));
        image.RaycastTarget = false;
        var arrow = go.AddComponent<Arrow>();
        arrow.direction = direction;
        arrow.arrowImage = image;
        arrow.SetScrollView(scroll);
        // Starts hidden, after the arrow has its image and scroll view. The object goes back to
        // the caller, which stores it on the screen.
        go.SetActive(false);
        return go;
    }

    private static Texture2D Chevron(bool up)
    {
        const int W = 88, H = 48;
        var t = new Texture2D(W, H) { Name = up ? "chevron-up" : "chevron-down" };
        Paint(t, (x, y) =>
        {
            // Mirrors the rows for the downward chevron, so a single formula with its tip at v =
            // 10 serves both.
            float v = up ? y : H - y;
            // Distance to the two strokes of a "^" 10 px thick, centred.
            float d = MathF.Abs(MathF.Abs(x - W / 2f) * 0.9f - (v - 10)) / 1.35f;
            // Opaque up to 5.5 px from the stroke's centre line and gone at 6.5, which softens the
            // edge. At x = 44, v = 10 the distance is 0 and coverage 1; at v = 20 it is 10 / 1.35
            // ≈ 7.4 and coverage 0. The second factor cuts the strokes off 4 px from the top and
            // bottom.
            float coverage = Math.Clamp(6f - d + 0.5f, 0, 1) * (v > 4 && v < H - 4 ? 1 : 0);
            return PinkDeep.WithAlpha(coverage * 0.9f);
        });
        return t;
    }

    private static Texture2D CoinTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "coin" };
        float r = size / 2f;
        Paint(t, (x, y) =>
        {
            float d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
            // For the 128 px coin r is 64: full cover up to 61.5 px from the centre, none from
            // 62.5, so the soft edge stays inside the texture.
            float coverage = Math.Clamp(r - 2 - d + 0.5f, 0, 1);
            // Shades diagonally from light to deep gold. The factor 1.2 reaches full depth early:
            // the centre gets 0.6, and from x + y ≈ 213 of 256 on the colour stays at GoldDeep.
            var c = Color.Lerp(GoldLight, GoldDeep, Math.Clamp((x + y) / (2f * size) * 1.2f, 0, 1));
            // Darkens a ring between about 47 and 54 px from the centre, which reads as the rim.
            if (d > r * 0.74f && d < r * 0.84f) c = Color.Lerp(c, GoldDeep, 0.55f);
            // The stamped mark: a square hole, as old coins had.
            if (MathF.Abs(x - r) < r * 0.2f && MathF.Abs(y - r) < r * 0.2f) c = Color.Lerp(c, Color.White, 0.65f);
            // A round highlight centred at about (38, 35) that fades to nothing over 22 px. It
            // sits towards the light end of the gradient.
            float shine = Math.Clamp(1 - MathF.Sqrt((x - r * 0.6f) * (x - r * 0.6f) + (y - r * 0.55f) * (y - r * 0.55f)) / (r * 0.35f), 0, 1);
            c = Color.Lerp(c, Color.White, shine * 0.45f);
            // Alpha is set last: the colour is worked out for the whole square, and coverage alone
            // cuts the disc from it.
            return c.WithAlpha(coverage);
        });
        return t;
    }

    private static void Paint(Texture2D t, Func<float, float, Color> at) => UiBuilder.Fill(t, at);
}
