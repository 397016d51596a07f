using Orvane.Entity;
using Orvane.Framework.Extensions;
using Orvane.Framework.Vexa;

namespace Orvane.UseCase;

/// <summary>The tracking-consent step of the start-up. This platform has no consent prompt: it continues at once.</summary>
public class AdvertisingIdentiferUseCase : OrvaneBehaviour
{
    public void RequestPermission(UserAccount account, Action? next) => next.Call();
}
