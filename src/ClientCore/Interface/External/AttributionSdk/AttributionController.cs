using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Interface.External.AttributionSdk;

/// <summary>
/// The app's side of the install-attribution service: starts it when the component is created and offers
/// one operation per tracked event. Tracking never fails from the caller's point of view.
/// </summary>
public class AttributionController : OrvaneBehaviour
{
    public const string UserIdParameter = "user_id";
    public const double StartDelaySeconds = 10;

    private Option<string> currentUserId = Option.Empty<string>();

    public static AttributionController Instance =>
        SingletonLookup<AttributionController>.Get(static scene => new GameObject(scene, "AttributionController").AddComponent<AttributionController>());

    /// <summary>The user id last sent as a session parameter.</summary>
    public Option<string> CurrentUserId => currentUserId;

    private static IAttributionService? Service => Services.TryGet<IAttributionService>();

    protected override void Awake()
    {
        SingletonLookup<AttributionController>.Set(this);
        Init();
    }

    public override void Init()
    {
        var service = Service;
        if (service == null)
        {
            Debug.LogWarning("AttributionController: no attribution service is registered.");
            return;
        }
        var config = new AttributionConfig(AttributionConstants.AppToken, AttributionConstants.Environment)
        {
            LogLevel = AttributionConstants.LogLevel,
            DelayStart = StartDelaySeconds,
        };
        config.SetAppSecret(AttributionConstants.SecretId, AttributionConstants.Info1, AttributionConstants.Info2,
            AttributionConstants.Info3, AttributionConstants.Info4);
        service.Start(config);
    }

    public void TrackPurchaseEvent(double localizedPrice, string isoCurrencyCode)
    {
        var e = new AttributionEvent(AttributionConstants.PurchaseEventToken);
        e.SetRevenue(localizedPrice, isoCurrencyCode ?? string.Empty);
        Service?.TrackEvent(e);
    }

    public void Track(string trackingCode) => Service?.TrackEvent(new AttributionEvent(trackingCode ?? string.Empty));

    public void TrackMoviePlay() => Track(AttributionConstants.PlayMovieToken);

    /// <summary>Only while the service has no device id yet; once it has one the event is not sent again.</summary>
    public void TrackLoadFirstPage()
    {
        if (GetAdid().IsDefined()) return;
        Track(AttributionConstants.LoadFirstPageToken);
    }

    public void TrackFirstStartUp() => Track(AttributionConstants.FirstStartUpToken);

    public void TrackCroproEntry(string sgUserId, string campaignCode)
    {
        var e = new AttributionEvent(AttributionConstants.CroproSharedToken);
        e.AddCallbackParameter("cpn", campaignCode ?? string.Empty);
        e.AddCallbackParameter("pid", sgUserId ?? string.Empty);
        Service?.TrackEvent(e);
    }

    /// <summary>Makes <paramref name="username"/> the session's "user_id"; the same name again changes nothing.</summary>
    public void SetUserId(string username)
    {
        if (currentUserId.IsDefined() && currentUserId.Get() == username) return;
        currentUserId = Option.Of(username);
        var service = Service;
        if (service == null) return;
        service.RemoveSessionCallbackParameter(UserIdParameter);
        service.AddSessionCallbackParameter(UserIdParameter, username ?? string.Empty);
    }

    /// <summary>The service's device id, or none while it has not assigned one.</summary>
    public Option<string> GetAdid()
    {
        var adid = Service?.GetAdid();
        return string.IsNullOrEmpty(adid) ? Option.Empty<string>() : Option.Of(adid);
    }

    /// <summary>Runs the tracking-authorisation request; <paramref name="onFinished"/> gets the status the service reports.</summary>
    public void RequestTrackingAuthorization(Action<int> onFinished)
    {
        var service = Service;
        if (service == null)
        {
            onFinished?.Invoke(AttributionTrackingStatus.NotDetermined);
            return;
        }
        service.RequestTrackingAuthorization(status => onFinished?.Invoke(status));
    }
}
