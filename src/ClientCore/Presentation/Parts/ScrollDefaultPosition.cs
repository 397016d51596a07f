using Orvane.Framework.Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>Shows its scroll view from the top each time it appears.</summary>
public class ScrollDefaultPosition : OrvaneBehaviour
{
    protected override void OnEnable()
    {
        var scroll = GetComponent<ScrollRect>();
        if (scroll != null) scroll.VerticalNormalizedPosition = 1f;
    }
}
