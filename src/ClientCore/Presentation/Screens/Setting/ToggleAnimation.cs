/*
 * Mirrors the toggle on the same object into an animator flag and an image colour. Each enable
 * sets both from the toggle's current state and then subscribes; disabling unsubscribes, so
 * changes are followed only while the component is enabled.
 */
using Orvane.Framework.Vexa;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.Setting;

/// <summary>Moves a switch's animator and fades its image between the on and off colours.</summary>
public class ToggleAnimation : OrvaneBehaviour
{
    public const string IsOnParameter = "isOn";

    public Image? toggleImage;
    public Color onColor = Color.White;
    public Color offColor = Color.White;
    public float fadeColorDuration = 0.3f;
    public Animator? animator;
    private Toggle? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        animator ??= GetComponent<Animator>();
    }

    protected override void OnEnable()
    {
        if (toggle == null) return;
        animator?.SetBool(IsOnParameter, toggle.IsOn);
        // Set directly instead of faded, so a switch changed while hidden appears in its right
        // colour at once.
        if (toggleImage != null) toggleImage.Color = toggle.IsOn ? onColor : offColor;
        toggle.OnValueChanged.AddListener(Changed);
    }

    protected override void OnDisable() => toggle?.OnValueChanged.RemoveListener(Changed);

    private void Changed(bool isOn)
    {
        animator?.SetBool(IsOnParameter, isOn);
        toggleImage?.CrossFadeColor(isOn ? onColor : offColor, fadeColorDuration);
    }
}
