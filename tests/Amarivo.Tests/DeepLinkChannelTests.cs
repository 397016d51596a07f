using Vexa.Desktop.OS;

namespace Amarivo.Tests;

public class DeepLinkChannelTests
{
    [Fact]
    public void ASecondLaunchHandsItsLinkToTheRunningShellOfTheSameDeviceFolder()
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-channel-" + Guid.NewGuid().ToString("N"));
        var other = device + "-other";
        Assert.False(SingleInstanceChannel.TryForward(device, "sorvale-app://x?openPath=a"));

        using var channel = SingleInstanceChannel.TryListen(device);
        Assert.NotNull(channel);
        // While the first channel is open, a second claim on the folder gives null and does not
        // throw.
        Assert.Null(SingleInstanceChannel.TryListen(device));
        var received = new List<string>();
        using var got = new ManualResetEventSlim();
        // The link is added before the event is set, so a test that wakes finds it in the list.
        channel!.LinkReceived += link => { lock (received) received.Add(link); got.Set(); };

        Assert.True(SingleInstanceChannel.TryForward(device, "sorvale-app://open?openPath=event%2Ftop"));
        Assert.True(got.Wait(TimeSpan.FromSeconds(5)));
        // Exactly one link: the one sent before anyone listened is not kept and delivered late.
        Assert.Equal("sorvale-app://open?openPath=event%2Ftop", Assert.Single(received));

        // Another device folder is another phone: nothing answers there.
        Assert.False(SingleInstanceChannel.TryForward(other, "sorvale-app://open"));
    }

    [Theory]
    [InlineData(null, "its window was brought to the front")]
    [InlineData("sorvale-app://open?openPath=story%2F2", "the link was opened there")]
    public void ASecondLaunchWithOrWithoutALinkHandsOverAndEndsSayingSo(string? link, string said)
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-channel-" + Guid.NewGuid().ToString("N"));
        using var running = SingleInstanceChannel.TryListen(device);
        var received = new List<string>();
        using var got = new ManualResetEventSlim();
        running!.LinkReceived += l => { lock (received) received.Add(l); got.Set(); };
        var messages = new StringWriter();
        // The last argument builds the shell's content. Throwing from it makes the test fail if
        // the second launch goes that far instead of handing over.
        int code = ShellRunner.Run(new ShellOptions { Headless = true, DeviceFolder = device, DeepLink = link }, messages,
            _ => throw new InvalidOperationException("a second shell started on the same device folder"));
        Assert.Equal(0, code);
        Assert.Contains(said, messages.ToString());
        Assert.True(got.Wait(TimeSpan.FromSeconds(5)));
        // A launch without a link still signals the running shell, with an empty string in place
        // of null.
        Assert.Equal(link ?? "", Assert.Single(received));
        // Clean-up is best effort; a folder that was never created raises
        // DirectoryNotFoundException, which is an IOException too.
        try { Directory.Delete(device, true); } catch (IOException) { }
    }

    [Fact]
    public void AStaleSocketFromACrashedShellIsReplaced()
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-channel-" + Guid.NewGuid().ToString("N"));
        var path = SingleInstanceChannel.SocketPathFor(device);
        // A plain file at the socket's path acts as the leftover: it exists but nobody answers, so
        // TryListen must replace it and not report a running shell.
        File.WriteAllText(path, "");
        using var channel = SingleInstanceChannel.TryListen(device);
        Assert.NotNull(channel);
    }

    [Fact]
    public void TheDesktopEntryRegistersTheSchemeWithAQuotedExecutableAndItsIcon()
    {
        var text = DesktopEntry.Content("/opt/my games/Amarivo", "sorvale-app");
        Assert.Contains("MimeType=x-scheme-handler/sorvale-app;", text);
        Assert.Contains("Exec=\"/opt/my games/Amarivo\" %u", text);
        Assert.Contains("\nIcon=amarivo\n", text);
        foreach (var line in new[] { "Name[ja]=", "Comment=", "Comment[ja]=" })
            Assert.Contains(text.Split('\n'), l => l.StartsWith(line, StringComparison.Ordinal) && l.Length > line.Length);
        var data = Path.Combine(Path.GetTempPath(), "amarivo-data-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(data, "applications");
        var written = DesktopEntry.Install("/usr/bin/amarivo", "sorvale-app", folder, Amarivo.Shell.AppIcon.Png(256));
        Assert.Equal(DesktopEntry.Content("/usr/bin/amarivo", "sorvale-app"), File.ReadAllText(written));
        // Replaced whole, nothing left beside it, and open to the desktop's programs as any program's file is.
        Assert.DoesNotContain(Directory.GetFiles(data, "*", SearchOption.AllDirectories), f => Path.GetFileName(f).Contains(".tmp", StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            var plain = Path.Combine(data, "plain");
            File.WriteAllText(plain, "");
            Assert.Equal(File.GetUnixFileMode(plain), File.GetUnixFileMode(written));
        }
        // The icon the entry names is in the icon theme beside it, a 256-pixel picture with the game's colours.
        using (var icon = SkiaSharp.SKBitmap.Decode(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "amarivo.png")))
        {
            Assert.Equal((256, 256), (icon.Width, icon.Height));
            Assert.Equal(0, icon.GetPixel(0, 0).Alpha);
            Assert.Equal(255, icon.GetPixel(128, 40).Alpha);
        }
        if (Environment.GetEnvironmentVariable("AMARIVO_SHOTS") is { Length: > 0 } shots)
            File.Copy(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "amarivo.png"), Path.Combine(shots, "icon.png"), overwrite: true);
        Directory.Delete(data, true);
    }
}
