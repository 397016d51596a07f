/*
 * Tests the settings screen end to end through SettingScreenBed: what the server's record and the
 * stored volume do to the controls, what is sent and stored on leaving, and how failed, late or
 * refused loads are handled. The usual path is to prepare the bed's server values, Open, change
 * controls, Leave and compare the returned bodies. Changes to the server values must come before
 * Open, because the screen reads them while loading. The toggle decorations are tested separately
 * on a bare HeadlessHost, without server or routing.
 */
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Setting;
using Vexa;
using Vexa.Hosting;
using Vexa.Rendering;
using Vexa.UI;
using Speed = Orvane.Presentation.Screens.Setting.SettingScreen.Speed;
using View = Orvane.Presentation.Screens.Setting.SettingScreen.AvatarDefaultView;

namespace ClientCore.Tests.Presentation;

public class SettingScreenTests
{
    /// <summary>
    /// The effect switch alone decides what is sent: on gives On, off gives BgmOnly. A server value
    /// of EffectSoundOnly therefore goes back as On and Off goes back as BgmOnly, while the silent
    /// BGM lives on as a stored volume of 0 in place of the earlier 0.5.
    /// </summary>
    [Theory]
    // server sound setting, stored volume -> slider, effect switch, volume stored on leaving, sound setting sent
    [InlineData("EffectSoundOnly", 0.5f, 0f, true, "On")]
    [InlineData("Off", 0.5f, 0f, false, "BgmOnly")]
    [InlineData("On", 0.4f, 0.4f, true, "On")]
    [InlineData("BgmOnly", 0.7f, 0.7f, false, "BgmOnly")]
    public void TheSoundSettingDecidesSliderAndEffectSwitchAndLeavingSendsAllSixUnchanged(
        string soundSetting, float stored, float slider, bool effects, string sent)
    {
        using var bed = new SettingScreenBed(stored);
        bed.ServerSettings["soundSetting"] = soundSetting;
        bed.Open();
        Assert.Equal(slider, bed.Volume.NormalizedValue, 3);
        Assert.Equal(effects, bed.Se.IsOn);
        Assert.True(bed.Notice.IsOn);
        Assert.False(bed.Voice.IsOn);

        var updates = bed.Leave();
        Assert.Equal(slider, bed.StoredVolume, 3);
        // Compares the whole dictionary, so a missing or an additional update fails too. Server
        // values without a control here, such as moveSkip, are not sent back.
        Assert.Equal(new Dictionary<string, string>
        {
            ["staminaPush"] = "{\"staminaPush\":\"On\"}",
            ["soundSetting"] = "{\"soundSetting\":\"" + sent + "\"}",
            ["voice"] = "{\"voice\":\"Off\"}",
            ["autoplaySpeed"] = "{\"autoplaySpeed\":\"Fast\"}",
            ["speakSpeed"] = "{\"speakSpeed\":\"Slow\"}",
            ["avatarDefaultView"] = "{\"avatarDefaultView\":\"Interior\"}",
        }, updates);
    }

    [Fact]
    public void MovingTheSliderChangesThePlayingBgmAtOnceAndLaterPlays()
    {
        using var bed = new SettingScreenBed(0.5f);
        bed.Open();
        Assert.Equal(0.5f, bed.BgmGain, 3);
        // 20 on the 0 to 100 slider is a gain of 0.2. No step follows before the checks, so the
        // playing sound, the label and the group's volume must all change within the assignment.
        bed.Volume.Value = 20;
        Assert.Equal(0.2f, bed.BgmGain, 3);
        Assert.Equal("20", bed.Volume.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(0.2f, bed.Sound.AudioBgm.Volume, 3);

        // The stored volume changes only when the screen is left.
        Assert.Equal(0.5f, bed.StoredVolume, 3);
        bed.Leave();
        Assert.Equal(0.2f, bed.StoredVolume, 3);
    }

    [Fact]
    public void ChoicesFollowTheServerAndTheSwitchesTheyAreSetWith()
    {
        using var bed = new SettingScreenBed();
        bed.Open();
        Assert.True(bed.AutoPlay[Speed.Fast].IsOn);
        Assert.True(bed.Message[Speed.Slow].IsOn);
        Assert.True(bed.Views[View.Interior].IsOn);
        // The dictionary was filled in enum order and nothing was removed, so its values come out
        // as Tryst, Collection, Interior, Exterior.
        Assert.Equal(new[] { "逢引", "別邸", "本邸", "お庭" }, bed.ViewNames.Values.Select(l => l.Text));

        // Each of these controls is moved away from the server's value, so the bodies below can
        // only come from the switches. The message speed stays untouched for the second opening.
        bed.AutoPlay[Speed.Normal].IsOn = true;
        bed.Views[View.Exterior].IsOn = true;
        bed.Notice.IsOn = false;
        bed.Voice.IsOn = true;
        bed.Se.IsOn = false;
        var updates = bed.Leave();
        Assert.Equal("{\"autoplaySpeed\":\"Normal\"}", updates["autoplaySpeed"]);
        Assert.Equal("{\"avatarDefaultView\":\"Exterior\"}", updates["avatarDefaultView"]);
        Assert.Equal("{\"staminaPush\":\"Off\"}", updates["staminaPush"]);
        Assert.Equal("{\"voice\":\"On\"}", updates["voice"]);
        Assert.Equal("{\"soundSetting\":\"BgmOnly\"}", updates["soundSetting"]);

        // Opened again after the server changed (another device, a transfer): the switches show the new choices;
        // a name the server does not list keeps the choice already there.
        bed.ServerSettings["autoplaySpeed"] = "Slow";
        // Turbo is no Speed value, so the message speed stays at Slow, and that is also what
        // leaving sends.
        bed.ServerSettings["speakSpeed"] = "Turbo";
        // The lower-case name does not match the Tryst view, because names are compared with their
        // case; the Exterior choice made before stays on.
        bed.ServerSettings["avatarDefaultView"] = "tryst";
        bed.Open();
        Assert.True(bed.AutoPlay[Speed.Slow].IsOn);
        Assert.False(bed.AutoPlay[Speed.Normal].IsOn);
        Assert.True(bed.Message[Speed.Slow].IsOn);
        Assert.True(bed.Views[View.Exterior].IsOn);
        updates = bed.Leave();
        Assert.Equal("{\"autoplaySpeed\":\"Slow\"}", updates["autoplaySpeed"]);
        Assert.Equal("{\"speakSpeed\":\"Slow\"}", updates["speakSpeed"]);
    }

    [Fact]
    public void AFailedLoadShowsRetryOrTopAndItsRetryOpensTheScreen()
    {
        using var bed = new SettingScreenBed();
        bed.SettingsStatus = 500;
        Assert.True(bed.Routing.Dispatcher.DisplayVexaScreen("/native/setting"));
        // The request is accepted at once and the failure arrives later with the server's answer,
        // so the test waits in real time for the error to be raised.
        Assert.True(bed.Routing.Host.StepUntilReal(() => bed.Errors.Count > 0, TimeSpan.FromSeconds(20)));
        Assert.Equal(ErrorStatus.RetryOrTopPage, bed.Errors.Single().Status);
        // Gives the switch to the error screen time to finish before its result is checked.
        bed.Routing.Steps(4);
        Assert.False(bed.Screen.IsDisplaying);
        Assert.False(bed.Screen.GameObject.ActiveSelf);
        Assert.Same(bed.Routing.ErrorScreen, bed.Routing.Switcher.CurrentScreen);

        // The status must be good again before the click, because the retry sends the settings
        // request anew.
        bed.SettingsStatus = 200;
        bed.Routing.Popup<RetryOrTopPageErrorPopup>().GetComponent<Orvane.Presentation.Popup.YesNoPopup>()!.yesButton!.Click();
        Assert.True(bed.Routing.Host.StepUntilReal(() => bed.Routing.Switcher.CurrentScreen == bed.Screen && !bed.Routing.Switcher.IsScreenSwitching, TimeSpan.FromSeconds(20)));
        Assert.True(bed.Screen.IsDisplaying);
        Assert.False(bed.Routing.ErrorScreen.IsDisplaying);
        Assert.True(bed.AutoPlay[Speed.Fast].IsOn);

        // Leaving it then works as from any opening.
        Assert.Equal(6, bed.Leave().Count);
        Assert.False(bed.Screen.GameObject.ActiveSelf);
    }

    [Fact]
    public void SaveFailuresAreOnlyLoggedAndTheVolumeIsKept()
    {
        using var bed = new SettingScreenBed(0.3f);
        bed.Open();
        bed.Volume.Value = 80;
        // Replaced only after the screen has opened, so the load succeeds and just the updates
        // fail.
        bed.Server.Script = _ => GameApi.ScriptedResponse.Json(500, "{}");
        // Leave() cannot be used here: it waits for entries in Updates, which the replaced script
        // no longer fills.
        bed.Routing.History.Back();
        // One error line is expected for each of the six failed updates; the log is the only place
        // they show, as no application error is raised.
        Assert.True(bed.Routing.Host.StepUntilReal(() => bed.Log.Count(l => l.Contains("[Error]", StringComparison.Ordinal)) >= 6, TimeSpan.FromSeconds(20)));
        // The volume is stored on the device and does not depend on the server accepting the
        // updates: 80 on the slider is kept as 0.8.
        Assert.Equal(0.8f, bed.StoredVolume, 3);
        Assert.Empty(bed.Errors);
        Assert.True(bed.Routing.WebScreen.IsDisplaying);
    }
}

public class SwitchDecorationTests
{
    [Fact]
    public void ToggleAnimationSetsItsStateAtEachShowingAndFadesChangesInGameTime()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Switch");
        go.AddComponent<RectTransform>();
        var track = go.AddComponent<Image>();
        var toggle = go.AddComponent<Toggle>();
        var animator = go.AddComponent<Animator>();
        animator.AddState("Idle");
        // Deactivated before the component is added, so that its image and colours are assigned by
        // the time it is first enabled.
        go.SetActive(false);
        var look = go.AddComponent<ToggleAnimation>();
        look.toggleImage = track;
        look.onColor = Color.FromRgba32(240, 96, 154);
        look.offColor = Color.FromRgba32(220, 210, 232);
        // Set while the object is hidden: on activation the component must take over the present
        // state without a fade.
        toggle.IsOn = true;
        go.SetActive(true);
        Assert.True(animator.GetBool(ToggleAnimation.IsOnParameter));
        Assert.Equal(look.onColor, track.Color);

        toggle.IsOn = false;
        // The animator flag flips at once, while the colour takes game time to follow.
        Assert.False(animator.GetBool(ToggleAnimation.IsOnParameter));
        // After 0.15 seconds the colour is between both ends, and after 0.35 in total it has
        // arrived, so these two steps bracket the length of the fade.
        host.Step(0.15f);
        Assert.NotEqual(look.onColor, track.Color);
        Assert.NotEqual(look.offColor, track.Color);
        host.Step(0.2f);
        Assert.Equal(look.offColor, track.Color);

        // Hidden, it no longer follows; shown again, it takes the state at once.
        go.SetActive(false);
        toggle.IsOn = true;
        Assert.False(animator.GetBool(ToggleAnimation.IsOnParameter));
        go.SetActive(true);
        Assert.True(animator.GetBool(ToggleAnimation.IsOnParameter));
        Assert.Equal(look.onColor, track.Color);
    }

    [Fact]
    public void ToggleSpriteKeepsTheScenesLookAsDefaultAndShowsTheChosenOne()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Choice");
        go.AddComponent<RectTransform>();
        var face = go.AddComponent<Image>();
        // Both sprites look the same on purpose or not, which does not matter here: the checks
        // compare instances, not pixels.
        var plain = new Sprite(Texture2D.Solid(Color.White));
        var chosen = new Sprite(Texture2D.Solid(Color.White));
        face.Sprite = plain;
        var label = new GameObject("Label", go).AddComponent<Label>();
        label.Color = Color.FromRgba32(109, 81, 201);
        var toggle = go.AddComponent<Toggle>();
        go.SetActive(false);
        var look = go.AddComponent<ToggleSprite>();
        look.background = face;
        look.label = label;
        look.selectedSprite = chosen;
        look.selectedTextColor = Color.White;
        // These defaults differ from what the scene shows. Activation must overwrite them with the
        // image's present sprite and the label's present colour, and those are what switching off
        // restores.
        look.defaultSprite = chosen;
        look.defaultTextColor = Color.Black;
        go.SetActive(true);
        Assert.Same(plain, look.defaultSprite);
        Assert.Equal(Color.FromRgba32(109, 81, 201), look.defaultTextColor);

        toggle.IsOn = true;
        Assert.Same(chosen, face.Sprite);
        Assert.Equal(Color.White, label.Color);
        toggle.IsOn = false;
        Assert.Same(plain, face.Sprite);
        Assert.Equal(Color.FromRgba32(109, 81, 201), label.Color);
    }
}

/// <summary>
/// Covers openings that do not end with the screen shown: one overtaken by an error while it loads,
/// and one answered with maintenance. Each test finishes by opening the screen normally, to prove
/// that the broken attempt left nothing behind.
/// </summary>
public class SettingScreenMaintenanceTests
{
    [Fact]
    public void An_error_raised_while_the_screen_loads_leaves_it_closed_when_the_load_answers_and_it_opens_again()
    {
        using var bed = new SettingScreenBed();
        using var hold = new ManualResetEventSlim();
        // Holds back the settings answer, so the error below is certain to arrive while the load
        // is still waiting.
        bed.HoldSettings = hold;
        Assert.True(bed.Routing.Dispatcher.DisplayVexaScreen("/native/setting"));
        bed.Routing.Steps(2);
        ContentsDispatcher.ApplicationError(ErrorStatus.Retry, () => { });
        bed.Routing.Steps(3);
        Assert.Same(bed.Routing.ErrorScreen, bed.Routing.Switcher.CurrentScreen);

        // The abandoned opening's load answers late: the screen stays closed behind the error.
        hold.Set();
        // This request follows the settings in the load, so seeing it proves that the late answer
        // was received and processed.
        Assert.True(bed.Routing.Host.StepUntilReal(() => bed.Server.RequestsTo("/mypage/noticeCounts").Any(), TimeSpan.FromSeconds(20)), "the load never went on to the banner");
        // The condition is never true, so this simply steps for half a second of real time and its
        // result is ignored. It gives the abandoned load the chance to show the screen, which the
        // next checks rule out.
        bed.Routing.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        Assert.False(bed.Screen.IsDisplaying);
        Assert.False(bed.Screen.GameObject.ActiveSelf);
        Assert.Same(bed.Routing.ErrorScreen, bed.Routing.Switcher.CurrentScreen);

        // The retry action is empty, so the click only closes the popup and the opening that
        // follows is a fresh one.
        bed.Routing.Popup<Orvane.Presentation.Popup.OkPopup>().okButton!.Click();
        bed.Open();
        Assert.True(bed.Screen.IsDisplaying);
        Assert.False(bed.Routing.ErrorScreen.IsDisplaying);
    }

    [Fact]
    public void MaintenanceShowsTheTopPageInsteadAndTheScreenOpensOnceItIsOver()
    {
        using var bed = new SettingScreenBed();
        // Status 503 is handled as maintenance: the web view is sent to the top page and no
        // application error is raised, unlike status 500, which brings up the retry popup.
        bed.SettingsStatus = 503;
        Assert.True(bed.Routing.Dispatcher.DisplayVexaScreen("/native/setting"));
        Assert.True(bed.Routing.Host.StepUntilReal(() => bed.Routing.Web.Requests.Any(r => r.Url.EndsWith("/top", StringComparison.Ordinal)), TimeSpan.FromSeconds(20)),
            "the maintenance page was not shown");
        // Lets any switch finish first, so the settings screen is checked in its final state and
        // not midway.
        bed.Routing.Steps(5);
        Assert.False(bed.Screen.IsDisplaying);
        Assert.Empty(bed.Errors);
        Assert.True(bed.Routing.WebScreen.IsDisplaying);

        bed.SettingsStatus = 200;
        bed.Open();
        Assert.True(bed.Screen.IsDisplaying);
    }
}
