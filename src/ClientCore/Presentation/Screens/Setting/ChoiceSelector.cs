using Orvane.Framework.Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.Setting;

/// <summary>
/// One switch of a one-of-many group that stands for a value: turning it on writes the value into the option.
/// Each time the screen shows it, the switch is set from the option, so a choice loaded from the server is the
/// one on screen.
/// </summary>
public abstract class ChoiceSelector : OrvaneBehaviour
{
    private Toggle? toggle;
    private bool started;

    protected abstract bool MatchesOption { get; }

    protected abstract void WriteOption();

    protected override void Start()
    {
        toggle = GetComponent<Toggle>();
        if (toggle == null) return;
        started = true;
        Sync();
        toggle.OnValueChanged.AddListener(on =>
        {
            if (on) WriteOption();
        });
    }

    protected override void OnEnable()
    {
        if (started) Sync();
    }

    private void Sync()
    {
        if (toggle != null) toggle.IsOn = MatchesOption;
    }
}
