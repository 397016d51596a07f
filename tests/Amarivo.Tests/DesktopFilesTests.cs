using System.Xml.Linq;
using Amarivo.Shell;
using SkiaSharp;

namespace Amarivo.Tests;

public class DesktopFilesTests
{
    [Fact]
    public void TheSystemWideFilesAreTheLinkHandlingEntryAndTheIconAtEveryThemeSizeAndScalable()
    {
        var share = Path.Combine(Path.GetTempPath(), "amarivo-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            var written = DesktopFiles.Write(share, "amarivo");
            Assert.All(written, f => Assert.StartsWith(share + Path.DirectorySeparatorChar, f));
            var entry = File.ReadAllText(Path.Combine(share, "applications", "amarivo.desktop"));
            Assert.Contains("Exec=\"amarivo\" %u", entry);
            Assert.Contains("MimeType=x-scheme-handler/sorvale-app;", entry);
            foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
            {
                // Each picture is drawn at its folder's size (not one picture scaled into every folder).
                using var icon = SKBitmap.Decode(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "amarivo.png"));
                Assert.Equal((size, size), (icon.Width, icon.Height));
                Assert.Equal(0, icon.GetPixel(0, 0).Alpha);
                Assert.Equal(255, icon.GetPixel(size / 2, size * 3 / 4).Alpha);
            }
            var svg = XDocument.Load(Path.Combine(share, "icons", "hicolor", "scalable", "apps", "amarivo.svg"));
            Assert.Equal("svg", svg.Root!.Name.LocalName);
            Assert.Contains(svg.Descendants(), e => e.Name.LocalName == "linearGradient");
            Assert.True(svg.Descendants().Count(e => e.Name.LocalName == "path") >= 3, "the tile, the heart and the star");
        }
        finally
        {
            if (Directory.Exists(share)) Directory.Delete(share, true);
        }
    }
}
