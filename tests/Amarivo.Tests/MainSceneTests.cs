using Amarivo.Screens;
using Amarivo.Shell;
using Orvane.Presentation.Parts;
using Vexa;
using Vexa.Desktop;
using Vexa.Hosting;
using Vexa.Testing;
using Vexa.UI;
using Vexa.Web;

namespace Amarivo.Tests;

/// <summary>The main scene as the shell builds it, on the headless host with a scripted page.</summary>
public sealed class MainSceneTests : IDisposable
{
    private readonly string device = Path.Combine(Path.GetTempPath(), "amarivo-scene-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(device, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private (HeadlessHost Host, MainSceneParts Parts) Build(bool development = false)
    {
        var host = new HeadlessHost(540, 960);
        DesktopPlatform.RegisterRendering();
        // The sound manager reads the stored volume when it wakes.
        DesktopPlatform.RegisterStorage(device);
        var parts = MainScene.Build(host.Scene, go => go.AddComponent<FakeWebView>(), development);
        return (host, parts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_screen_shows_a_labelled_memory_readout_only_in_development(bool development)
    {
        var (host, _) = Build(development);
        using var _ = host;
        var viewers = host.Scene.FindObjectsOfType<MemoryViewer>(includeInactive: true);
        if (!development)
        {
            Assert.Empty(viewers);
            return;
        }
        var viewer = Assert.Single(viewers);
        // The readout sits in a row whose own label says what the figure is.
        var row = viewer.GameObject.Parent!;
        Assert.Contains(row.GetComponentsInChildren<Label>(includeInactive: true), l => l.Text == SettingScreenScene.MemoryLabel);
    }
}
