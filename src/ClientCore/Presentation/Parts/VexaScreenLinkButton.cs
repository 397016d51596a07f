using Orvane.Framework.Vexa;
using Orvane.Presentation.Contents;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>A button that opens the native screen of <see cref="path"/>.</summary>
public class VexaScreenLinkButton : OrvaneBehaviour
{
    public string path = string.Empty;
    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(() => ContentsDispatcher.Instance.DisplayVexaScreen(path));
    }
}
