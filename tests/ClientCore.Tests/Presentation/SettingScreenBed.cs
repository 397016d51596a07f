/*
 * Builds a complete settings screen inside a PresentationBed and connects it to a scripted HTTP
 * server, a temporary preference folder and a virtual audio device. The constructor does all the
 * wiring in a fixed order, puts its screen in place of the bed's own setting screen, shows the
 * first page and starts the BGM. A test then adjusts ServerSettings, SettingsStatus or
 * HoldSettings, calls Open, works the switches and calls Leave, which returns the update bodies
 * that Answer collected from the server side. Dispose undoes the static event subscription and
 * removes the folder.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using ClientCore.Tests.GameApi;
using Orvane.Config;
using Orvane.Entity;
using Orvane.Interface.GameApi;
using Orvane.Interface.Repository;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Parts;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Setting;
using Orvane.Presentation.Sound;
using Vexa;
using Vexa.Audio;
using Vexa.Desktop;
using Vexa.Desktop.Storage;
using Vexa.Net;
using Vexa.UI;

namespace ClientCore.Tests.Presentation;

/// <summary>
/// The settings screen, wired as a scene wires it (slider with its volume part on the BGM group, switches, speed
/// and view choices in one-of-many groups), in the routing bed against a scripted game server; real preference
/// file, virtual audio device with a BGM playing.
/// </summary>
public sealed class SettingScreenBed : IDisposable
{
    public readonly ScriptedHttpServer Server;
    public readonly PresentationBed Routing;
    public readonly SettingScreen Screen;
    public readonly Slider Volume;
    public readonly Toggle Notice, Se, Voice;
    public readonly Dictionary<SettingScreen.Speed, Toggle> AutoPlay = new(), Message = new();
    public readonly Dictionary<SettingScreen.AvatarDefaultView, Toggle> Views = new();
    public readonly Dictionary<SettingScreen.AvatarDefaultView, Label> ViewNames = new();
    public readonly SoundManager Sound;
    public readonly List<string> Log = new();
    /// <summary>
    /// Filled by onError for each application error raised while the bed lives; Retry is null when
    /// the error carried no action.
    /// </summary>
    public readonly List<(ErrorStatus Status, Action? Retry)> Errors = new();

    /// <summary>The server's settings record; a status other than 200 answers that status instead.</summary>
    public Dictionary<string, object> ServerSettings = new()
    {
        ["autoplaySpeed"] = "Fast",
        ["avatarDefaultView"] = "Interior",
        ["moveSkip"] = "On",
        ["pictureQuality"] = "High",
        ["soundSetting"] = "On",
        ["speakSpeed"] = "Slow",
        ["trystVoiceId"] = 3,
        ["voice"] = "Off",
        ["staminaPush"] = "On",
    };

    /// <summary>
    /// Read anew at each settings request, so a test can let one opening fail and the next succeed.
    /// </summary>
    public int SettingsStatus = 200;

    /// <summary>When set, the settings request is answered only once it is set (a slow server).</summary>
    public ManualResetEventSlim? HoldSettings;

    /// <summary>Bodies of the setting updates, by the endpoint's last path segment, in arrival order.</summary>
    public readonly ConcurrentQueue<(string Name, string Body)> Updates = new();

    private readonly VirtualAudioBackend device;
    /// <summary>
    /// The GUID gives each bed its own preference folder, so a volume stored by one test cannot
    /// reach another.
    /// </summary>
    private readonly string deviceFolder = Path.Combine(Path.GetTempPath(), "amarivo-setting-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the very delegate that was subscribed.
    /// </summary>
    private readonly Action<ErrorStatus, Action?, Action?> onError;

    /// <summary>
    /// With a null storedVolume nothing is saved, and the screen starts from whatever the
    /// repository loads without a stored setting.
    /// </summary>
    public SettingScreenBed(float? storedVolume = null)
    {
        // The server comes first because the routing bed needs its base URL. Answer can already
        // use ServerSettings and Updates, since field initialisers run before the constructor
        // body.
        Server = new ScriptedHttpServer(Answer);
        Routing = PresentationBedWith(Server.BaseUrl);
        // Storage must point at the temporary folder before the volume is saved further down.
        DesktopPlatform.RegisterStorage(deviceFolder);
        DesktopPlatform.RegisterRendering();
        device = VirtualAudioBackend.Install();
        VirtualResources.Install().AddClip("Audio/BGM/bgm_mypage", 30);
        NetworkReachability.SystemQuery = () => true;
        // Lines may arrive from several threads, and the lock keeps their Add calls from
        // colliding.
        Debug.EnableSink(line => { lock (Log) Log.Add(line); });
        onError = (status, retry, _) => Errors.Add((status, retry));
        ContentsDispatcher.ApplicationErrorRaised += onError;
        // These four texts become the labels of the view choices, so they are set before the
        // screen is built.
        AppConfigValues.UpdateValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameTryst, "逢引");
        AppConfigValues.UpdateValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameCollection, "別邸");
        AppConfigValues.UpdateValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameInterior, "本邸");
        AppConfigValues.UpdateValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameExterior, "お庭");
        new GameObject("API").AddComponent<API>();
        Routing.Host.Scene.FindRoot("System")!.AddComponent<BannerDataLoader>();
        Orvane.Presentation.Screens.Main.WebViewScreen.SetUserAgent("Mozilla/5.0 TestChrome/1.0");
        if (storedVolume is float v) UserGameSettingRepository.Instance.Save(new UserGameSetting(v));

        // Without fade times the BGM's gain equals its volume at once, which lets tests compare
        // the gain exactly after a slider move.
        Sound = SoundManager.CreateTemplate(
            g => { g.resourcesRoot = "BGM"; g.fadeInSec = 0; g.fadeOutSec = 0; },
            g => { g.resourcesRoot = "SE"; },
            g => { g.resourcesRoot = "Voice"; }).Instantiate<SoundManager>();

        var canvas = Routing.Host.Scene.FindRoot("Canvas")!;
        var root = new GameObject("SettingScreen", canvas);
        root.AddComponent<RectTransform>().Stretch();
        root.SetActive(false);
        // Each component gets its references only after AddComponent, so the root is inactive and
        // activation is suspended until the whole tree is wired.
        using (Routing.Host.Scene.SuspendActivation())
        {
            Screen = root.AddComponent<SettingScreen>();
            Screen.Path = "/native/setting";
            // The slider runs in whole percent while the stored volume is a fraction: a stored 0.4
            // stands at 40, and its NormalizedValue is 0.4 again.
            Volume = Widgets.Slider(root, 0, 100);
            Volume.WholeNumbers = true;
            var level = Widgets.Label(Volume.GameObject, "");
            var volume = Volume.GameObject.AddComponent<SoundVolume>();
            volume.audioManager = Sound.AudioBgm;
            volume.level = level;
            Notice = Widgets.Toggle(root, "通知");
            Se = Widgets.Toggle(root, "効果音");
            Voice = Widgets.Toggle(root, "ボイス");
            Screen.bgmVolumeSlider = Volume;
            Screen.recoverNoticeToggle = Notice;
            Screen.seToggle = Se;
            Screen.voiceToggle = Voice;
            Screen.autoPlaySpeed = SpeedChoice(root, AutoPlay);
            Screen.messageSpeed = SpeedChoice(root, Message);
            var views = Widgets.Container(root, "Views").GameObject;
            var viewGroup = views.AddComponent<ToggleGroup>();
            Screen.avatarDefaultView = views.AddComponent<AvatarDefaultViewOption>();
            foreach (var view in Enum.GetValues<SettingScreen.AvatarDefaultView>())
            {
                // The question mark is replaced by the configured view name through the name
                // component added below.
                var toggle = Widgets.Toggle(views, "?", viewGroup);
                var selector = toggle.GameObject.AddComponent<AvatarDefaultViewSelector>();
                selector.avatarDefaultView = view;
                selector.avatarDefaultViewOption = Screen.avatarDefaultView;
                var name = toggle.GameObject.AddComponent<AvatarDefaultViewNameModfier>();
                name.avatarDefaultViewSelector = selector;
                // The root is inactive at this point, so a search that leaves out inactive objects
                // would miss the label.
                name.labelText = toggle.GameObject.GetComponentInChildren<Label>(includeInactive: true);
                Views[view] = toggle;
                ViewNames[view] = name.labelText!;
            }
        }
        // Both screens would answer to the same native path, so the bed's own one is taken out
        // before this one goes in.
        Routing.Dispatcher.screens.Remove(Routing.Setting);
        Routing.Dispatcher.screens.Insert(0, Screen);
        Routing.SignIn();
        Routing.Dispatcher.DisplayFirstPage();
        // The page has to be displayed before a test opens the settings from it, and Leave expects
        // to return to it.
        Assert.True(Routing.Host.StepUntil(() => Routing.WebScreen.IsDisplaying, 30));
        Sound.PlayBgm("bgm_mypage");
        Routing.Steps(3);
    }

    private static PresentationBed PresentationBedWith(string baseUrl) => new(autoLoad: true, baseUrl: baseUrl);

    /// <summary>
    /// Builds one group of toggles, one for each Speed value, and enters them in the given
    /// dictionary so tests can reach a toggle by its value. It serves both the autoplay and the
    /// message speed.
    /// </summary>
    private static SpeedOption SpeedChoice(GameObject root, Dictionary<SettingScreen.Speed, Toggle> toggles)
    {
        var row = Widgets.Container(root, "Speeds").GameObject;
        var group = row.AddComponent<ToggleGroup>();
        var option = row.AddComponent<SpeedOption>();
        foreach (var speed in Enum.GetValues<SettingScreen.Speed>())
        {
            var toggle = Widgets.Toggle(row, speed.ToString(), group);
            var selector = toggle.GameObject.AddComponent<SpeedSelector>();
            selector.speed = speed;
            selector.speedOption = option;
            toggles[speed] = toggle;
        }
        return option;
    }

    /// <summary>
    /// Plays the game server for every request. Unknown paths get a 404, so a call the bed does not
    /// expect fails instead of passing unnoticed.
    /// </summary>
    private ScriptedResponse Answer(RecordedRequest request)
    {
        if (request.Path == "/user/settings/info")
        {
            // Blocks only the thread that answers, so the test can go on stepping. A null hold
            // skips the wait, and after 30 seconds the answer goes out even if the event was never
            // set.
            HoldSettings?.Wait(TimeSpan.FromSeconds(30));
            return SettingsStatus == 200
                ? ScriptedResponse.Json(200, JsonSerializer.Serialize(new { settings = ServerSettings }))
                : ScriptedResponse.Json(SettingsStatus, "{}");
        }
        if (request.Path.StartsWith("/user/settings/update/", StringComparison.Ordinal))
        {
            // The range cuts off the common prefix, so a path ending in update/voice is stored
            // under the name voice.
            Updates.Enqueue((request.Path["/user/settings/update/".Length..], request.BodyText));
            return ScriptedResponse.Json(200, "{\"result\":true}");
        }
        // The screen's load asks for this after the settings have arrived, which makes the request
        // a usable sign that the load went on.
        if (request.Path == "/mypage/noticeCounts") return ScriptedResponse.Json(200, "{\"campaignImagePath\":\"\"}");
        return ScriptedResponse.Text(404, "not found");
    }

    /// <summary>Opens the screen from the page, as a page link does, and waits until it is the current screen.</summary>
    public void Open()
    {
        Assert.True(Routing.Dispatcher.DisplayVexaScreen("/native/setting"));
        // The settings come over real HTTP, so this waits in real time. Being the current screen
        // is not enough: the switch must also have ended, or the old screen could still be
        // showing.
        Assert.True(Routing.Host.StepUntilReal(() => Routing.Switcher.CurrentScreen == Screen && !Routing.Switcher.IsScreenSwitching, TimeSpan.FromSeconds(20)),
            "the settings screen did not open");
        Routing.Steps(2);
    }

    /// <summary>Leaves the screen with the back button's action and waits for the six updates.</summary>
    public Dictionary<string, string> Leave()
    {
        // Drops updates from an earlier leaving, so that the count of six and the returned bodies
        // belong to this one.
        Updates.Clear();
        Orvane.Presentation.Screens.Main.History.Instance.Back();
        Assert.True(Routing.Host.StepUntilReal(() => Updates.Count >= 6 && Routing.Switcher.CurrentScreen == Routing.WebScreen && !Routing.Switcher.IsScreenSwitching, TimeSpan.FromSeconds(20)),
            "the six setting updates were not all sent");
        // ToDictionary throws on a repeated name, so a setting sent twice fails the test here.
        return Updates.ToDictionary(u => u.Name, u => u.Body);
    }

    public float StoredVolume => UserGameSettingRepository.Instance.Load().BgmVolume;

    /// <summary>The gain the device plays the BGM with now.</summary>
    public float BgmGain => device.Sounding.Single(v => v.Clip!.Name.EndsWith("bgm_mypage", StringComparison.Ordinal)).Gain;

    /// <summary>
    /// The error event is static and outlives the bed, so a handler left on it would go on
    /// collecting errors from later tests. An IOException while deleting the folder is ignored;
    /// other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        ContentsDispatcher.ApplicationErrorRaised -= onError;
        Routing.Dispose();
        Server.Dispose();
        try { Directory.Delete(deviceFolder, recursive: true); } catch (IOException) { }
    }
}
