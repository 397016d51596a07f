/*
 * Runs the campaign URL rewriting, the conversion report, the cross-promotion entry and the
 * consent step on the desktop services. The constructor brings up the scripted server, the bed,
 * the attribution controller and the advertising repository, and signs the account in, in that
 * order. Tests then choose their starting state: KnowAdid steps the host until the attribution
 * device id exists, and Advertising overwrites the repository's values. Outcomes are read from the
 * returned URL, the server's requests, the attribution events and the log.
 */
using ClientCore.Tests.GameApi;
using Orvane.Config;
using Orvane.Entity;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.Repository;
using Orvane.UseCase;
using Vexa;

namespace ClientCore.Tests.LocalServices;

/// <summary>The collaboration and tracking-consent use cases on the desktop services and a scripted server.</summary>
public sealed class CollaborationTests : IDisposable
{
    private const string Base = "https://game.invalid";
    private readonly ScriptedHttpServer server = new();
    private readonly ServicesTestBed env;
    private readonly CollaborationUseCase collaboration;
    private readonly AdvertisingIdentiferRepository advertising;
    private readonly UserAccount account = new(7, "user1", "pass1");
    /// <summary>
    /// The script reads this field at each request, so a test may replace it after the constructor
    /// has run.
    /// </summary>
    private ScriptedResponse campaignAnswer = ScriptedResponse.Json(200, "{\"campaignCode\":\"CAMP9\"}");

    public CollaborationTests()
    {
        server.Script = r => r.Path switch
        {
            "/rizovCollabo/entryParam" => campaignAnswer,
            _ => ScriptedResponse.Json(200, "{\"result\":true}"),
        };
        env = new ServicesTestBed(server.BaseUrl);
        ServicesTestBed.ConfigureCooperation();
        // One partner app is listed as installed. This is what makes the sunreed cases expect true
        // and the colonyhop case false.
        File.WriteAllText(env.Bed.Storage.Plugin.InstalledAppsFile, "orvane.sunreed\n");
        new GameObject("Attribution").AddComponent<AttributionController>();
        advertising = AdvertisingIdentiferRepository.Instance;
        // The repository initialises itself over several steps. Waiting for it here keeps that
        // work from running into the values a test sets through Advertising.
        Assert.True(env.StepUntil(() => advertising.IsInitialized));
        collaboration = new GameObject("Collaboration").AddComponent<CollaborationUseCase>();
        collaboration.advertisingIdentiferRepository = advertising;
        env.Bed.SignIn(userName: account.UserName, password: account.Password);
        env.Bed.SetUserAgent();
    }

    public void Dispose()
    {
        env.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Steps past the attribution start delay. Before this has run the device id is undefined, and
    /// a test that wants that state simply does not call it.
    /// </summary>
    private string KnowAdid()
    {
        env.Bed.Host.Steps(10 * 60 + 5);
        return AttributionController.Instance.GetAdid().Get();
    }

    /// <summary>
    /// The id is set even when it is not trackable or not initialised, so a URL without gps_adid
    /// shows that the flags decided it and not a missing id.
    /// </summary>
    private void Advertising(bool trackable, bool initialized = true)
    {
        advertising.AdvertisingId = "gaid-1";
        advertising.IsAdTrackable = trackable;
        advertising.IsInitialized = initialized;
    }

    /// <summary>
    /// Columns are the URL, whether the device id is known, whether the advertising id is
    /// trackable, and the result. Null means the URL is left alone, {adid} is filled in at run time
    /// and {home} is the configured home page. For example "/mypage/?tab=1" already has a query and
    /// gets "&amp;adid=", while "/mypage/" gets "?adid=". An adid already present stops the
    /// rewriting, and a campaign entry without a known device id is sent home.
    /// </summary>
    [Theory]
    // My page: the attribution device id, and the advertising id when it may be used.
    [InlineData("/mypage/?tab=1", true, true, "/mypage/?tab=1&adid={adid}&gps_adid=gaid-1")]
    [InlineData("/mypage/", true, false, "/mypage/?adid={adid}")]
    [InlineData("/mypage/?adid=x", true, true, null)]
    [InlineData("/mypage/", false, true, null)]
    // Campaign entry: the partner app's installation is looked up by the conversion title.
    [InlineData("/api/collaboration/entry?conversionTitle=sunreed", true, true, "/api/collaboration/entry?conversionTitle=sunreed&adid={adid}&isConversionTitleInstalled=true&gps_adid=gaid-1")]
    [InlineData("/api/collaboration/entry?conversionTitle=colonyhop", true, false, "/api/collaboration/entry?conversionTitle=colonyhop&adid={adid}&isConversionTitleInstalled=false")]
    [InlineData("/api/collaboration/entry?conversionTitle=nobody", true, false, "/api/collaboration/entry?conversionTitle=nobody&adid={adid}&isConversionTitleInstalled=false")]
    [InlineData("/api/collaboration/entry", true, false, "/api/collaboration/entry?adid={adid}&isConversionTitleInstalled=false")]
    [InlineData("/api/collaboration/entry?adid=x&conversionTitle=sunreed", true, true, null)]
    [InlineData("/api/collaboration/entry?conversionTitle=sunreed", false, true, "{home}")]
    // Campaign pages: the trackable flag, once.
    [InlineData("/collabo/?c=a+b", false, true, "/collabo/?c=a+b&isAdvertisingTrackingEnabled=true")]
    [InlineData("/rizovCollabo/", false, false, "/rizovCollabo/?isAdvertisingTrackingEnabled=false")]
    [InlineData("/rizovCollabo/?isAdvertisingTrackingEnabled=false", true, true, null)]
    [InlineData("/collabo/page", true, true, null)]
    [InlineData("/story/1", true, true, null)]
    public void Campaign_urls_are_rewritten_by_their_rule_and_pass_unchanged_the_second_time(string url, bool adidKnown, bool trackable, string? expected)
    {
        string adid = adidKnown ? KnowAdid() : "";
        Advertising(trackable);

        // The URI is made absolute, and the result is compared as text. This catches changes in
        // escaping too: "c=a+b" must keep its plus sign.
        var result = collaboration.ValidateCollaborationUri(new Uri(Base + url));

        if (expected == null)
        {
            Assert.False(result.IsDefined());
            return;
        }
        var want = expected == "{home}" ? AppConfigValues.HomeURL! : Base + expected.Replace("{adid}", adid);
        Assert.Equal(want, result.Get());
        // Feeding the result back in must give no further rewrite; otherwise a page loading the
        // rewritten URL would be redirected again and again. The home page is left out, as it is a
        // different destination and not an extended form of the input.
        if (expected != "{home}") Assert.False(collaboration.ValidateCollaborationUri(new Uri(result.Get())).IsDefined());
    }

    [Fact]
    public void The_advertising_id_is_added_only_once_it_is_initialised()
    {
        var adid = KnowAdid();
        // Id present and trackable but not initialised: the device id is still added and gps_adid
        // is left off.
        Advertising(trackable: true, initialized: false);
        Assert.Equal(Base + "/mypage/?adid=" + adid, collaboration.ValidateCollaborationUri(new Uri(Base + "/mypage/")).Get());
    }

    [Fact]
    public void A_page_with_conversion_locations_reports_one_conversion_per_load()
    {
        var uri = new Uri(Base + "/event/top?conversionLocations=event_top");
        // The device id is not known yet, so this call logs a line and sends nothing. It must come
        // before KnowAdid, and it is not made up for later.
        collaboration.SendCollaborationConversionIfNeeded(account, uri);
        Assert.Contains(env.Bed.Logs(), l => l.Contains("SendCollaborationConversion is not sent"));

        var adid = KnowAdid();
        Advertising(trackable: false);
        // The same page twice gives two posts, with no suppression of repeats. The third call has
        // no conversionLocations and adds none, hence the count of two.
        collaboration.SendCollaborationConversionIfNeeded(account, uri);
        collaboration.SendCollaborationConversionIfNeeded(account, uri);
        collaboration.SendCollaborationConversionIfNeeded(account, new Uri(Base + "/event/top"));
        Assert.True(env.StepUntil(() => env.Bed.Logs().Count(l => l.Contains("SendCollaborationConversion success. conversionLocations: event_top")) == 2));

        var posts = server.RequestsTo("/api/collaboration/conversion").ToList();
        Assert.Equal(2, posts.Count);
        // The advertising id is sent here although it is set as not trackable, unlike in the URL
        // rewriting. The user id gains the "sg_" prefix, and the title is this client's own code.
        Assert.Equal([("userId", "sg_user1"), ("adid", adid), ("conversionTitle", ApiTestBed.ClientCode), ("conversionLocations", "event_top"), ("gps_adid", "gaid-1")],
            posts[0].Form().Select(f => (f.Key, f.Value)));
    }

    /// <summary>
    /// The first two cases each lack one parameter, the third has both but no trackable id, and the
    /// fourth meets all conditions. The entry flag counts by being present: 0 is accepted here, and
    /// 1 in the failure test below.
    /// </summary>
    [Theory]
    [InlineData("/rizovCollabo/?rizovCollaboId=77", true, false)]
    [InlineData("/rizovCollabo/?rizov_entry_flag=0", true, false)]
    [InlineData("/rizovCollabo/?rizov_entry_flag=0&rizovCollaboId=77", false, false)]
    [InlineData("/rizovCollabo/?rizov_entry_flag=0&rizovCollaboId=77", true, true)]
    public void A_crosspromotion_entry_needs_both_parameters_and_a_trackable_advertising_id(string url, bool trackable, bool requested)
    {
        Advertising(trackable);
        collaboration.EntryRizovCollaborationIfNeeded(account, new Uri(Base + url));
        if (!requested)
        {
            // Absence cannot be awaited, so the host runs briefly to let a wrong request go out
            // before the check.
            env.Bed.StepFor(0.1);
            Assert.Empty(server.RequestsTo("/rizovCollabo/entryParam"));
            // The refusal is logged only when both parameters were there and tracking was the
            // obstacle. The cases with a missing parameter are not checked for a message.
            if (url.Contains("rizov_entry_flag") && url.Contains("rizovCollaboId")) Assert.Contains(env.Bed.Logs(), l => l.Contains("advertisingIdentifer is not trackable."));
            return;
        }
        // The crp001 event is the last link of the chain: the id from the URL goes to entryParam,
        // the returned code goes into the event. Waiting for it covers the request as well.
        Assert.True(env.StepUntil(() => env.Platform.Attribution.Events.ReadAll().Any(r => (string?)r["token"] == "crp001")));
        Assert.Contains(new KeyValuePair<string, string>("rizovCollaboId", "77"), server.RequestsTo("/rizovCollabo/entryParam").Single().QueryPairs());
        var entry = env.Platform.Attribution.Events.ReadAll().Single(r => (string?)r["token"] == "crp001");
        // cpn is the campaignCode from the scripted answer, and pid is the prefixed user name.
        Assert.Equal("{\"cpn\":\"CAMP9\",\"pid\":\"sg_user1\"}", entry["callback_params"]!.ToJsonString());
        Assert.Contains(env.Bed.Logs(), l => l.Contains("getCroproCampaignCode success. rizovCollaboId: 77, code: CAMP9"));
    }

    [Fact]
    public void A_failed_campaign_code_request_is_only_logged()
    {
        campaignAnswer = ScriptedResponse.Text(500, "down");
        Advertising(trackable: true);
        collaboration.EntryRizovCollaborationIfNeeded(account, new Uri(Base + "/rizovCollabo/?rizov_entry_flag=1&rizovCollaboId=5"));
        // The log line is the only sign that the request has ended, so it is awaited before
        // checking that no event was recorded.
        Assert.True(env.StepUntil(() => env.Bed.Logs().Any(l => l.Contains("getCroproCampaignCode failed. rizovCollaboId: 5, msg: "))));
        Assert.DoesNotContain(env.Platform.Attribution.Events.ReadAll(), r => (string?)r["token"] == "crp001");
        // The failure appears in the log without being counted among the bed's errors.
        Assert.Empty(env.Bed.Errors);
    }

    [Fact]
    public void The_tracking_consent_step_continues_at_once()
    {
        var step = new GameObject("Consent").AddComponent<AdvertisingIdentiferUseCase>();
        bool next = false;
        step.RequestPermission(account, () => next = true);
        // Checked without stepping the host, so the callback has to run inside RequestPermission
        // itself.
        Assert.True(next);
    }
}
