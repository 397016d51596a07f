using Orvane.Framework.Vexa;
using Orvane.Presentation.Screens.Error;

namespace Orvane.Presentation.Contents;

/// <summary>
/// Entry points that every layer may call to put something in front of the user: application errors and
/// the maintenance page. They are the dispatcher's only members the request layer reaches.
/// </summary>
public partial class ContentsDispatcher : OrvaneBehaviour
{
    /// <summary>Told of every application error before it is shown (diagnostics, tests).</summary>
    internal static event Action<ErrorStatus, Action?, Action?>? ApplicationErrorRaised;

    /// <summary>Told whenever the maintenance page is requested (diagnostics, tests).</summary>
    internal static event Action? MaintenancePageRequested;

    /// <summary>Shows the error screen with <paramref name="status"/>; its retry is the general-error action.</summary>
    public static void ApplicationError(ErrorStatus status)
    {
        ApplicationErrorRaised?.Invoke(status, null, null);
        ShowApplicationError(status, null, null, useGeneralErrorAction: true, replaceClosedAction: false);
    }

    /// <summary>Shows the error screen with <paramref name="status"/> and <paramref name="callback"/> as its retry.</summary>
    public static void ApplicationError(ErrorStatus status, Action? callback)
    {
        ApplicationErrorRaised?.Invoke(status, callback, null);
        ShowApplicationError(status, callback, null, useGeneralErrorAction: false, replaceClosedAction: false);
    }

    /// <summary>As above; <paramref name="onClosed"/> runs whenever the error popup closes.</summary>
    public static void ApplicationError(ErrorStatus status, Action? callback, Action? onClosed)
    {
        ApplicationErrorRaised?.Invoke(status, callback, onClosed);
        ShowApplicationError(status, callback, onClosed, useGeneralErrorAction: false, replaceClosedAction: true);
    }

    /// <summary>Shows the game's top page without the access token: the server is in maintenance.</summary>
    public static void DisplayWebViewTopPageForMaintenance()
    {
        MaintenancePageRequested?.Invoke();
        ShowMaintenanceTopPage();
    }
}
