using System.Globalization;
using System.Text.RegularExpressions;
using Amarivo.Ui;
using Vexa;

namespace Amarivo.Tests;

/// <summary>The shell's colours are the pages' palette: each one against its custom property in the pages' stylesheet.</summary>
public sealed partial class ThemeTests
{
    [Fact]
    public void EveryThemeColourIsThePagesOwn()
    {
        var css = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "web", "lib", "amarivo.css"));
        var root = css[css.IndexOf(":root", StringComparison.Ordinal)..css.IndexOf('}', StringComparison.Ordinal)];
        var palette = Property().Matches(root).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value.ToLowerInvariant());
        (string Name, Color Colour)[] theme =
        [
            ("pink", Theme.Pink), ("pink-deep", Theme.PinkDeep), ("pink-soft", Theme.PinkSoft), ("violet", Theme.Violet),
            ("violet-deep", Theme.VioletDeep), ("lilac", Theme.Lilac), ("cream", Theme.Cream), ("gold", Theme.Gold),
            ("mint", Theme.Mint), ("ink", Theme.Ink), ("ink-soft", Theme.InkSoft),
        ];
        foreach (var (name, colour) in theme)
            Assert.Equal((name, palette[name]), (name, Hex(colour)));
    }

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)Math.Round(c.R * 255):x2}{(int)Math.Round(c.G * 255):x2}{(int)Math.Round(c.B * 255):x2}");

    [GeneratedRegex(@"--([a-z-]+):\s*(#[0-9a-fA-F]{6})\s*;")]
    private static partial Regex Property();
}
