/*
 * Takes the shell's start through the storage permission question, once allowed and once refused.
 * AskingShell puts a permission service that asks in place before the test steps a frame, and the
 * next helper walks from the game's explanation to the system-style question. Each test then
 * presses one button and checks where the start goes.
 */
using Amarivo.Shell;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Error;
using Vexa;
using Vexa.Desktop.OS;

namespace EndToEnd.Tests;

public class PermissionTests
{
    /// <summary>
    /// The service is registered and given its dialog before any stepping, so the start's first
    /// permission check meets it. Its folder lies under the bed's device folder and goes with it.
    /// </summary>
    private static ShellBed AskingShell(out DesktopPermissions permissions)
    {
        var bed = ShellBed.Start();
        permissions = new DesktopPermissions(Path.Combine(bed.Device, "shared-storage"), PermissionPolicy.Ask, bed.Env.SettingsPath, _ => true);
        Services.Register<IRuntimePermissions>(permissions);
        PermissionDialog.Attach(permissions, bed.Parts.PopupCanvas);
        return bed;
    }

    private static YesNoPopup AnswerTheExplanationAndGetTheSystemQuestion(ShellBed bed)
    {
        Assert.True(bed.StepUntil(() => bed.Parts.ErrorScreen.IsOpenedPopup));
        var explanation = bed.Parts.ErrorScreen.GameObject.GetComponentInChildren<OkPopup>()!;
        Assert.NotNull(explanation.GetComponent<RuntimePermissionShouldAskErrorPopup>());
        // No page may be requested while the permission is still open.
        Assert.Null(bed.Url);
        bed.StepFor(0.3);
        explanation.okButton!.Click();
        YesNoPopup? question = null;
        Assert.True(bed.StepUntil(() => (question = bed.Parts.PopupCanvas.GameObject.GetComponentInChildren<YesNoPopup>()) != null));
        bed.StepFor(0.3);
        return question!;
    }

    [Fact]
    public void AllowingStorageInTheWindowsDialogContinuesTheStart()
    {
        using var bed = AskingShell(out _);
        AnswerTheExplanationAndGetTheSystemQuestion(bed).yesButton!.Click();
        Assert.True(bed.StepUntil(() => bed.PageShown));
    }

    [Fact]
    public void RefusingLeadsToTheDeniedPopupWhichOpensTheSettings()
    {
        using var bed = AskingShell(out var permissions);
        AnswerTheExplanationAndGetTheSystemQuestion(bed).noButton!.Click();
        OkPopup? denied = null;
        // The explanation was an OkPopup on the same error screen, so the component beside it
        // tells the denied popup apart.
        Assert.True(bed.StepUntil(() => (denied = bed.Parts.ErrorScreen.GameObject.GetComponentInChildren<OkPopup>())?.GetComponent<RuntimePermissionDeniedErrorPopup>() != null));
        bed.StepFor(0.3);
        denied!.okButton!.Click();
        // Exactly one opening is expected, with the environment's own settings path.
        Assert.Equal(new[] { bed.Env.SettingsPath }, permissions.SettingsOpened);
        Assert.Null(bed.Url);
    }
}
