using Vexa;
using Vexa.UI;

namespace Amarivo.Ui;

/// <summary>
/// The colours of everything the shell draws itself: the game's pages' palette (the custom properties at the top of
/// web/lib/amarivo.css), so that a native screen, a popup and a page look like one game.
/// </summary>
internal static class Theme
{
    public static readonly Color Pink = Color.FromRgba32(0xFF, 0x8F, 0xB8);
    public static readonly Color PinkDeep = Color.FromRgba32(0xF0, 0x60, 0x9A);
    public static readonly Color PinkSoft = Color.FromRgba32(0xFF, 0xD9, 0xE8);
    public static readonly Color Violet = Color.FromRgba32(0xA1, 0x84, 0xF0);
    public static readonly Color VioletDeep = Color.FromRgba32(0x6D, 0x51, 0xC9);
    public static readonly Color Lilac = Color.FromRgba32(0xEF, 0xE5, 0xFF);
    public static readonly Color Cream = Color.FromRgba32(0xFF, 0xFA, 0xFC);
    public static readonly Color Gold = Color.FromRgba32(0xFF, 0xC8, 0x61);
    public static readonly Color Mint = Color.FromRgba32(0x7F, 0xD6, 0xC2);
    public static readonly Color Ink = Color.FromRgba32(0x4A, 0x3A, 0x63);
    public static readonly Color InkSoft = Color.FromRgba32(0x86, 0x75, 0x9E);

    /// <summary>The cards' white, a little more opaque than the pages' so text on the native backdrop stays crisp.</summary>
    public static readonly Color CardFill = new(1f, 1f, 1f, 0.82f);

    /// <summary>Gives the engine's ready-made widgets (and the desktop's notification banner, the focus ring) these colours; once, at start.</summary>
    public static void ApplyToWidgets()
    {
        WidgetTheme.Accent = PinkDeep;
        WidgetTheme.Heading = VioletDeep;
        WidgetTheme.Text = Ink;
        WidgetTheme.MutedText = InkSoft;
        // The keyboard's ring on native screens is the pages' :focus-visible ring.
        KeyboardNavigation.RingColor = VioletDeep;
    }
}
