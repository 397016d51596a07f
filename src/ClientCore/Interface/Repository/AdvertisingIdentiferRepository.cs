using System.Collections;
using Orvane.Entity;
using Orvane.Framework.Extensions;
using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Interface.Repository;

/// <summary>
/// The device's advertising identifier, asked for on a background thread whenever the app comes to the
/// foreground and handed to the main thread through a per-frame check. Nothing is kept on disk.
/// </summary>
public class AdvertisingIdentiferRepository : SingletonOrvaneBehaviour<AdvertisingIdentiferRepository>
{
    // The background thread publishes the id and the limit flag as one immutable pair, so the main thread
    // never sees an id with the flag of another answer.
    private sealed record HandOver(string Id, bool IsLimitAdTrackingEnabled);

    private HandOver? handOver;
    private int generation;
    private Coroutine? waitingRoutine;

    public string? AdvertisingId { get; set; }

    public bool IsAdTrackable { get; set; }

    public bool IsInitialized { get; set; }

    /// <summary>True while a request waits for its answer.</summary>
    public bool IsRequesting => waitingRoutine != null && !waitingRoutine.IsDone;

    public AdvertisingIdentifer GetAdvertisingIdentifer() => new(AdvertisingId, IsAdTrackable, IsInitialized);

    /// <summary>
    /// Starts a request; <paramref name="onFinish"/> gets the id, or the empty text when tracking is limited.
    /// While one is running a new call is absorbed by it (and its handler is not kept).
    /// </summary>
    public void RequestAdvertisingIdentifierAsync(Action<string>? onFinish)
    {
        if (IsRequesting) return;
        // An inactive component could not wait for the answer: start nothing.
        if (!GameObject.ActiveInHierarchy) return;
        Volatile.Write(ref handOver, null);
        int myGeneration = Interlocked.Increment(ref generation);
        var service = Services.TryGet<IAdvertisingIdService>();
        if (service == null)
        {
            Debug.LogWarning("AdvertisingIdentiferRepository: no advertising-id service; the request stays pending.");
        }
        else
        {
            var thread = new Thread(() =>
            {
                try
                {
                    var info = service.GetAdvertisingIdInfo();
                    if (Volatile.Read(ref generation) == myGeneration)
                        Volatile.Write(ref handOver, new HandOver(info.Id, info.IsLimitAdTrackingEnabled));
                }
                catch (Exception e)
                {
                    // No id is delivered: the request stays pending and IsInitialized false, which readers honour.
                    Debug.LogWarning("AdvertisingIdentiferRepository: request failed: " + e.Message);
                }
            })
            {
                IsBackground = true,
                Name = "advertising-id",
            };
            thread.Start();
        }
        waitingRoutine = StartCoroutine(WaitForAnswer(onFinish));
    }

    private IEnumerator WaitForAnswer(Action<string>? onFinish)
    {
        // The answer is taken by the per-frame check only, never in the frame that asked: a fast platform thread
        // must not finish the request before a second call in the same frame can be absorbed by it.
        HandOver? answer;
        do yield return null;
        while ((answer = Volatile.Read(ref handOver)) == null);
        AdvertisingId = answer.Id;
        IsAdTrackable = !answer.IsLimitAdTrackingEnabled;
        Volatile.Write(ref handOver, null);
        waitingRoutine = null;
        onFinish.Call(answer.IsLimitAdTrackingEnabled ? string.Empty : answer.Id);
    }

    protected override void OnEnable() => RequestAdvertisingIdentifierAsync(_ => IsInitialized = true);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            RequestAdvertisingIdentifierAsync(_ => IsInitialized = true);
            return;
        }
        AdvertisingId = null;
        IsAdTrackable = true;
        IsInitialized = false;
    }
}
