/*
 * Builds a modal sheet out of widgets on its own canvas and reduces every way of responding to one
 * answer. Show creates the widget tree and wires the buttons and the dimmed backdrop to Respond,
 * which Confirm, Cancel and Decline also call from code. Respond closes the sheet first and then
 * raises Answered, so a listener has to be subscribed before the user can respond. The owner can
 * also call Close directly, which removes the sheet without any answer. An instance serves one
 * purchase: once IsClosed is set, later responses are ignored.
 */
using System.Numerics;
using Vexa.Rendering;
using Vexa.UI;

namespace Vexa.Desktop.Store;

/// <summary>
/// The store's confirmation sheet, drawn over the game like a phone's store sheet: what is bought, from
/// which app, the price and the paying account, with "購入" and "キャンセル" (and, in the development setup,
/// a way to have the payment declined). A tap on the dimmed game behind it cancels.
/// </summary>
public sealed class PurchaseSheet
{
    public enum Answer
    {
        Buy,
        Cancel,
        Decline,
    }

    public const int SortOrder = 30000;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.5f);
    private static readonly Color Sheet = Color.FromRgba32(0xFF, 0xFF, 0xFF);
    private static readonly Color Ink = Color.FromRgba32(0x20, 0x21, 0x24);
    private static readonly Color Muted = Color.FromRgba32(0x5F, 0x63, 0x68);
    private static readonly Color Rule = Color.FromRgba32(0xE3, 0xE3, 0xE6);
    private static readonly Color Green = Color.FromRgba32(0x01, 0x87, 0x5F);

    private readonly string title;
    private readonly string appName;
    private readonly string price;
    private readonly string account;
    private readonly bool developmentControls;
    /// <summary>
    /// Parent of all the widgets, so destroying it removes the whole sheet. Null before Show and
    /// again after Close.
    /// </summary>
    private GameObject? root;

    internal PurchaseSheet(string title, string appName, string price, string account, bool developmentControls)
    {
        this.title = title;
        this.appName = appName;
        this.price = price;
        this.account = account;
        this.developmentControls = developmentControls;
    }

    /// <summary>
    /// Raised at most once, when IsClosed is already true; closing the sheet through Close alone
    /// does not raise it.
    /// </summary>
    public event Action<Answer>? Answered;

    public string Title => title;

    public string Price => price;

    public string Account => account;

    /// <summary>
    /// Goes from false to true once and is never reset. It is also false before Show, so false does
    /// not mean the sheet is on screen.
    /// </summary>
    public bool IsClosed { get; private set; }

    public Button? BuyButton { get; private set; }

    public Button? CancelButton { get; private set; }

    /// <summary>
    /// Stays null after Show too when developmentControls is false.
    /// </summary>
    public Button? DeclineButton { get; private set; }

    internal void Show()
    {
        var canvas = Widgets.Canvas("StoreSheet", SortOrder);
        root = canvas.GameObject;
        var dim = Widgets.Panel(root, Dim, name: "Dim");
        dim.RaycastTarget = true;
        var dimButton = dim.GameObject.AddComponent<Button>();
        dimButton.Transition = SelectableTransition.None;
        // Keeps the backdrop out of keyboard navigation, though it is technically a button.
        dimButton.Navigable = false;
        dimButton.OnClick.AddListener(() => Respond(Answer.Cancel));

        // The extra 120 units make room for the decline row: it ends 650 + 110 = 760 below the
        // top, leaving 60 of 820, while the buy row ends at 490 + 130 = 620, leaving 80 of 700.
        float height = developmentControls ? 820 : 700;
        var panel = Widgets.Image(root, Sheet, 44, "Sheet");
        // Catches taps that land between the buttons; otherwise they would reach the backdrop
        // behind and cancel the purchase.
        panel.RaycastTarget = true;
        // Reaches below the bottom edge so that only the top corners show rounded.
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, -44), new Vector2(1080, height + 44));
        var body = panel.GameObject;

        // The contents hang from the panel's top edge with negative y going down, so the taller
        // development layout does not shift them.
        var handle = Widgets.Image(body, Rule, 6, "Handle");
        handle.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(96, 12));

        var store = Widgets.Label(body, "ストア", 34, Muted, TextAnchor.MiddleLeft, "Store");
        store.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -50), new Vector2(600, 60));

        var icon = Widgets.Image(body, Green, 28, "Icon");
        icon.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -140), new Vector2(120, 120));
        var mark = Widgets.Label(icon.GameObject, "¥", 64, Sheet, TextAnchor.MiddleCenter, "Mark");
        mark.Bold = true;

        var name = Widgets.Label(body, title, 48, Ink, TextAnchor.MiddleLeft, "Product");
        name.Bold = true;
        name.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(210, -140), new Vector2(560, 70));
        var app = Widgets.Label(body, appName, 34, Muted, TextAnchor.MiddleLeft, "App");
        app.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(210, -210), new Vector2(560, 50));
        var cost = Widgets.Label(body, price, 48, Ink, TextAnchor.MiddleRight, "Price");
        cost.Bold = true;
        cost.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -140), new Vector2(300, 70));

        var rule = Widgets.Image(body, Rule, 0, "Rule");
        rule.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(960, 3));
        var who = Widgets.Label(body, "アカウント  " + account, 34, Muted, TextAnchor.MiddleLeft, "Account");
        who.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -330), new Vector2(960, 60));
        var note = Widgets.Label(body, "購入すると、この金額がアカウントに請求されます。", 30, Muted, TextAnchor.MiddleLeft, "Note");
        note.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -400), new Vector2(960, 50));

        BuyButton = Widgets.Button(body, "購入", () => Respond(Answer.Buy), "Buy");
        ((Image)BuyButton.TargetGraphic!).Color = Green;
        // With 60 margins on the 1080 wide panel, cancel spans 60 to 500 and buy 580 to 1020,
        // leaving a gap of 80.
        BuyButton.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -490), new Vector2(440, 130));
        CancelButton = Widgets.Button(body, "キャンセル", () => Respond(Answer.Cancel), "Cancel");
        ((Image)CancelButton.TargetGraphic!).Color = Sheet;
        ((Image)CancelButton.TargetGraphic!).OutlineWidth = 3;
        ((Image)CancelButton.TargetGraphic!).OutlineColor = Rule;
        CancelButton.GetComponentInChildren<Label>()!.Color = Green;
        CancelButton.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -490), new Vector2(440, 130));
        if (developmentControls)
        {
            DeclineButton = Widgets.Button(body, "支払いを拒否する（開発用）", () => Respond(Answer.Decline), "Decline");
            ((Image)DeclineButton.TargetGraphic!).Color = Color.FromRgba32(0xB3, 0x26, 0x1E);
            DeclineButton.GetComponentInChildren<Label>()!.FontSize = 36;
            DeclineButton.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -650), new Vector2(960, 110));
        }
        // Like a dialog: the keyboard starts on the sheet's action, Tab moves between its buttons, Escape cancels.
        UISystem.EnsureFor(root.Scene).FocusControl(BuyButton);
    }

    /// <summary>
    /// Takes the same path as a tap on the buy button, without needing the button to exist.
    /// </summary>
    public void Confirm() => Respond(Answer.Buy);

    public void Cancel() => Respond(Answer.Cancel);

    public void Decline() => Respond(Answer.Decline);

    private void Respond(Answer answer)
    {
        // The first answer wins; a second tap or call is dropped here.
        if (IsClosed) return;
        // Closing comes before the event so that a handler finds the sheet already closed, and
        // calling Close from it does nothing.
        Close();
        Answered?.Invoke(answer);
    }

    internal void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        // The root is null if the sheet is closed before Show, and may already be destroyed by
        // something else, such as its scene going away.
        if (root != null && !root.IsDestroyed) GameObject.Destroy(root);
        root = null;
    }
}
