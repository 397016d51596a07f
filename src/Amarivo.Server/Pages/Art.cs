/*
 * Builds the pictures as SVG text, which ArtExport also writes to files. Rei assembles the
 * portrait, takes the eyes from Eyes and gives each call its own gradient ids through a shared
 * counter. Heart takes its colour from the surrounding CSS by way of currentColor, a word
 * ArtExport replaces, so the two must agree. StarGarden is a constant with the fixed ids sky and
 * moon. ArtExport.Sized also needs each drawing to have an svg root tag.
 */
namespace Amarivo.Server.Pages;

/// <summary>The game's drawings, made here in SVG: the heroine's love interest Rei, and small scenery.</summary>
internal static class Art
{
    /// <summary>Rei, from the chest up. <paramref name="mood"/> "smile" or "soft" changes eyes and mouth.</summary>
    public static string Rei(string cssClass = "rei", string mood = "smile")
    {
        // Ids are unique per drawing: a page may show Rei more than once.
        var id = mood + "-" + (uint)System.Threading.Interlocked.Increment(ref drawings);
        // The shapes paint in the order written: back hair, neck, coat, face, eyes and mouth, then
        // the fringe over them, so moving a path changes what covers what. With two dollar signs,
        // only doubled braces are filled in. The id appears in each gradient definition and in the
        // references to it, and mood is part of it, so mood must be text that is valid in an id.
        // The first "smile" drawing of a process that has drawn nothing else gets reiHair-smile-1.
        // The mouth tests for "soft" just as Eyes does; another mood gets the smile.
        return $$"""
        <svg class="{{cssClass}}" viewBox="0 0 300 400" role="img" aria-label="朝霧 玲" xmlns="http://www.w3.org/2000/svg">
          <defs>
            <linearGradient id="reiHair-{{id}}" x1="0" y1="0" x2="0" y2="1">
              <stop offset="0" stop-color="#5a4694"/><stop offset="0.6" stop-color="#3b2d6b"/><stop offset="1" stop-color="#2b2152"/>
            </linearGradient>
            <radialGradient id="reiIris-{{id}}" cx="0.5" cy="0.35" r="0.7">
              <stop offset="0" stop-color="#f7b8e0"/><stop offset="0.45" stop-color="#a77ae8"/><stop offset="1" stop-color="#4b2f91"/>
            </radialGradient>
            <linearGradient id="reiSkin-{{id}}" x1="0" y1="0" x2="0" y2="1">
              <stop offset="0" stop-color="#fff1ea"/><stop offset="1" stop-color="#ffe0d4"/>
            </linearGradient>
            <linearGradient id="reiCoat-{{id}}" x1="0" y1="0" x2="0" y2="1">
              <stop offset="0" stop-color="#6f5bc0"/><stop offset="1" stop-color="#3f3182"/>
            </linearGradient>
          </defs>
          <path d="M68 150 Q56 50 150 40 Q244 50 232 150 L228 214 Q214 206 206 190 L94 190 Q86 206 72 214 Z" fill="url(#reiHair-{{id}})"/>
          <path d="M132 212 L168 212 L170 262 L130 262 Z" fill="#f6d2c4"/>
          <path d="M40 400 Q44 298 106 270 L150 300 L194 270 Q256 298 260 400 Z" fill="url(#reiCoat-{{id}})"/>
          <path d="M104 270 L150 300 L196 270 L178 258 L150 282 L122 258 Z" fill="#ffffff"/>
          <path d="M150 300 L112 400 L188 400 Z" fill="#fdf6ff"/>
          <path d="M144 292 L156 292 L153 302 L147 302 Z" fill="#e8609a"/>
          <path d="M147 302 L153 302 L160 362 L150 374 L140 362 Z" fill="#ff86b3"/>
          <path d="M106 270 L132 330 L118 336 L96 290 Z M194 270 L168 330 L182 336 L204 290 Z" fill="#5a48aa"/>
          <path d="M96 290 Q84 340 88 400" stroke="#8d7ad6" stroke-width="3" fill="none" opacity="0.6"/>
          <path d="M204 290 Q216 340 212 400" stroke="#8d7ad6" stroke-width="3" fill="none" opacity="0.6"/>
          <path d="M92 128 Q92 205 150 236 Q208 205 208 128 Q208 76 150 72 Q92 76 92 128 Z" fill="url(#reiSkin-{{id}})"/>
          <ellipse cx="114" cy="178" rx="13" ry="7" fill="#ff9bbb" opacity="0.45"/>
          <ellipse cx="186" cy="178" rx="13" ry="7" fill="#ff9bbb" opacity="0.45"/>
          {{Eyes(mood, id)}}
          <path d="M112 129 Q125 122 140 126" stroke="#3b2d6b" stroke-width="3.6" fill="none" stroke-linecap="round"/>
          <path d="M160 126 Q175 122 188 129" stroke="#3b2d6b" stroke-width="3.6" fill="none" stroke-linecap="round"/>
          <path d="M151 166 L148 175 L153 176" stroke="#e7b3a3" stroke-width="2" fill="none" stroke-linecap="round"/>
          {{(mood == "soft"
              ? """<path d="M141 194 Q150 199 159 194" stroke="#c9677f" stroke-width="2.6" fill="none" stroke-linecap="round"/>"""
              : """<path d="M139 191 Q150 203 161 191 Q150 197 139 191 Z" fill="#d9667f"/>""")}}
          <path d="M88 140 Q86 60 150 54 Q216 60 212 140 L201 108 L193 142 L178 98 L166 132 L152 92 L138 134 L124 100 L112 140 L102 112 Z" fill="url(#reiHair-{{id}})"/>
          <path d="M112 92 Q122 80 136 76" stroke="#cbb8ff" stroke-width="4" fill="none" stroke-linecap="round" opacity="0.55"/>
          <path d="M168 74 Q182 78 190 88" stroke="#cbb8ff" stroke-width="4" fill="none" stroke-linecap="round" opacity="0.45"/>
          <path d="M148 58 Q152 26 178 22 Q160 32 158 58 Z" fill="url(#reiHair-{{id}})"/>
          <path d="M88 140 Q84 180 96 204 Q90 172 101 150 Z" fill="#3b2d6b"/>
          <path d="M212 140 Q216 180 204 204 Q210 172 199 150 Z" fill="#3b2d6b"/>
          <path d="M222 92 l6 -12 l6 12 l-6 12 Z" fill="#ffd36e" opacity="0.9"/>
        </svg>
        """;
    }

    /// <summary>
    /// Counts the portraits made since the process started. Requests can draw at the same time, so
    /// it changes only through Interlocked.Increment. Past 2147483647 it wraps to a negative int,
    /// which the cast to uint in Rei turns into 2147483648, so no minus sign gets into the number.
    /// </summary>
    private static int drawings;

    /// <summary>
    /// id must be the one Rei used for its gradients, since the open eyes fill the iris from
    /// reiIris plus that id; with another id the reference finds nothing. The result has no svg
    /// wrapper and uses the 300 by 400 coordinates of Rei.
    /// </summary>
    private static string Eyes(string mood, string id)
    {
        // The comparison is exact and case-sensitive, so "Soft" gives open eyes. The closed eyes
        // need no gradient; their arcs are centred at x 126 and 174, like the open eyes below.
        if (mood == "soft")
        {
            // Eyes closed in a gentle smile.
            return """
                <path d="M112 152 Q126 160 140 152" stroke="#3b2d6b" stroke-width="3.5" fill="none" stroke-linecap="round"/>
                <path d="M160 152 Q174 160 188 152" stroke="#3b2d6b" stroke-width="3.5" fill="none" stroke-linecap="round"/>
                """;
        }
        var sb = new System.Text.StringBuilder();
        // The centres lie 24 units either side of the middle of the face at x 150.
        foreach (var cx in new[] { 126, 174 })
        {
            // The order is again the layering: white, iris, pupil, two highlights, upper lid. For
            // cx 126 the highlights sit at x 122 and 130 and the lid runs from 110 to 142; for cx
            // 174 they sit at 170 and 178 and it runs from 158 to 190. The highlights are not
            // mirrored, so the light falls from the same side on both eyes. The iris reaches down
            // to y 165, just past the white's edge at 163.5.
            sb.Append($"""
                <ellipse cx="{cx}" cy="153" rx="14" ry="10.5" fill="#ffffff"/>
                <ellipse cx="{cx}" cy="154" rx="9.5" ry="11" fill="url(#reiIris-{id})"/>
                <ellipse cx="{cx}" cy="155" rx="4.5" ry="6" fill="#2a1b55"/>
                <circle cx="{cx - 4}" cy="147" r="3.6" fill="#ffffff"/>
                <circle cx="{cx + 4}" cy="159" r="1.8" fill="#ffffff" opacity="0.9"/>
                <path d="M{cx - 16} 146 Q{cx} 134 {cx + 16} 145" stroke="#2b2152" stroke-width="4" fill="none" stroke-linecap="round"/>
                """);
        }
        return sb.ToString();
    }

    /// <summary>A heart, for decoration.</summary>
    public static string Heart(string cssClass = "heart") =>
        $"""<svg class="{cssClass}" viewBox="0 0 32 29" aria-hidden="true"><path d="M16 28 C6 20 0 14 0 8 A8 8 0 0 1 16 4 A8 8 0 0 1 32 8 C32 14 26 20 16 28 Z" fill="currentColor"/></svg>""";

    /// <summary>The garden under the night sky where the story takes place.</summary>
    public const string StarGarden = """
        <svg class="scene-art" viewBox="0 0 540 600" preserveAspectRatio="xMidYMid slice" aria-hidden="true" xmlns="http://www.w3.org/2000/svg">
          <defs>
            <linearGradient id="sky" x1="0" y1="0" x2="0" y2="1">
              <stop offset="0" stop-color="#2c2160"/><stop offset="0.55" stop-color="#7a5bc7"/><stop offset="1" stop-color="#f5a9c9"/>
            </linearGradient>
            <radialGradient id="moon" cx="0.5" cy="0.5" r="0.5">
              <stop offset="0" stop-color="#fffbe8"/><stop offset="0.7" stop-color="#fff1c2"/><stop offset="1" stop-color="#fff1c2" stop-opacity="0"/>
            </radialGradient>
          </defs>
          <rect width="540" height="600" fill="url(#sky)"/>
          <circle cx="420" cy="110" r="70" fill="url(#moon)"/>
          <g fill="#fff" opacity="0.85">
            <circle cx="60" cy="60" r="2"/><circle cx="140" cy="120" r="1.5"/><circle cx="230" cy="50" r="2.2"/><circle cx="300" cy="150" r="1.4"/>
            <circle cx="500" cy="220" r="1.8"/><circle cx="40" cy="210" r="1.3"/><circle cx="190" cy="200" r="1.6"/><circle cx="350" cy="70" r="1.2"/>
          </g>
          <path d="M0 470 Q90 420 180 450 T360 440 T540 430 L540 600 L0 600 Z" fill="#5b3f8f" opacity="0.85"/>
          <path d="M0 510 Q120 470 240 500 T540 480 L540 600 L0 600 Z" fill="#402c73"/>
          <g fill="#ffb3d1">
            <circle cx="60" cy="520" r="9"/><circle cx="80" cy="530" r="7"/><circle cx="420" cy="510" r="10"/><circle cx="445" cy="522" r="7"/>
            <circle cx="250" cy="540" r="8"/><circle cx="500" cy="545" r="6"/><circle cx="150" cy="555" r="6"/>
          </g>
          <path d="M270 600 L270 380 Q270 330 320 330 L380 330 Q430 330 430 380 L430 600" fill="none" stroke="#e8d9ff" stroke-width="6" opacity="0.5"/>
        </svg>
        """;
}
