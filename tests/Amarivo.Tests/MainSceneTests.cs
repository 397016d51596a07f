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

    [Fact]
    public void Native_buttons_sound_the_pages_tap_while_effects_are_on_and_the_effects_switch_decides_for_itself()
    {
        var (host, _) = Build();
        using var _h = host;
        var taps = host.Scene.FindObjectsOfType<NativeTapSound>().Single();
        var heard = new List<string>();
        taps.play = heard.Add;
        var canvas = new GameObject(host.Scene, "TestCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 30000;
        var button = Widgets.Button(canvas, "OK", () => { }, "Button");
        button.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.75f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 120));
        var effects = Widgets.Toggle(canvas, "効果音", null, true, "Effects");
        effects.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.25f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 120));
        effects.OnValueChanged.AddListener(on => taps.EffectsOn = on);
        taps.effectsSwitch = effects;
        host.Step();

        void Tap(Selectable s)
        {
            var c = s.RectTransform.ScreenRect.Center;
            host.Click(c.X, c.Y);
            host.Step();
        }

        // (what is tapped, sound heard): effects on, switched off (silent), off, switched on (heard), disabled.
        Tap(button);
        Assert.Equal(["se_tap"], heard);
        Tap(effects);
        Tap(button);
        Assert.Equal(["se_tap"], heard);
        Tap(effects);
        Assert.Equal(["se_tap", "se_tap"], heard);
        button.Interactable = false;
        Tap(button);
        Assert.Equal(["se_tap", "se_tap"], heard);
    }

    [Theory]
    [InlineData("503", "メンテナンス中")]
    [InlineData("500", "サーバーエラー")]
    [InlineData("502", "サーバーエラー")]
    [InlineData("404", "ページが見つかりません")]
    [InlineData("net::ERR_CONNECTION_REFUSED", "通信エラー")]
    [InlineData("net::ERR_FAILED", "通信エラー")]
    [InlineData(null, "通信エラー")]
    [InlineData("something else", FailureExplanation.DefaultTitle)]
    public void A_failed_load_is_explained_by_what_it_reported(string? error, string title)
    {
        var (t, message) = FailureExplanation.Explain(error);
        Assert.Equal(title, t);
        Assert.NotEmpty(message);
        if (error is { Length: 3 } && error != "503") Assert.Contains(error, message);
    }
}
