using System.Diagnostics;
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.OS;

/// <summary>Registers the shell as the handler of the game's deep-link scheme with the desktop.</summary>
public static class DesktopEntry
{
    public const string FileName = "amarivo.desktop";

    /// <summary>The icon's name in the desktop's icon theme.</summary>
    public const string IconName = "amarivo";

    public static string Content(string executable, string scheme) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Name=Amarivo\n" +
        "Name[ja]=Amarivo 〜星降る庭の約束〜\n" +
        "GenericName=Romance game\n" +
        "GenericName[ja]=恋愛ゲーム\n" +
        "Comment=A story of love and stars: promises made in a garden where the stars fall\n" +
        "Comment[ja]=恋と星のものがたり。星降る庭で交わした約束の物語\n" +
        "Keywords=romance;love;story;visual novel;\n" +
        "Keywords[ja]=恋愛;ラブストーリー;ノベル;\n" +
        $"Icon={IconName}\n" +
        $"Exec={Quote(executable)} %u\n" +
        "Terminal=false\n" +
        "Categories=Game;\n" +
        $"MimeType=x-scheme-handler/{scheme};\n" +
        "StartupNotify=true\n";

    /// <summary>
    /// Writes the entry into the user's applications folder and makes it the scheme's default handler; the icon
    /// (PNG, <paramref name="iconSize"/> pixels square) goes into the icon theme beside it.
    /// </summary>
    public static string Install(string executable, string scheme, string? applicationsFolder = null, byte[]? iconPng = null, int iconSize = 256)
    {
        var folder = applicationsFolder ?? Path.Combine(
            Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
            "applications");
        var path = Path.Combine(folder, FileName);
        // The desktop's menu and icon theme read these, in folders of the desktop's own.
        AtomicFile.WriteAllText(path, Content(executable, scheme), AtomicFile.Shared, AtomicFile.SharedDirectory);
        if (iconPng != null)
        {
            var theme = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(folder))!, "icons", "hicolor");
            var icon = Path.Combine(theme, $"{iconSize}x{iconSize}", "apps", IconName + ".png");
            AtomicFile.Write(icon, iconPng, AtomicFile.Shared, AtomicFile.SharedDirectory);
            TryRun("gtk-update-icon-cache", "--quiet", "--ignore-theme-index", theme);
        }
        TryRun("xdg-mime", "default", FileName, "x-scheme-handler/" + scheme);
        TryRun("update-desktop-database", folder);
        return path;
    }

    // Desktop-entry Exec quoting: wrap in double quotes and escape the few characters the format reserves.
    private static string Quote(string arg) =>
        "\"" + arg.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$") + "\"";

    private static void TryRun(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The tool is optional; the entry file alone is enough for most desktops.
        }
    }
}
