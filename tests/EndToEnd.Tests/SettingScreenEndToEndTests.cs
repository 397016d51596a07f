/*
 * Changes settings in one shell, disposes it, starts a second shell on the same device folder and
 * expects the changes there. The first half opens the screen from a link in the page, the second
 * through a deep link, and both pass through Opened, which waits for the switch to end. Values are
 * checked on the controls and also where they take effect, in SoundManager and NativeTapSound. The
 * first shell may only close once the server has answered the updates, or the second could read
 * old values.
 */
using Amarivo.Shell;
using Orvane.Presentation.Parts;
using Orvane.Presentation.Screens.Main;
using Orvane.Presentation.Screens.Setting;
using Orvane.Presentation.Sound;
using Vexa;
using Vexa.UI;

namespace EndToEnd.Tests;

/// <summary>The settings screen in the whole shell: reached from the page, left with its back button, kept over a restart.</summary>
public class SettingScreenEndToEndTests
{
    [Fact]
    public void SettingsChangedOnTheScreenSurviveARestart()
    {
        // The folder is chosen here rather than by the bed because two shells in turn must use it.
        var device = Path.Combine(Path.GetTempPath(), "amarivo-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            // Without keepDevice, disposing this bed would delete the folder the restart depends
            // on.
            using (var bed = ShellBed.Start(device: device, keepDevice: true))
            {
                var saved = new List<string>();
                // Collects the server's accepted updates from the log lines. The list is locked
                // here and where it is read, as a line may be logged from another thread.
                Debug.EnableSink(line => { lock (saved) if (line.Contains("\"result\":true,\"name\"", StringComparison.Ordinal)) saved.Add(line); });
                Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet), "the first page was not shown");
                // The new address takes over the access token from the current page's own query.
                bed.Run("location.href = '/mypage/?access_token=' + new URLSearchParams(location.search).get('access_token')");
                Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/") && bed.Screen.IsReadyDisplayScreen));
                bed.StepFor(0.3);
                bed.Run("$('a.menu-item[href=\"/native/setting\"]').trigger('click')");
                var screen = Opened(bed);

                // The reference server's defaults, the device's default volume, the banner and the friend badge.
                Assert.Equal(0.5f, screen.bgmVolumeSlider!.NormalizedValue, 3);
                Assert.True(screen.voiceToggle!.IsOn);
                Assert.Equal(SettingScreen.Speed.Normal, screen.autoPlaySpeed!.Speed);
                Assert.True(bed.StepUntil(() => screen.GetComponentInChildren<MenuBanner>()!.CurrentState == MenuBanner.State.Playing));
                Assert.True(bed.StepUntil(() => screen.GetComponentInChildren<Menu>()!.friendNoticeIcon!.ActiveSelf));
                Assert.Equal("3", screen.GetComponentInChildren<Menu>()!.friendNoticeCountText!.Text);

                // The slider's value runs on a scale of 100, so 30 is a normalised 0.3 and the
                // same volume in the sound manager.
                screen.bgmVolumeSlider.Value = 30;
                Assert.Equal(0.3f, SoundManager.Instance.AudioBgm.Volume, 3);
                screen.voiceToggle.IsOn = false;
                // Native taps follow the effects switch at once.
                var taps = bed.Host.Scene.FindObjectOfType<NativeTapSound>()!;
                Assert.True(taps.EffectsOn);
                screen.seToggle!.IsOn = false;
                Assert.False(taps.EffectsOn);
                Choice<SpeedSelector>(screen, s => s.speedOption == screen.autoPlaySpeed && s.speed == SettingScreen.Speed.Fast).IsOn = true;
                Choice<AvatarDefaultViewSelector>(screen, s => s.TargetAvatarDefaultView == SettingScreen.AvatarDefaultView.Exterior).IsOn = true;

                // A tap on the back button, through the window's input like a player's; the tap effect answers it.
                CoinPurchaseTests.Tap(bed, screen.GetComponentInChildren<BackButton>()!);
                bed.Host.Step();
                Assert.NotEmpty(bed.Host.Scene.FindObjectOfType<TapEffect>()!.listEffect);
                Assert.True(bed.StepUntil(() => bed.PageShown && bed.Url!.Contains("/mypage/") && !screen.IsDisplaying));
                // Waiting here keeps the shell alive until the updates are answered; leaving the
                // block earlier could cut them off.
                Assert.True(bed.StepUntil(() => { lock (saved) return saved.Count >= 6; }), "the server did not answer all six updates");
            }

            // This bed does not keep the device, so its disposal removes the folder.
            using (var bed = ShellBed.Start(device: device))
            {
                Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet), "the first page was not shown after the restart");
                // The volume is already in force with only the first page shown, before the
                // settings screen has been opened in this shell.
                Assert.Equal(0.3f, SoundManager.Instance.AudioBgm.Volume, 3);
                // The next start reads the switch from the server before any native screen opened.
                Assert.True(bed.StepUntil(() => !bed.Host.Scene.FindObjectOfType<NativeTapSound>()!.EffectsOn), "native taps still sound with effects off");
                bed.Parts.DeepLinks.Deliver("sorvale-app://open?openPath=native%2Fsetting");
                var screen = Opened(bed);
                Assert.Equal(0.3f, screen.bgmVolumeSlider!.NormalizedValue, 3);
                Assert.False(screen.voiceToggle!.IsOn);
                Assert.False(screen.seToggle!.IsOn);
                Assert.Equal(SettingScreen.Speed.Fast, screen.autoPlaySpeed!.Speed);
                // The toggle is polled because it may follow the speed value some frames later.
                Assert.True(bed.StepUntil(() => Choice<SpeedSelector>(screen, s => s.speedOption == screen.autoPlaySpeed && s.speed == SettingScreen.Speed.Fast).IsOn));
                Assert.True(Choice<AvatarDefaultViewSelector>(screen, s => s.TargetAvatarDefaultView == SettingScreen.AvatarDefaultView.Exterior).IsOn);
            }
        }
        finally
        {
            // Takes the log sink away, so later tests do not feed this test's list.
            Debug.Disable();
            // After a full run the second bed has already deleted the folder, and the resulting
            // DirectoryNotFoundException is an IOException.
            try { Directory.Delete(device, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Waits until the settings screen is current and the switch has finished, then checks that the
    /// web view is hidden and the history path matches. Callers can use the controls straight away.
    /// </summary>
    private static SettingScreen Opened(ShellBed bed)
    {
        var screen = bed.Parts.Dispatcher.screens.OfType<SettingScreen>().Single();
        Assert.True(bed.StepUntil(() => bed.Parts.Dispatcher.Switcher!.CurrentScreen == screen && !bed.Parts.Dispatcher.Switcher.IsScreenSwitching),
            "the settings screen did not open");
        Assert.False(bed.Screen.IsDisplaying);
        Assert.Equal("/native/setting", bed.Parts.History.GetCurrentPath());
        return screen;
    }

    /// <summary>
    /// Finds the toggle beside the one selector that matches, inactive ones included. Single throws
    /// when none or several match, so the condition must be exact.
    /// </summary>
    private static Toggle Choice<T>(SettingScreen screen, Func<T, bool> which) where T : Component =>
        screen.GameObject.GetComponentsInChildren<T>(includeInactive: true).Single(which).GetComponent<Toggle>()!;
}
