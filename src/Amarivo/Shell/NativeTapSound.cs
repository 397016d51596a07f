using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Screens.Setting;
using Orvane.Presentation.Sound;
using Orvane.UseCase;
using Vexa;
using Vexa.UI;

namespace Amarivo.Shell;

/// <summary>
/// Native buttons and switches sound like the pages' links: the pages' tap sound, unless the player switched
/// effects off (効果音). The switch is the server's setting, read once the game has an account, and followed
/// as the player flips it on the settings screen.
/// </summary>
internal sealed class NativeTapSound : Component
{
    public const string TapSound = "se_tap";

    public Toggle? effectsSwitch;

    /// <summary>Plays a sound effect by id; the sound manager's in the game.</summary>
    public Action<string> play = id => SoundManager.Instance.PlaySe(id, null, 0f, null);

    /// <summary>Effects are on (the server's default) until the player's setting says otherwise.</summary>
    public bool EffectsOn { get; set; } = true;

    private UISystem? ui;

    protected override void Start()
    {
        ui = UISystem.EnsureFor(GameObject.Scene);
        ui.Clicked += OnClicked;
        effectsSwitch?.OnValueChanged.AddListener(on => EffectsOn = on);
    }

    private bool asked;

    // Asked once the game has its tokens (the boot chain sets up the account's properties anew, so this polls).
    protected override void Update()
    {
        if (asked || SingletonLookup<UserAccessUseCase>.Remembered is not { UserAuth.IsSet: true }) return;
        asked = true;
        API.GetSettingInfo(info => EffectsOn = info?.settings?.soundSetting is not (SettingScreen.BgmOnly or SettingScreen.Off), _ => { });
    }

    protected override void OnDestroy()
    {
        if (ui != null) ui.Clicked -= OnClicked;
    }

    private void OnClicked(GameObject clicked)
    {
        if (IsDestroyed || clicked.GetComponent<Selectable>() is not { } s || !s.IsInteractable()) return;
        // The effects switch itself sounds as it turns on, and is silent as it turns off.
        bool on = s == effectsSwitch ? !effectsSwitch.IsOn : EffectsOn;
        if (on) play(TapSound);
    }
}
