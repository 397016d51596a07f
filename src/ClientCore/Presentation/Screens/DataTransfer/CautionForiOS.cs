using Orvane.Framework.Vexa;

namespace Orvane.Presentation.Screens.DataTransfer;

/// <summary>A caution that only one other platform's players need; hidden here.</summary>
public class CautionForiOS : OrvaneBehaviour
{
    protected override void Awake() => GameObject.SetActive(false);
}
