/*
 * Swaps a background picture and a label colour whenever the toggle on the same object changes;
 * Awake records the unselected look, applies the current state and then subscribes.
 */
using Orvane.Framework.Vexa;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.Setting;

/// <summary>Shows a switch's chosen state with another picture and text colour.</summary>
public class ToggleSprite : OrvaneBehaviour
{
    public Image? background;
    public Label? label;
    public Sprite? selectedSprite;
    public Color selectedTextColor = Color.White;
    public Sprite? defaultSprite;
    public Color defaultTextColor = Color.Black;
    private Toggle? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        // Must be read before the first Apply, which may put the selected look in place. A present
        // background or label overrides the default set on the field.
        if (background != null) defaultSprite = background.Sprite;
        if (label != null) defaultTextColor = label.Color;
        if (toggle == null) return;
        Apply(toggle.IsOn);
        toggle.OnValueChanged.AddListener(Apply);
    }

    private void Apply(bool isOn)
    {
        if (background != null) background.Sprite = isOn ? selectedSprite : defaultSprite;
        if (label != null) label.Color = isOn ? selectedTextColor : defaultTextColor;
    }
}
