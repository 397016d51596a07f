namespace Orvane.Interface.External.InAppPurchase;

/// <summary>The result enumerations of the purchase feature.</summary>
public static class PurchaseStatuses
{
    /// <summary>The error given to a purchase's error callback.</summary>
    public enum PurchaseError
    {
        Offline = 0,
        AlreadyPurchasing = 1,
        UnavailableProduct = 2,
        DeveloperPayloadGetError = 3,
        RetryFailed = 4,
        VexaIAP_Purchase_PurchasingUnavailable = 5,
        VexaIAP_Purchase_ExistingPurchasePending = 6,
        VexaIAP_Purchase_ProductUnavailable = 7,
        VexaIAP_Purchase_SignatureInvalid = 8,
        VexaIAP_Purchase_UserCancelled = 9,
        VexaIAP_Purchase_PaymentDeclined = 10,
        VexaIAP_Purchase_DuplicateTransaction = 11,
        VexaIAP_Purchase_Unknown = 12,
        UnknownError = 13,
    }

    /// <summary>The error given when the store cannot be initialised.</summary>
    public enum PurchaseReadyError
    {
        Offline = 0,
        VexaIAP_Initialize_AppNowKnown = 1,
        VexaIAP_Initialize_NoProductsAvailable = 2,
        VexaIAP_Initialize_PurchasingUnavailable = 3,
    }

    /// <summary>The state of the purchase feature as the screens see it.</summary>
    public enum PurchaseFeatureState
    {
        None = 0,
        Loading = 1,
        Ready = 2,
        ReadyFailed = 3,
    }
}
