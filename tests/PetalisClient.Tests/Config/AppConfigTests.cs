/*
 * Checks the static configuration registry, which AppConfigInitializer.SetValues fills from
 * constants in code and from the operator settings installed beforehand. The constructor parses
 * one JSON sample and installs it, a test then runs SetValues or a first read, and the assertions
 * read the result back through AppConfigValues and AppText. Settings, registry and log sink are
 * reached through static members, so each test gets its own HeadlessHost and Dispose takes the
 * settings out again. The order matters: settings must be installed before SetValues runs, because
 * a second run changes nothing.
 */
using System.Security.Cryptography;
using System.Text;
using Orvane.Config;
using Orvane.Initializer;
using Vexa;
using Vexa.Hosting;

namespace PetalisClient.Tests.Config;

public class AppConfigTests : IDisposable
{
    /// <summary>
    /// The sample mixes the cases the assertions need: a base URL with a trailing slash, Info1 as a
    /// JSON number beside SecretId as quoted digits, and two entries that must not get through,
    /// AppName (set by code) and Unknown.Key. Changing a value here means changing the matching
    /// assertion.
    /// </summary>
    private const string SettingsJson = """
        {
          "config": {
            "SupportMailAddress": "support@amarivo.invalid",
            "DeepLinkHostProduct": "amarivo.invalid",
            "DeepLinkHostStage": "stage.amarivo.invalid",
            "Api.BaseURL": "http://127.0.0.1:41001/",
            "Api.PetalisApiURL": "http://127.0.0.1:41002",
            "Api.PetalisContentHost": "localhost",
            "Api.Client.Secret": "AbCdEfGhIjKlMnOpQrStUvWxYz012345",
            "Attribution.AppToken": "abcdefghijkl",
            "Attribution.PurchaseEventToken": "pur001",
            "Attribution.SecretId": "1",
            "Attribution.Info1": 123456789,
            "Attribution.Info2": "1234567890",
            "AppName": "NotFromTheFile",
            "Unknown.Key": "ignored"
          },
          "shell": { "limitAdTracking": true }
        }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// settings are installed.
    /// </summary>
    private readonly HeadlessHost world = new();

    public AppConfigTests()
    {
        OperatorSettings.Install(OperatorSettings.Parse(SettingsJson));
    }

    public void Dispose()
    {
        // Installing null removes the static settings, which would otherwise stay in place for
        // whichever test runs next.
        OperatorSettings.Install(null);
        world.Dispose();
    }

    [Fact]
    public void SetValues_FillsTheRegistryFromCodeAndSettings()
    {
        AppConfigInitializer.SetValues();
        Assert.True(AppConfigValues.Initialized);
        Assert.Equal("Amarivo", AppConfigValues.AppName);
        // The sample's trailing slash is cut for BaseURL and is present in HomeURL, so callers can
        // append a path that starts with a slash to the former.
        Assert.Equal("http://127.0.0.1:41001", AppConfigValues.BaseURL);
        Assert.Equal("http://127.0.0.1:41001/", AppConfigValues.HomeURL);
        Assert.Equal("sorvale_app", AppConfigValues.ApiClientId);
        Assert.Equal("sorvale", AppConfigValues.ApiClientCode);
        Assert.Equal("AbCdEfGhIjKlMnOpQrStUvWxYz012345", AppConfigValues.ApiClientSecret);
        Assert.Equal(123456789L, AppConfigValues.GetLongValue(AppConfigKeys.Attribution.Info1));
        // Typed reads do not convert to text: 123456789 is held as a number, so asking for it as a
        // string gives null. SecretId goes the other way, its quoted "1" reading as the long 1.
        Assert.Null(AppConfigValues.GetStringValue(AppConfigKeys.Attribution.Info1));
        Assert.Equal(1L, AppConfigValues.GetLongValue(AppConfigKeys.Attribution.SecretId));
        Assert.Equal(0L, AppConfigValues.GetLongValue(AppConfigKeys.Attribution.Info3)); // not in the file
        Assert.Equal("pur001", AppConfigValues.GetStringValue(AppConfigKeys.Attribution.PurchaseEventToken));
        Assert.Equal(".mdnsdk", AppConfigValues.GetStringValue(AppConfigKeys.Storage.DeviceGroupId.KeyFileName));
        Assert.Equal("notification_local", AppConfigValues.GetStringValue(AppConfigKeys.Notificaiton.LocalNotificationChannel));
        // Same, not Equal: the registry hands out the very dictionary that AppConfig holds, so a
        // change made through one is seen through the other.
        Assert.Same(AppConfig.Purchase.Gifts, AppConfigValues.GetDictionaryValue(AppConfigKeys.Purchase.Gifts));
        Assert.Equal("9000", AppConfigValues.GetValueFromDictionary<string>(AppConfigKeys.Purchase.Gifts, "sorvale00007"));
        Assert.Equal(true, AppConfigValues.GetDictionaryValue(AppConfigKeys.Cloud.RemoteConfigKey.DefaultValues)!["show_idfa_opt_in_dialog"]);
        Assert.Equal("brightkit.pocketvale", AppConfigValues.GetValueFromDictionary<string>(AppConfigKeys.Cooperation.CollaborationAppNameBundle, "colonyhop"));
        // Port 41003 occurs nowhere in the settings. What the URL shares with them is the host
        // localhost, given as Api.PetalisContentHost.
        Assert.True(AppConfigValues.IsAppApiUrl("http://localhost:41003/story"));
        Assert.Null(AppConfigValues.GetValue(AppConfigKeys.TargetOSVersion));
    }

    [Fact]
    public void SetValues_SecondCallChangesAndLogsNothing()
    {
        var lines = new List<string>();
        Debug.EnableSink(lines.Add);
        AppConfigInitializer.SetValues();
        // The first call must log its line, which proves that the sink is connected; without this
        // the unchanged count below would prove nothing.
        Assert.Contains(lines, l => l.EndsWith("AppConfigInitializer Call"));
        int before = lines.Count;
        // Different settings go in between the calls, so a second run that read them again would
        // show up as other.invalid in BaseURL.
        OperatorSettings.Install(OperatorSettings.Parse("""{"config":{"Api.BaseURL":"http://other.invalid"}}"""));
        AppConfigInitializer.SetValues();
        Assert.Equal(before, lines.Count);
        Assert.Equal("http://127.0.0.1:41001", AppConfigValues.BaseURL);
    }

    [Fact]
    public void FirstRead_RunsTheManagerOfTheScene()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Initializer");
        var manager = go.AddComponent<InitializerManager>();
        manager.initializers.Add(go.AddComponent<AppConfigInitializer>());
        Assert.False(AppConfigValues.Initialized);
        // Nothing here calls SetValues. Reading a value while the registry is uninitialised makes
        // the scene's manager run its initializers, and the read then returns the value they set.
        Assert.Equal("orvane.sorvale", AppConfigValues.GetStringValue(AppConfigKeys.ApplicationId));
        Assert.True(AppConfigValues.Initialized);
    }

    [Fact]
    public void ClientSecretIsMaskedInLogs()
    {
        var lines = new List<string>();
        Debug.EnableSink(lines.Add);
        // This test never calls SetValues, so the secret is known only from the settings installed
        // in the constructor.
        Debug.Log("secret is AbCdEfGhIjKlMnOpQrStUvWxYz012345 here");
        Assert.DoesNotContain("AbCdEfGh", lines.Single());
    }

    private static string Sha(string s) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(s)));

    [Fact]
    public void Texts_AreExactWithTheirFullWidthCharacters()
    {
        AppConfigInitializer.SetValues();
        Assert.Equal("Amarivo - 引き継ぎIDとパスワード", AppText.DataTransferSubject());
        Assert.Equal("お問い合わせ：Amarivo【ADV】", AppText.SupportMailSubject());
        // The six characters of お問い合わせ fill indexes 0 to 5, so the range 6..7 is the colon alone.
        // The escape pins the full-width U+FF1A, which is easily mistaken for the ASCII colon.
        Assert.Equal("\uFF1A", AppText.SupportMailSubject()![6..7]);

        var body = AppText.DataTransferBody("a", "b")!;
        Assert.EndsWith("\n", body);
        var lines = body.Split('\n');
        // Twelve lines that each end in a newline split into 13 pieces, the last one empty.
        Assert.Equal(13, lines.Length);
        Assert.Equal("", lines[12]);
        Assert.Equal("ID：a", lines[3]);
        Assert.Equal("PW：b", lines[4]);
        Assert.Equal(new string('-', 19), lines[2]);
        // The range stops at index 11 to leave out that empty tail, so the numbers are the blank
        // lines inside the text.
        Assert.Equal(new[] { 1, 6, 8, 10 }, Enumerable.Range(0, 12).Where(i => lines[i].Length == 0));
        Assert.Contains("ＩＤ", lines[0]);

        var mail = AppText.SupportMailBody("UA/1.0", "Q123")!.Split('\n');
        Assert.Equal(10, mail.Length);
        Assert.Equal("お問い合わせ内容【Amarivo】", mail[0]);
        Assert.Equal("お問い合わせをお願いします。（※Gmailは\u3000Google Inc. の登録商標です。）", mail[4]);
        Assert.Equal("userAgent=UA/1.0", mail[7]);
        Assert.Equal("問い合わせコード=Q123", mail[8]);

        // The arrays are compared by position, so a new text must be added at the same place in
        // both.
        Assert.Equal(
            new[] { "通知設定", "イベントや体力回復の通知を行います", "大判", "枚", "逢引", "別邸", "本邸", "お庭" },
            new[]
            {
                AppText.LocalNotificationChannelName(), AppText.LocalNotificationChannelDescription(), AppText.PaymentItemName(),
                AppText.PaymentItemUnitName(), AppText.SettingMyPageAvatarViewNameTryst(), AppText.SettingMyPageAvatarViewNameCollection(),
                AppText.SettingMyPageAvatarViewNameInterior(), AppText.SettingMyPageAvatarViewNameExterior(),
            });
        // The templates as stored, byte for byte.
        Assert.Equal(Sha(AppTextFormats.DataTransferBody), Sha(AppConfigValues.GetStringValue(AppConfigKeys.TextFormats.DataTransferBody)!));
        Assert.Equal(Encoding.UTF8.GetBytes("お問い合わせ：{0}【{1}】"), Encoding.UTF8.GetBytes(AppTextFormats.SupportMailSubject));
    }
}
