/*
 * Tests the coin purchase screen, its buttons, the support mail link and the payment note without
 * a real store or server. Feature puts the shared InAppPurchaseManager into a chosen state and
 * gives it a stub router; buttons and lists made afterwards act on that combination. Feature
 * therefore has to run before a button's Init or the screen's CoinListInitialize. Results are read
 * from label texts, child objects and the test bed's logs and errors.
 */
using System.Collections;
using ClientCore.Tests.GameApi;
using Orvane.Config;
using Orvane.Interface.External.InAppPurchase;
using Orvane.Presentation.Screens.CoinPurchase;
using Vexa;
using Vexa.UI;
using static Orvane.Interface.External.InAppPurchase.PurchaseStatuses;

namespace ClientCore.Tests.Presentation;

/// <summary>The coin screen's parts on the headless host, with the purchase feature in a chosen state.</summary>
public sealed class CoinPurchaseScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the bed exists before the texts are
    /// configured and the manager is added. Nothing in this class starts a server at the address.
    /// </summary>
    private readonly ApiTestBed bed = new("http://127.0.0.1:9");
    private readonly InAppPurchaseManager manager;

    public CoinPurchaseScreenTests()
    {
        ApiTestBed.Configure(AppConfigKeys.TextFormats.PaymentItemName, "大判");
        ApiTestBed.Configure(AppConfigKeys.TextFormats.PaymentItemUnitName, "枚");
        manager = new GameObject("Purchase").AddComponent<InAppPurchaseManager>();
    }

    public void Dispose() => bed.Dispose();

    /// <summary>A router that is ready or not, and offers two products.</summary>
    private sealed class StubRouter(bool ready) : IPurchaseRouter
    {
        /// <summary>
        /// None of the callbacks is called, so the manager keeps the state that Feature has set.
        /// </summary>
        public void Initialize(Action<IEnumerator> e, Action r, Action<PurchaseReadyError, string> f, Action<string>? b) { }

        public bool IsPurchaseReady() => ready;

        public List<ProductInfo> ProductInfos() => [new("p1", "1", 100), new("p2", "2", 300)];

        /// <summary>
        /// The prices 120 and 370 differ on purpose from the 100 and 300 in the product list, so a
        /// label shows which of the two sources it was filled from.
        /// </summary>
        public string GetProductPriceByProductId(string productId) => productId == "p1" ? "120" : "370";

        public void PurchaseProduct(string a, string b, Action<string>? c, Action<string, PurchaseError, string>? d, string? e) { }

        public void ConsumeProductByProductId(string productId, Action? onSuccess, Action? onError) { }
    }

    /// <summary>
    /// State and router are separate inputs: a Ready state with a router that is not ready still
    /// gives no products.
    /// </summary>
    private void Feature(PurchaseFeatureState state, bool routerReady)
    {
        manager.SetPurchaseFeatureState(state);
        manager.Initialize(new StubRouter(routerReady));
    }

    /// <summary>
    /// Builds the button by hand. Both labels must be assigned before Init, which writes the item
    /// and price texts into them.
    /// </summary>
    private static CoinButton Button()
    {
        var go = new GameObject("CoinButton");
        go.AddComponent<Button>();
        var b = go.AddComponent<CoinButton>();
        b.itemText = new GameObject("Item", go).AddComponent<Label>();
        b.priceText = new GameObject("Price", go).AddComponent<Label>();
        return b;
    }

    /// <summary>
    /// The tests pass null for Init's last two arguments, so the log line is what shows that a tap
    /// was accepted.
    /// </summary>
    private int Clicks() => bed.Logs().Count(l => l.Contains("CoinButton : CoinButton is Clicked.", StringComparison.Ordinal));

    [Fact]
    public void A_button_shows_coins_and_price_and_answers_taps_only_if_the_store_was_ready_when_it_was_made()
    {
        Feature(PurchaseFeatureState.Loading, routerReady: false);
        var early = Button();
        early.Init("p1", "100", "120", "1", null, null);
        Assert.Equal(("大判 100枚", "（120円 税込）"), (early.itemText!.Text, early.priceText!.Text));

        // The store becomes ready only after the first button was set up. Its tap still does
        // nothing, so readiness is settled at set-up and not looked up at the tap.
        Feature(PurchaseFeatureState.Ready, routerReady: true);
        early.GetComponent<Button>()!.Click();
        Assert.Equal(0, Clicks());

        var late = Button();
        late.Init("p1", "100", "120", "1", null, null);
        late.GetComponent<Button>()!.Click();
        Assert.Equal(1, Clicks());

        // Without a unit name the text simply ends after the number, and an empty price leaves
        // just the currency and tax words; neither is an error.
        AppConfigValues.UpdateValue(AppConfigKeys.TextFormats.PaymentItemUnitName, null);
        var bare = Button();
        bare.Init("p2", "300", "", "2", null, null);
        Assert.Equal(("大判 300", "（円 税込）"), (bare.itemText!.Text, bare.priceText!.Text));
    }

    /// <summary>
    /// Only the last row has both the state and the router ready, and it gives one button for each
    /// of the stub's two products.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFeatureState.None, false, 0)]
    [InlineData(PurchaseFeatureState.Loading, false, 0)]
    [InlineData(PurchaseFeatureState.Ready, false, 0)]
    [InlineData(PurchaseFeatureState.Ready, true, 2)]
    public void The_list_has_a_button_per_product_once_the_store_is_ready_and_stays_empty_without_an_error_before(PurchaseFeatureState state, bool routerReady, int buttons)
    {
        Feature(state, routerReady);
        var screenObject = new GameObject("Screen");
        var screen = screenObject.AddComponent<CoinPurchaseScreen>();
        screen.coinList = new GameObject("List", screenObject);
        // The template must hang the new button under the parent it is given, since the buttons
        // are later counted among coinList's children.
        screen.coinButtonTemplate = new Template("CoinButton", parent =>
        {
            var made = Button().GameObject;
            made.SetParent(parent);
            return made;
        });
        bool completed = false;

        screen.CoinListInitialize(() => completed = true);

        // No frame is stepped before this check, so completion is reported within the call, even
        // for an empty list.
        Assert.True(completed);
        Assert.Empty(bed.Errors);
        var made = screen.coinList.GetComponentsInChildren<CoinButton>();
        Assert.Equal(buttons, made.Count);
        // The second button belongs to p2: 370 is the router's price, where the product list says
        // 300.
        if (buttons > 0) Assert.Equal("（370円 税込）", made[1].priceText!.Text);

        screen.CloseScreen();
        // The list is checked after one more frame, not straight after CloseScreen.
        bed.Host.Step();
        Assert.Empty(screen.coinList.Children);
        Assert.False(screenObject.ActiveSelf);
        Assert.False(screen.IsDisplaying);
    }

    [Fact]
    public void A_store_that_failed_to_start_sends_the_list_to_the_error_screen()
    {
        Feature(PurchaseFeatureState.ReadyFailed, routerReady: false);
        // coinList and the template stay unset: this path has to report the error without building
        // any buttons.
        var screen = new GameObject("Screen").AddComponent<CoinPurchaseScreen>();
        bool completed = false;
        screen.CoinListInitialize(() => completed = true);
        // The completion callback must not run here, or the caller would go on as if the list were
        // ready.
        Assert.False(completed);
        Assert.Equal(Orvane.Presentation.Screens.Error.ErrorStatus.RetryOrTopPage, Assert.Single(bed.Errors).Status);
    }

    /// <summary>
    /// The first row covers UTF-8 text, a space as %20 and a newline as %0A. The second shows that
    /// -._~ stay as they are, that a plus is kept in the address but becomes %2B in the subject,
    /// and that an empty body still leaves "&amp;body=".
    /// </summary>
    [Theory]
    [InlineData("support@orvane.example", "お問い合わせ：Amarivo【ADV】", "a b\nc", "mailto:support@orvane.example?subject=%E3%81%8A%E5%95%8F%E3%81%84%E5%90%88%E3%82%8F%E3%81%9B%EF%BC%9AAmarivo%E3%80%90ADV%E3%80%91&body=a%20b%0Ac")]
    [InlineData("a+b@x.jp", "-._~ &=?#/+", "", "mailto:a+b@x.jp?subject=-._~%20%26%3D%3F%23%2F%2B&body=")]
    public void The_support_mail_encodes_subject_and_body_fully_and_leaves_the_address_as_it_is(string address, string subject, string body, string url) =>
        Assert.Equal(url, ContactUsButton.MailUrl(address, subject, body));

    [Fact]
    public void The_payment_note_has_its_text()
    {
        var go = new GameObject("Note");
        var label = go.AddComponent<Label>();
        // The label has to be there before this component is added; its text is read straight
        // afterwards, without stepping a frame.
        go.AddComponent<PaymentOptionsWord>();
        Assert.Equal("[代金支払方法]\nGoogleチェックアウト又はGoogleウォレットでのお支払いになります。\n", label.Text);
    }
}
