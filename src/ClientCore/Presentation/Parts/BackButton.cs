using Orvane.Framework.Vexa;
using Orvane.Presentation.Screens.Main;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>A button that steps back in the navigation history, like the device's back key.</summary>
public class BackButton : OrvaneBehaviour
{
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(() => History.Instance.Back());
}
