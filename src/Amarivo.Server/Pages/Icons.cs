/*
 * Builds the inline SVG markup for the icons once per process and keeps each icon as a ready
 * string. Each field passes only its shapes to Svg, which adds the shared frame, so grid, colour
 * and line style are set in one place. Layout.BackButton puts Back into its HTML without escaping,
 * so these strings must stay well-formed markup.
 */
namespace Amarivo.Server.Pages;

/// <summary>Small line icons for menus and buttons.</summary>
internal static class Icons
{
    /// <summary>
    /// The shapes share a 24 by 24 grid, so coordinates need to stay inside it with room for half
    /// the 2-unit stroke. The stroke takes the text colour of the surrounding element. Screen
    /// readers skip the icon, so a button needs its own text. The body goes in unescaped: pass
    /// literal markup only.
    /// </summary>
    private static string Svg(string body) =>
        $"""<svg class="icon" viewBox="0 0 24 24" aria-hidden="true" fill="none" stroke="currentColor" stroke-width="2" stroke-linecap="round" stroke-linejoin="round">{body}</svg>""";

    public static readonly string Back = Svg("""<path d="M15 5 L8 12 L15 19"/>""");
    public static readonly string Book = Svg("""<path d="M4 5 Q8 3 12 6 Q16 3 20 5 L20 19 Q16 17 12 20 Q8 17 4 19 Z"/><path d="M12 6 L12 20"/>""");
    public static readonly string Star = Svg("""<path d="M12 3 L14.6 9 L21 9.5 L16 13.6 L17.6 20 L12 16.6 L6.4 20 L8 13.6 L3 9.5 L9.4 9 Z"/>""");
    public static readonly string Bolt = Svg("""<path d="M13 2 L5 14 L11 14 L10 22 L19 9 L13 9 Z"/>""");
    public static readonly string Coin = Svg("""<circle cx="12" cy="12" r="8.5"/><path d="M12 7.5 L12 16.5 M9.5 9.5 Q12 8 14.5 9.5 M9.5 14.5 Q12 16 14.5 14.5"/>""");
    public static readonly string Gear = Svg("""<circle cx="12" cy="12" r="3.2"/><path d="M12 2.5 L12 5 M12 19 L12 21.5 M2.5 12 L5 12 M19 12 L21.5 12 M5.3 5.3 L7 7 M17 17 L18.7 18.7 M5.3 18.7 L7 17 M17 7 L18.7 5.3"/>""");
    public static readonly string Swap = Svg("""<path d="M4 8 L18 8 M14 4 L18 8 L14 12"/><path d="M20 16 L6 16 M10 12 L6 16 L10 20"/>""");
    public static readonly string Film = Svg("""<rect x="3" y="5" width="18" height="14" rx="2"/><path d="M10 9 L15 12 L10 15 Z"/>""");
    public static readonly string Gift = Svg("""<rect x="4" y="10" width="16" height="10" rx="1.5"/><path d="M3 7 L21 7 L21 10 L3 10 Z M12 7 L12 20 M12 7 Q8 2 6.5 5 Q6 7 12 7 Q18 7 17.5 5 Q16 2 12 7"/>""");
    /// <summary>
    /// With no fill, the stroke makes the dot: radius 1.4 with a 2-unit line covers from 0.4 to 2.4
    /// units around each centre.
    /// </summary>
    public static readonly string Dots = Svg("""<circle cx="6" cy="12" r="1.4"/><circle cx="12" cy="12" r="1.4"/><circle cx="18" cy="12" r="1.4"/>""");
    public static readonly string Bell = Svg("""<path d="M6 17 L18 17 Q16 15 16 11 Q16 6.5 12 6 Q8 6.5 8 11 Q8 15 6 17 Z M10.5 20 Q12 21.5 13.5 20 M12 4 L12 6"/>""");
    /// <summary>
    /// The last circle is the point of the question mark: its radius of 0.6 is less than half the
    /// stroke, so it is drawn solid.
    /// </summary>
    public static readonly string Help = Svg("""<circle cx="12" cy="12" r="9"/><path d="M9.5 9.5 Q10 7 12 7 Q14.5 7 14.5 9.5 Q14.5 11 12 12 L12 14"/><circle cx="12" cy="17" r="0.6"/>""");
    public static readonly string Mail = Svg("""<rect x="3" y="6" width="18" height="12" rx="2"/><path d="M3.5 7 L12 13 L20.5 7"/>""");
    public static readonly string Bag = Svg("""<path d="M5 8 L19 8 L18 20 L6 20 Z M9 8 Q9 4 12 4 Q15 4 15 8"/>""");
    public static readonly string Globe = Svg("""<circle cx="12" cy="12" r="9"/><path d="M3 12 L21 12 M12 3 Q7 12 12 21 Q17 12 12 3"/>""");
    public static readonly string Music = Svg("""<path d="M9 18 L9 6 L19 4 L19 16"/><circle cx="7" cy="18" r="2.2"/><circle cx="17" cy="16" r="2.2"/>""");
    public static readonly string Phone = Svg("""<rect x="7" y="2.5" width="10" height="19" rx="2"/><path d="M11 18.5 L13 18.5"/>""");
    public static readonly string Heart = Svg("""<path d="M12 20 C5 15 3 11.5 3 8.5 A4.5 4.5 0 0 1 12 6.5 A4.5 4.5 0 0 1 21 8.5 C21 11.5 19 15 12 20 Z"/>""");
    public static readonly string Calendar = Svg("""<rect x="3.5" y="5" width="17" height="15" rx="2"/><path d="M3.5 10 L20.5 10 M8 3 L8 7 M16 3 L16 7"/>""");
}
