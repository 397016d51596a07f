using System.Text.RegularExpressions;

namespace Amarivo.Server.Pages;

/// <summary>
/// Writes the game's drawings as standalone SVG files at a given pixel size, for tools that make content from
/// them (scripts/make-movie renders the opening movie's pictures from these).
/// </summary>
internal static partial class ArtExport
{
    public static IReadOnlyList<string> Write(string directory)
    {
        Directory.CreateDirectory(directory);
        var files = new (string Name, string Svg)[]
        {
            ("rei-smile.svg", Sized(Art.Rei("rei", "smile"), 600, 800)),
            ("rei-soft.svg", Sized(Art.Rei("rei", "soft"), 600, 800)),
            ("star-garden.svg", Sized(Art.StarGarden, 1080, 1920)),
            // The page colours the heart through CSS; a file needs its colour written in.
            ("heart.svg", Sized(Art.Heart("heart").Replace("currentColor", "#ff86b3", StringComparison.Ordinal), 96, 87)),
        };
        var written = new List<string>();
        foreach (var (name, svg) in files)
        {
            var path = Path.Combine(directory, name);
            File.WriteAllText(path, svg);
            written.Add(path);
        }
        return written;
    }

    /// <summary>The drawing with a pixel size and the SVG namespace on its root element.</summary>
    internal static string Sized(string svg, int width, int height)
    {
        var root = RootTag().Match(svg);
        if (!root.Success) throw new InvalidOperationException("not an SVG drawing");
        var tag = root.Value;
        var attributes = $" width=\"{width}\" height=\"{height}\"";
        if (!tag.Contains("xmlns=", StringComparison.Ordinal)) attributes += " xmlns=\"http://www.w3.org/2000/svg\"";
        return svg[..root.Index] + "<svg" + attributes + tag[4..] + svg[(root.Index + tag.Length)..];
    }

    [GeneratedRegex("<svg\\b[^>]*>")]
    private static partial Regex RootTag();
}
