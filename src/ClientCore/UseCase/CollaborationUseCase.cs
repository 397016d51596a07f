/*
 * Rewrites campaign page URLs before loading and sends campaign reports based on the query of
 * loaded pages. ValidateCollaborationUri picks a rule by path, and the rule returns either a URL
 * with added parameters or nothing. Each rule adds a marker parameter and returns nothing when it
 * finds that marker, so the rewritten URL passes unchanged when it is validated again. The two
 * reporting methods work independently of these rules and send through the API, with outcomes
 * written to the log.
 */
using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.External;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.GameApi;
using Orvane.Interface.Repository;

namespace Orvane.UseCase;

/// <summary>
/// Collaboration campaigns: before a campaign page loads its URL gets the attribution device id, the
/// advertising id and installation facts; after a page loads, conversions and cross-promotion entries are
/// reported. Whether a URL was already processed is carried by the URL itself.
/// </summary>
public class CollaborationUseCase : OrvaneBehaviour
{
    /// <summary>The page parameter that carries the attribution service's device id.</summary>
    public const string AdidParameter = "adid";

    public AdvertisingIdentiferRepository? advertisingIdentiferRepository;

    /// <summary>
    /// Looked up on first use, so a repository assigned beforehand is kept.
    /// </summary>
    private AdvertisingIdentiferRepository AdvertisingIds => advertisingIdentiferRepository ??= AdvertisingIdentiferRepository.Instance;

    /// <summary>A URL to load instead of <paramref name="uri"/>, or none to let the load go on unchanged.</summary>
    public Option<string> ValidateCollaborationUri(Uri uri)
    {
        // A relative Uri is turned away first because reading its AbsolutePath throws.
        if (uri == null || !uri.IsAbsoluteUri) return Option.Empty<string>();
        // The path excludes the query, so the parameters a rule adds do not change which rule
        // matches on the next pass. If two settings hold the same path, the earlier test wins.
        var path = uri.AbsolutePath;
        if (Is(path, AppConfigKeys.Cooperation.MyPageUri)) return MyPageRule(uri);
        if (Is(path, AppConfigKeys.Cooperation.CollaborationEntryUri)) return EntryRule(uri);
        if (Is(path, AppConfigKeys.Cooperation.CollaborationPageUri) || Is(path, AppConfigKeys.Cooperation.RizovCollaborationUri)) return PageRule(uri);
        return Option.Empty<string>();
    }

    /// <summary>Reports a campaign conversion for every loaded page whose query names "conversionLocations".</summary>
    public void SendCollaborationConversionIfNeeded(UserAccount account, Uri uri)
    {
        var query = Query(uri);
        if (query == null || !query.HasQueryParameter("conversionLocations")) return;
        var adid = AttributionController.Instance.GetAdid();
        // The report is dropped, not queued; another call for a page with this parameter is needed
        // to send it.
        if (!adid.IsDefined())
        {
            Debug.Log("SendCollaborationConversion is not sent: the attribution device id (adid) is missing.");
            return;
        }
        var locations = query.GetQueryParameter("conversionLocations") ?? string.Empty;
        var advertisingId = AdvertisingIds.GetAdvertisingIdentifer().AdvertisingId ?? string.Empty;
        API.SendCollaborationConversion(account.SGUserId, adid.Get(), advertisingId, locations,
            () => Debug.Log("SendCollaborationConversion success. conversionLocations: " + locations),
            _ => Debug.Log("SendCollaborationConversion failed. conversionLocations: " + locations));
    }

    /// <summary>Reports a cross-promotion entry when the query has both "rizov_entry_flag" and "rizovCollaboId".</summary>
    public void EntryRizovCollaborationIfNeeded(UserAccount account, Uri uri)
    {
        var query = Query(uri);
        // Presence is what counts for the flag: its value is not read.
        if (query == null || !query.HasQueryParameter("rizov_entry_flag") || !query.HasQueryParameter("rizovCollaboId")) return;
        if (!AdvertisingIds.GetAdvertisingIdentifer().IsAdTrackable)
        {
            Debug.Log("advertisingIdentifer is not trackable.");
            return;
        }
        var collaborationId = query.GetQueryParameter("rizovCollaboId") ?? string.Empty;
        // Two steps: the server turns the collaboration id into a campaign code, and the entry is
        // tracked with that code on success. A failure is logged and not retried.
        API.GetCroproCampaignCode(collaborationId, result =>
        {
            Debug.Log("getCroproCampaignCode success. rizovCollaboId: " + collaborationId + ", code: " + result.campaignCode);
            AttributionController.Instance.TrackCroproEntry(account.SGUserId, result.campaignCode);
        }, error => Debug.Log("getCroproCampaignCode failed. rizovCollaboId: " + collaborationId + ", msg: " + error.Message));
    }

    private Option<string> MyPageRule(Uri uri)
    {
        var adid = AttributionController.Instance.GetAdid();
        // Without a device id the page loads unchanged, whereas EntryRule sends the user to the
        // home page.
        if (!adid.IsDefined())
        {
            Debug.Log("adid can not get in mypage.");
            return Option.Empty<string>();
        }
        var query = new UriProcessor(uri);
        // The marker check: a URL that already carries "adid" has been through this rule, and
        // rewriting it again would make the load repeat.
        if (query.HasQueryParameter(AdidParameter)) return Option.Empty<string>();
        query.SetQueryParameter(AdidParameter, adid.Get());
        AddAdvertisingId(query);
        return Option.Of(query.Modify());
    }

    private Option<string> EntryRule(Uri uri)
    {
        var adid = AttributionController.Instance.GetAdid();
        if (!adid.IsDefined())
        {
            Debug.Log("adid can not get in collaboration entry.");
            // An entry page is not opened without a device id, so the home URL replaces it. If no
            // home URL is configured, the load goes on unchanged.
            var home = AppConfigValues.HomeURL;
            return string.IsNullOrEmpty(home) ? Option.Empty<string>() : Option.Of(home);
        }
        var query = new UriProcessor(uri);
        if (query.HasQueryParameter(AdidParameter)) return Option.Empty<string>();
        query.SetQueryParameter(AdidParameter, adid.Get());
        var title = query.GetQueryParameter("conversionTitle");
        var packageId = title == null ? null : AppConfigValues.GetValueFromDictionary<string>(AppConfigKeys.Cooperation.CollaborationAppNameBundle, title);
        // False when the URL has no "conversionTitle", when no package is found for the title, or
        // when the app is not installed. The null test also keeps the plugin from being asked
        // about a null package. For example, a title mapped to an installed app gives true.
        query.SetQueryParameter("isConversionTitleInstalled", packageId != null && PluginBridge.Instance.CheckOtherInstallApp(packageId));
        AddAdvertisingId(query);
        return Option.Of(query.Modify());
    }

    private Option<string> PageRule(Uri uri)
    {
        var query = new UriProcessor(uri);
        // The marker here is the tracking flag itself. It is written for true and false alike, so
        // a user with tracking off also gets a marked URL and the rule does not fire twice.
        if (query.HasQueryParameter("isAdvertisingTrackingEnabled")) return Option.Empty<string>();
        query.SetQueryParameter("isAdvertisingTrackingEnabled", AdvertisingIds.GetAdvertisingIdentifer().IsAdTrackable);
        return Option.Of(query.Modify());
    }

    /// <summary>
    /// Call before Modify, which produces the final URL. When the identifier is not initialised or
    /// not trackable, "gps_adid" is left out altogether instead of being sent empty.
    /// </summary>
    private void AddAdvertisingId(UriProcessor query)
    {
        var identifier = AdvertisingIds.GetAdvertisingIdentifer();
        if (identifier.IsInitialized && identifier.IsAdTrackable) query.SetQueryParameter("gps_adid", identifier.AdvertisingId ?? string.Empty);
    }

    private static bool Is(string path, AppConfigKey key)
    {
        var setting = AppConfigValues.GetStringValue(key);
        // An empty setting matches no path, which switches its rule off. The comparison is exact:
        // "/mypage" matches neither "/MyPage" nor "/mypage/".
        return !string.IsNullOrEmpty(setting) && string.Equals(path, setting, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null stands for a missing or relative Uri; both reporting methods then return without
    /// sending.
    /// </summary>
    private static UriProcessor? Query(Uri uri) => uri != null && uri.IsAbsoluteUri ? new UriProcessor(uri) : null;
}
