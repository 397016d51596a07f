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
        Assert.Null(SingleInstanceChannel.TryListen(device));
        var received = new List<string>();
        using var got = new ManualResetEventSlim();
        channel!.LinkReceived += link => { lock (received) received.Add(link); got.Set(); };

        Assert.True(SingleInstanceChannel.TryForward(device, "sorvale-app://open?openPath=event%2Ftop"));
        Assert.True(got.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal("sorvale-app://open?openPath=event%2Ftop", Assert.Single(received));

        // Another device folder is another phone: nothing answers there.
        Assert.False(SingleInstanceChannel.TryForward(other, "sorvale-app://open"));
    }

    [Fact]
    public void AStaleSocketFromACrashedShellIsReplaced()
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-channel-" + Guid.NewGuid().ToString("N"));
        var path = SingleInstanceChannel.SocketPathFor(device);
        File.WriteAllText(path, "");
        using var channel = SingleInstanceChannel.TryListen(device);
        Assert.NotNull(channel);
    }

    [Fact]
    public void TheDesktopEntryRegistersTheSchemeWithAQuotedExecutable()
    {
        var text = DesktopEntry.Content("/opt/my games/Amarivo", "sorvale-app");
        Assert.Contains("MimeType=x-scheme-handler/sorvale-app;", text);
        Assert.Contains("Exec=\"/opt/my games/Amarivo\" %u", text);
        var folder = Path.Combine(Path.GetTempPath(), "amarivo-apps-" + Guid.NewGuid().ToString("N"));
        var written = DesktopEntry.Install("/usr/bin/amarivo", "sorvale-app", folder);
        Assert.Equal(DesktopEntry.Content("/usr/bin/amarivo", "sorvale-app"), File.ReadAllText(written));
        Directory.Delete(folder, true);
    }
}
