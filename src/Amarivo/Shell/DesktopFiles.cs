using Vexa.Desktop.OS;

namespace Amarivo.Shell;

/// <summary>
/// The files a system-wide installation puts into the desktop's shared data folder (/usr/share): the menu entry
/// that also handles the game's links, and the icon at every size of the icon theme plus a scalable one.
/// </summary>
public static class DesktopFiles
{
    /// <summary>The fixed sizes of the hicolor theme, the one every desktop falls back to.</summary>
    public static readonly int[] IconSizes = [16, 22, 24, 32, 36, 48, 64, 72, 96, 128, 192, 256, 512];

    /// <summary>Writes the entry and the icons under <paramref name="share"/>, laid out as /usr/share is.</summary>
    public static IReadOnlyList<string> Write(string share, string executable)
    {
        var written = new List<string>();
        void Put(string relative, byte[] data)
        {
            var path = Path.Combine(share, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            written.Add(path);
        }
        Put(Path.Combine("applications", DesktopEntry.FileName),
            System.Text.Encoding.UTF8.GetBytes(DesktopEntry.Content(executable, Orvane.Config.AppConfig.SchemeName)));
        foreach (var size in IconSizes)
            Put(Path.Combine("icons", "hicolor", $"{size}x{size}", "apps", DesktopEntry.IconName + ".png"), AppIcon.Png(size));
        Put(Path.Combine("icons", "hicolor", "scalable", "apps", DesktopEntry.IconName + ".svg"), AppIcon.Svg());
        return written;
    }
}
