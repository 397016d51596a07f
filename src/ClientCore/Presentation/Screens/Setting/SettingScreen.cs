using Orvane.Entity;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Orvane.Interface.Repository;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Parts;
using Orvane.Presentation.Screens.Error;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.Setting;

/// <summary>
/// The settings screen. The BGM volume is the device's own; every other setting lives on the game server, is
/// read from it each time the screen opens and written back each time the screen is left.
/// </summary>
public partial class SettingScreen : VexaScreen
{
    /// <summary>
    /// The member names are the text exchanged with the server: SaveSettings sends ToString() and
    /// ParseSpeed matches nameof, so renaming a member changes what is sent and accepted.
    /// AvatarDefaultView follows the same rule.
    /// </summary>
    public enum Speed
    {
        Slow = 0,
        Normal = 1,
        Fast = 2,
    }

    public enum AvatarDefaultView
    {
        Tryst = 0,
        Collection = 1,
        Interior = 2,
        Exterior = 3,
    }

    public const string On = "On";
    public const string Off = "Off";
    public const string BgmOnly = "BgmOnly";
    public const string EffectSoundOnly = "EffectSoundOnly";

    public Toggle? recoverNoticeToggle;
    public Slider? bgmVolumeSlider;
    public Toggle? seToggle;
    public Toggle? voiceToggle;
    public SpeedOption? autoPlaySpeed;
    public SpeedOption? messageSpeed;
    public AvatarDefaultViewOption? avatarDefaultView;
    public UserGameSettingRepository? userGameSettingRepository;

    private UserGameSettingRepository Repository => userGameSettingRepository ??= UserGameSettingRepository.Instance;

    public override void DisplayScreen(Action onInitComplete)
    {
        // The banner is optional: it loads beside the settings and is waited for only briefly.
        var banner = BannerDataLoader.Instance.LoadBeside(this);
        new ActionSequencer()
            .Sync(LoadSettings)
            .Sync(banner)
            .Execute(() => ActivateAndReport(onInitComplete));
    }

    public override void DisableScreen()
    {
        // Runs when a switch begins, while the widgets still hold the player's choices; the object
        // is deactivated later, in CloseScreen.
        SaveSettings();
        ContentsDispatcher.Instance.PropergateUrlHookContents(path);
    }

    public override void CloseScreen()
    {
        isDisplaying = false;
        GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Set here too because ReportDisplayed returns early, without setting it, when no callback
        // is waiting.
        isDisplaying = true;
        ReportDisplayed();
        Application.Quitting += SaveOnQuit;
    }

    /// <summary>
    /// Pairs with the subscription in OnEnable, so reopening the screen does not add a second save
    /// on quit.
    /// </summary>
    protected override void OnDisable() => Application.Quitting -= SaveOnQuit;

    // Closing the window is leaving the screen too: the player expects what they set to be kept.
    private void SaveOnQuit()
    {
        if (isDisplaying) SaveSettings();
    }

    /// <summary>
    /// Calls complete only on success. After an error the opening sequence stops here and the ready
    /// callback does not run; the retry starts a new display through the dispatcher.
    /// </summary>
    public void LoadSettings(Action complete)
    {
        API.GetSettingInfo(info =>
        {
            // A null answer is replaced by a new Settings, so ApplySettings always has an object
            // to read.
            ApplySettings(info?.settings ?? new SettingInfo.Settings());
            complete();
        }, error =>
        {
            // Retrying through the dispatcher loads again and makes the screen the current one once it opens;
            // a bare reload would show it behind the switcher's back.
            var screenPath = path;
            ContentsDispatcher.ApplicationError(ErrorStatus.RetryOrTopPage, () => ContentsDispatcher.Instance.DisplayVexaScreen(screenPath));
        });
    }

    private void ApplySettings(SettingInfo.Settings settings)
    {
        if (bgmVolumeSlider != null)
        {
            bgmVolumeSlider.NormalizedValue = Repository.Load().BgmVolume;
            // The server's sound value outranks the stored volume: a stored 0.8 with
            // EffectSoundOnly shows as 0.
            if (settings.soundSetting is EffectSoundOnly or Off) bgmVolumeSlider.NormalizedValue = 0f;
        }
        if (recoverNoticeToggle != null) recoverNoticeToggle.IsOn = settings.staminaPush == On;
        // Effects are on for both On and EffectSoundOnly, so BgmOnly and Off turn this toggle off.
        if (seToggle != null) seToggle.IsOn = settings.soundSetting is On or EffectSoundOnly;
        if (voiceToggle != null) voiceToggle.IsOn = settings.voice == On;
        if (autoPlaySpeed != null) autoPlaySpeed.Speed = ParseSpeed(settings.autoplaySpeed, autoPlaySpeed.Speed);
        if (messageSpeed != null) messageSpeed.Speed = ParseSpeed(settings.speakSpeed, messageSpeed.Speed);
        if (avatarDefaultView != null) avatarDefaultView.AvatarDefaultView = ParseView(settings.avatarDefaultView, avatarDefaultView.AvatarDefaultView);
    }

    // A name the server does not list keeps the choice the screen already has rather than jumping to the first.
    private static Speed ParseSpeed(string? name, Speed current) => name switch
    {
        nameof(Speed.Slow) => Speed.Slow,
        nameof(Speed.Normal) => Speed.Normal,
        nameof(Speed.Fast) => Speed.Fast,
        _ => current,
    };

    private static AvatarDefaultView ParseView(string? name, AvatarDefaultView current) => name switch
    {
        nameof(AvatarDefaultView.Tryst) => AvatarDefaultView.Tryst,
        nameof(AvatarDefaultView.Collection) => AvatarDefaultView.Collection,
        nameof(AvatarDefaultView.Interior) => AvatarDefaultView.Interior,
        nameof(AvatarDefaultView.Exterior) => AvatarDefaultView.Exterior,
        _ => current,
    };

    public void SaveSettings()
    {
        // Without a slider the stored volume is left untouched; the server settings below are sent
        // with a default when their widget is missing.
        if (bgmVolumeSlider != null) Repository.Save(new UserGameSetting(bgmVolumeSlider.NormalizedValue));
        API.SaveRecoverStaminaNotice(OnOff(recoverNoticeToggle), Saved, Failed);
        // Music loudness is the slider's matter, so this sends just two values: On with effects,
        // BgmOnly without them or without a toggle.
        API.SaveSoundSetting(seToggle?.IsOn == true ? On : BgmOnly, Saved, Failed);
        API.SaveVoiceSetting(OnOff(voiceToggle), Saved, Failed);
        API.SaveAutoPlaySpeed((autoPlaySpeed?.Speed ?? Speed.Normal).ToString(), Saved, Failed);
        API.SaveSpeakSpeed((messageSpeed?.Speed ?? Speed.Normal).ToString(), Saved, Failed);
        API.SaveAvatarDefaultView((avatarDefaultView?.AvatarDefaultView ?? AvatarDefaultView.Tryst).ToString(), Saved, Failed);
    }

    private static string OnOff(Toggle? toggle) => toggle?.IsOn == true ? On : Off;

    private static void Saved(string answer) => Debug.Log(answer);

    private static void Failed(Orvane.Framework.ApplicationRecoverableError error) => Debug.LogError(error.Message);
}
