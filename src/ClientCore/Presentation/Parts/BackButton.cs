using Orvane.Framework.Vexa;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens.Main;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>
/// A button that steps back in the navigation history, like the device's back key. With nothing to step back to
/// (a screen the start link opened) it leads to the top page: a back button that does nothing keeps the player
/// where they are.
/// </summary>
public class BackButton : OrvaneBehaviour
{
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(StepBack);

    private static void StepBack()
    {
        if (History.Instance.CanBack()) History.Instance.Back();
        else ContentsDispatcher.Instance.DisplayWebViewTopPage();
    }
}
