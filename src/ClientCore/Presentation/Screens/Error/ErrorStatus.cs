namespace Orvane.Presentation.Screens.Error;

/// <summary>What the error screen shows; distinct from the transport's request error codes.</summary>
public enum ErrorStatus
{
    Unknown = -1,
    GeneralError = 0,
    InvalidApplicationVersion = 1,
    Retry = 2,
    RetryOrTopPage = 3,
    RuntimePermissionShouldAsk = 4,
    RuntimePermissionDenied = 5,
    DebugMenuAccountDelete = 6,
    DebugMenuInitEnv = 7,
    DebugMenuChangeEnv = 8,
}
