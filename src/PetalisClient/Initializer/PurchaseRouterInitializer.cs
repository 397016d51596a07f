using Orvane.Interface.External.InAppPurchase;
using static Orvane.Interface.External.InAppPurchase.PurchaseStatuses;

namespace Orvane.Initializer;

/// <summary>Brings the store up, after the configuration, and again when an earlier attempt failed.</summary>
public class PurchaseRouterInitializer : InitializableObject
{
    public override void Initialize()
    {
        var manager = InAppPurchaseManager.Instance ?? throw new InvalidOperationException("The scene has no InAppPurchaseManager.");
        if (manager.State != PurchaseFeatureState.None && manager.State != PurchaseFeatureState.ReadyFailed) return;
        manager.SetPurchaseFeatureState(PurchaseFeatureState.Loading);
        var router = new PurchaseRouter();
        // Installed before the store answers: a store that answers at once finds the manager holding this router.
        manager.Initialize(router);
        router.Initialize(
            InAppPurchaseManager.Commit,
            () =>
            {
                Debug.Log("InAppPurchaseManager is Ready.");
                manager.SetPurchaseFeatureState(PurchaseFeatureState.Ready);
            },
            (_, description) =>
            {
                manager.SetPurchaseFeatureState(PurchaseFeatureState.ReadyFailed);
                Debug.Log("Error :" + manager.State + "\r\n" + description);
            },
            null);
    }
}
