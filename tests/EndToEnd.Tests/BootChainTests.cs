/*
 * Drives the whole shell against a local game server and checks what a start leaves behind: a
 * refused version, a once-only event, a pending notification, a crash report. Each test starts a
 * ShellBed, steps it until a condition holds, then reads the shell's own state or the files in its
 * device folder. SetStamina changes the server's side before a page is loaded, and
 * FirstStartEvents reads the recorded events. Account and repository state sits in singletons, so
 * a bed has to be disposed before the next one starts.
 */
using System.Text.Json.Nodes;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.Repository;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Error;
using Vexa;

namespace EndToEnd.Tests;

public class BootChainTests
{
    /// <summary>
    /// Counts events whose JSON holds the token as a whole quoted string; the added quotes keep a
    /// longer value that merely contains the token from counting.
    /// </summary>
    private static int FirstStartEvents(ShellBed bed)
    {
        var token = AttributionConstants.FirstStartUpToken;
        return bed.Env.Platform!.Attribution.Events.ReadAll()
            .Count(e => e.ToJsonString().Contains("\"" + token + "\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusedVersionNeverLoadsTheAccountNorAPage()
    {
        using var bed = ShellBed.Start(server => server.Controls.MinimumVersion = "9.0.0");
        Assert.True(bed.StepUntil(() => bed.Parts.ErrorScreen.IsOpenedPopup));
        var popup = bed.Parts.ErrorScreen.GameObject.GetComponentInChildren<OkPopup>()!;
        Assert.NotNull(popup.GetComponent<InvalidApplicationVersionErrorPopup>());
        bed.StepFor(0.5);
        // Absence can only be checked after giving a wrong load time to happen, hence the half
        // second of steps before this.
        Assert.False(UserAccountRepository.Instance.Load().IsDefined());
        Assert.Null(bed.Url);

        bed.StepFor(0.3);
        popup.okButton!.Click();
        // On the desktop the phone's store page is the operator's download page.
        Assert.True(bed.StepUntil(() => bed.OpenedOutside.Contains(bed.Server.GameUrl + "/download/")));
        Assert.True(bed.Parts.ErrorScreen.background!.ActiveSelf);
    }

    [Fact]
    public void TheFirstStartUpIsReportedOncePerInstallation()
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-e2e", Guid.NewGuid().ToString("N"));
        using (var first = ShellBed.Start(device: device, keepDevice: true))
        {
            Assert.True(first.StepUntil(() => first.PageShown));
            Assert.Equal(1, FirstStartEvents(first));
        }
        // The first bed is already disposed here, and keepDevice left its folder in place, so this
        // start sees a used installation.
        using var second = ShellBed.Start(device: device);
        Assert.True(second.StepUntil(() => second.PageShown));
        // Still 1, not 0: the first start's event is read back from the kept device, and a second
        // report would make it 2.
        Assert.Equal(1, FirstStartEvents(second));
    }

    [Fact]
    public void TheStaminaPageKeepsOneNotificationForFullStamina()
    {
        using var bed = ShellBed.Start();
        Assert.True(bed.StepUntil(() => bed.PageShown));
        var name = UserAccountRepository.Instance.Load().Get().UserName;
        var notifications = bed.Env.Platform!.Notifications;

        SetStamina(bed, name, 99);
        bed.Run("location.href = '/stamina/?access_token=' + new URLSearchParams(location.search).get('access_token')");
        Assert.True(bed.StepUntil(() => notifications.Pending.Any(p => p.Notification.Id == 101)));
        // One point short of 100 gives 180,000 ms, three minutes. Single also fails if two
        // notifications with this id are pending.
        Assert.Equal(180_000, notifications.Pending.Single(p => p.Notification.Id == 101).Notification.DelayMilliseconds);

        // Full stamina: the pending one is cancelled and none replaces it.
        SetStamina(bed, name, 100);
        bed.Run("location.reload()");
        Assert.True(bed.StepUntil(() => notifications.Pending.All(p => p.Notification.Id != 101)));
    }

    [Fact]
    public void AnUncaughtFailureShowsTheUnknownErrorAndIsReported()
    {
        using var bed = ShellBed.Start();
        Assert.True(bed.StepUntil(() => bed.PageShown));
        using var expected = CaughtEngineExceptions.Expect();
        var faulty = new GameObject("Faulty");
        faulty.AddComponent<Faulty>();
        Assert.True(bed.StepUntil(() => bed.Parts.ErrorScreen.IsOpenedPopup));
        Assert.NotNull(bed.Parts.ErrorScreen.GameObject.GetComponentInChildren<UnknownErrorPopup>());
        // File.Exists comes first so that the log is not read before the crash report has created
        // it.
        Assert.True(bed.StepUntil(() => File.Exists(Path.Combine(bed.Device, "cloud", "crash.log"))
            && File.ReadAllText(Path.Combine(bed.Device, "cloud", "crash.log")).Contains("Message: InvalidOperationException: broken part")));
        GameObject.Destroy(faulty);
        bed.StepUntil(() => faulty.IsDestroyed);
        Assert.All(expected.Caught, e => Assert.Equal("broken part", e.Message));
    }

    /// <summary>
    /// Throws on each update until its object is destroyed, so the test removes the object before
    /// it ends.
    /// </summary>
    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken part");
    }

    /// <summary>
    /// Blocks until the server has answered, so the new value is in place before the caller loads a
    /// page that depends on it.
    /// </summary>
    private static void SetStamina(ShellBed bed, string user, int stamina)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Add("X-Dev-Secret", bed.Server.Settings.DevelopmentSecret);
        var body = new JsonObject { ["username"] = user, ["stamina"] = stamina }.ToJsonString();
        var answer = http.PostAsync(bed.Server.GameUrl + "/dev/control/stamina", new StringContent(body, System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode);
    }
}
