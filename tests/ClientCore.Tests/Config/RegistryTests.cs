/*
 * Exercises the static configuration registry from four sides: its key catalogue, its typed reads
 * and writes, the URL check and mail texts built on it, and the start-up pass that fills it. Tests
 * of plain values call Fill, which stores samples and sets Initialized by hand. Start-up tests
 * skip Fill and open a second host, so that their first read meets an empty registry and has to
 * run the initializers listed on a manager in the scene. The registry is shared static state, so a
 * host must exist before any value is stored.
 */
using System.Reflection;
using Orvane.Config;
using Orvane.Initializer;
using Vexa;
using Vexa.Hosting;

namespace ClientCore.Tests.Config;

public class RegistryTests : IDisposable
{
    // A host gives each test a registry of its own.
    private readonly HeadlessHost world = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// values stored by one case end with its host.
    /// </summary>
    public void Dispose() => world.Dispose();

    private static void Fill()
    {
        AppConfigValues.AddValue(AppConfigKeys.AppName, "Amarivo");
        AppConfigValues.AddValue(AppConfigKeys.Version, "2.0.7");
        // Stored as a long, while Info1 below is stored as an int; the getter test relies on that
        // difference, so keep the literal suffix.
        AppConfigValues.AddValue(AppConfigKeys.Attribution.SecretId, 1L);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.Info1, 7);
        AppConfigValues.AddValue(AppConfigKeys.Api.BaseURL, "http://127.0.0.1:41001");
        AppConfigValues.AddValue(AppConfigKeys.Api.PetalisApiURL, "http://127.0.0.1:41002");
        AppConfigValues.AddValue(AppConfigKeys.Api.PetalisContentHost, "localhost");
        AppConfigValues.AddValue(AppConfigKeys.Purchase.Gifts, new Dictionary<string, object> { ["sorvale00001"] = "100" });
        // Marks the registry as filled by hand, since no scene here holds a manager to do it.
        AppConfigValues.Initialized = true;
    }

    [Fact]
    public void Catalogue_HasEightyEightKeysNamedByTheirGroup()
    {
        var names = new List<string>();
        // Recurses through the nested classes, extending the prefix by one class name per level:
        // BaseURL inside Api must yield "Api.BaseURL".
        void Walk(Type t, string prefix)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(AppConfigKey)))
            {
                // A key is a delegate, so reading the static field and invoking it gives the name
                // the registry looks up.
                var name = ((AppConfigKey)f.GetValue(null)!)();
                Assert.Equal(prefix + f.Name, name);
                names.Add(name);
            }
            // One nested class is spelled Notificaiton while its keys say "Notification.", so the
            // prefix is mapped for that class alone.
            foreach (var nested in t.GetNestedTypes(BindingFlags.Public))
                Walk(nested, prefix + (nested.Name == "Notificaiton" ? "Notification" : nested.Name) + ".");
        }
        Walk(typeof(AppConfigKeys), "");
        Assert.Equal(88, names.Count);
        // The total alone would miss two fields sharing a name. Ordinal comparison lets names that
        // differ only in case count as two.
        Assert.Equal(88, names.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Getters_AcceptOnlyTheirOwnKind()
    {
        Fill();
        // Fill stores none of these five keys, so each read must give null rather than throw.
        foreach (var key in new[] { AppConfigKeys.Api.DefaultDebugTarget, AppConfigKeys.TargetOSVersion, AppConfigKeys.iTunesApplicationId, AppConfigKeys.ExceptionDomains, AppConfigKeys.BundleUrlTypes })
            Assert.Null(AppConfigValues.GetValue(key));
        // A value of another kind reads as the getter's empty answer, 0 or null, with no
        // conversion: Version holds the text "2.0.7" and gives 0 as a long.
        Assert.Equal(0, AppConfigValues.GetLongValue(AppConfigKeys.Version));
        Assert.Null(AppConfigValues.GetStringValue(AppConfigKeys.Attribution.SecretId));
        Assert.Equal(1, AppConfigValues.GetLongValue(AppConfigKeys.Attribution.SecretId));
        Assert.Equal(0, AppConfigValues.GetLongValue(AppConfigKeys.Attribution.Info1)); // an int is not a 64-bit integer
        Assert.Null(AppConfigValues.GetDictionaryValue(AppConfigKeys.AppName));
        Assert.Equal("100", AppConfigValues.GetValueFromDictionary<string>(AppConfigKeys.Purchase.Gifts, "sorvale00001"));
        Assert.Null(AppConfigValues.GetValueFromDictionary<string>(AppConfigKeys.Purchase.Gifts, "nope"));
        // AppName holds a string, not a dictionary, so the lookup gives null just as it does for a
        // missing entry.
        Assert.Null(AppConfigValues.GetValueFromDictionary<string>(AppConfigKeys.AppName, "x"));
    }

    [Fact]
    public void AddKeepsTheFirstValueUpdateReplaces()
    {
        Fill();
        AppConfigValues.AddValue(AppConfigKeys.AppName, "Other");
        Assert.Equal("Amarivo", AppConfigValues.AppName);
        // SchemeName is not in Fill, so this shows that UpdateValue also inserts a key that has no
        // value yet.
        AppConfigValues.UpdateValue(AppConfigKeys.SchemeName, "sorvale-app");
        Assert.Equal("sorvale-app", AppConfigValues.GetStringValue(AppConfigKeys.SchemeName));
        AppConfigValues.UpdateValue(AppConfigKeys.AppName, "Renamed");
        Assert.Equal("Renamed", AppConfigValues.AppName);
        // Lookup goes by the text the delegate returns, not by the delegate itself, and that text
        // is case-sensitive.
        AppConfigKey handMade = () => "Api.BaseURL";
        Assert.Equal(AppConfigValues.BaseURL, AppConfigValues.GetStringValue(handMade));
        AppConfigKey otherCase = () => "api.baseurl";
        Assert.Null(AppConfigValues.GetStringValue(otherCase));
    }

    /// <summary>
    /// The two base URLs match on scheme, host and port together, so https on port 41001 fails. The
    /// content host "localhost" matches under either scheme, on any port and in any letter case. An
    /// address found only in the path or query does not count, and relative or empty text gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:41001/api/user?x=1", true)]
    [InlineData("http://127.0.0.1:41002/oauth/token", true)]
    [InlineData("http://LOCALHOST:41003/story/1?q=http://127.0.0.1:41001", true)]
    [InlineData("https://localhost/anything", true)]
    [InlineData("https://127.0.0.1:41001/", false)]
    [InlineData("http://127.0.0.1:41009/", false)]
    [InlineData("http://evil.example/?u=http://127.0.0.1:41001&h=localhost", false)]
    [InlineData("http://evil.example/localhost/127.0.0.1:41001", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    public void IsAppApiUrl_MatchesOnlyTheAppsOwnServers(string url, bool expected)
    {
        Fill();
        Assert.Equal(expected, AppConfigValues.IsAppApiUrl(url));
    }

    private sealed class CountingInitializer : InitializableObject
    {
        public int Calls;
        public bool Throw;

        public override void Initialize()
        {
            // Counted before the throw, so failed attempts are included.
            Calls++;
            if (Throw) throw new InvalidOperationException("initializer failed");
            // Reading during start-up must not start the manager again.
            AppConfigValues.GetStringValue(AppConfigKeys.AppName);
            AppConfigValues.AddValue(AppConfigKeys.AppName, "Amarivo");
            // Set last: when the method throws, Initialized stays false and a later read can run
            // the pass again.
            AppConfigValues.Initialized = true;
        }
    }

    /// <summary>
    /// Placed after the other initializer in the list, its count shows whether the pass got that
    /// far.
    /// </summary>
    private sealed class SecondInitializer : InitializableObject
    {
        public int Calls;

        public override void Initialize() => Calls++;
    }

    [Fact]
    public void FirstRead_RunsTheScenesInitializersOnce()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Initializers");
        var manager = go.AddComponent<InitializerManager>();
        var config = go.AddComponent<CountingInitializer>();
        var second = go.AddComponent<SecondInitializer>();
        manager.initializers.Add(config);
        // A null entry must be passed over; second, listed behind it, still has to run.
        manager.initializers.Add(null);
        manager.initializers.Add(go.AddComponent<InitializerManager>()); // not an initializer: skipped
        manager.initializers.Add(second);

        Assert.Equal("Amarivo", AppConfigValues.AppName);
        Assert.Equal("Amarivo", AppConfigValues.AppName);
        Assert.Equal(1, config.Calls);
        Assert.Equal(1, second.Calls);
    }

    [Fact]
    public void AFailingInitializerStopsThePassAndReachesTheReader()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Initializers");
        var manager = go.AddComponent<InitializerManager>();
        var config = go.AddComponent<CountingInitializer>();
        config.Throw = true;
        var second = go.AddComponent<SecondInitializer>();
        manager.initializers.AddRange(new Component[] { config, second });
        // Assert.Throws wants the exact type, so the exception must reach the reader unwrapped.
        Assert.Throws<InvalidOperationException>(() => AppConfigValues.AppName);
        Assert.Equal(0, second.Calls);
        // The failed pass is not remembered as done: the next read starts again at config, which
        // now succeeds, and goes on to second.
        config.Throw = false;
        Assert.Equal("Amarivo", AppConfigValues.AppName);
        Assert.Equal(1, second.Calls);
    }

    [Fact]
    public void WithoutAManagerReadsAreEmpty()
    {
        using var host = new HeadlessHost();
        // With no manager in the scene the read gives null without throwing, and it does not mark
        // the registry as initialized.
        Assert.Null(AppConfigValues.AppName);
        Assert.False(AppConfigValues.Initialized);
    }

    [Fact]
    public void AppText_FillsTheTemplates()
    {
        Fill();
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.SupportMailSubject, "お問い合わせ：{0}【{1}】");
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.SupportMailBody, "A{0}\nU{1}\nC{2}\n");
        Assert.Equal("お問い合わせ：Amarivo【ADV】", AppText.SupportMailSubject());
        // Placeholder {0} takes the stored app name, {1} and {2} the two arguments in order.
        Assert.Equal("AAmarivo\nUua/1\nCq-9\n", AppText.SupportMailBody("ua/1", "q-9"));
        // No template is stored for this subject, so the result is null, not an empty string.
        Assert.Null(AppText.DataTransferSubject());
    }
}
