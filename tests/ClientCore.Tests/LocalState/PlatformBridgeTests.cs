/*
 * Tests the bridge to the native plugin and the repository that fetches the advertising id, both
 * on a headless scene. Each test gets its own LocalStateBed and puts fakes in place through
 * Services.Register before the bridge or component needs them. Bridge tests compare a call with
 * what the plugin or the screen state shows afterwards. The advertising tests hold or release a
 * gated fake service and step the host, since the answer reaches the repository only through
 * frames.
 */
using Orvane.Interface.External;
using Orvane.Interface.Repository;
using Vexa;
using Vexa.Desktop.Storage;

namespace ClientCore.Tests.LocalState;

public class PlatformBridgeTests : IDisposable
{
    /// <summary>
    /// Starts with an empty list of application folders, so the install test depends on the id it
    /// writes into InstalledAppsFile.
    /// </summary>
    private readonly LocalStateBed bed = new(new DesktopStorageOptions { ApplicationFolders = Array.Empty<string>() });

    public void Dispose() => bed.Dispose();

    [Fact]
    public void CheckOtherInstallApp_EmptyIdAsksNobody()
    {
        // Wraps the real plugin to count the install checks that get through to it.
        var plugin = new StorageClientTests.ScriptedPlugin(bed.Storage.Plugin);
        Services.Register<INativePlugin>(plugin);
        Assert.False(PluginBridge.Instance.CheckOtherInstallApp(""));
        Assert.False(PluginBridge.Instance.CheckOtherInstallApp(null));
        // Empty and null ids are answered false by the bridge itself, so the plugin's counter
        // stays at 0.
        Assert.Equal(0, plugin.InstallChecks);
        // The file lists app ids by line. It is written after the plugin exists, so the plugin has
        // to read it at the time of the check.
        File.WriteAllText(bed.Storage.Plugin.InstalledAppsFile, "orvane.sunreed\n");
        Assert.True(PluginBridge.Instance.CheckOtherInstallApp("orvane.sunreed"));
        Assert.Equal(1, plugin.InstallChecks);
    }

    [Fact]
    public void Init_HandsTheObjectNameToThePlugin()
    {
        var bridge = PluginBridge.Instance;
        bridge.Init();
        // The plugin addresses its callbacks by object name, so the name it was given must equal
        // the bridge object's real name.
        Assert.Equal(bridge.GameObject.Name, bed.Storage.Plugin.CallbackObjectName);
        Assert.Equal(bridge.GameObject.Name, bridge.callbackGameObjectName);
    }

    /// <summary>
    /// Reports one fixed state text in place of the real storage state.
    /// </summary>
    private sealed class FixedState(string state) : IExternalStorageState
    {
        public string GetExternalStorageState() => state;
    }

    [Theory]
    [InlineData("mounted", true)]
    [InlineData("mounted_ro", false)]
    [InlineData("removed", false)]
    [InlineData("unmounted", false)]
    public void IsMediaMounted_OnlyForMounted(string state, bool expected)
    {
        // Only the exact text "mounted" counts; "mounted_ro", which starts the same way, must give
        // false.
        Services.Register<IExternalStorageState>(new FixedState(state));
        Assert.Equal(expected, PluginBridge.Instance.IsMediaMounted());
    }

    [Fact]
    public void IsMediaMounted_FollowsTheSharedStorageFolder()
    {
        // With no fake registered the answer follows the shared folder on disk, and it is worked
        // out on each call, so deleting the folder changes it at once.
        Assert.True(PluginBridge.Instance.IsMediaMounted());
        Directory.Delete(bed.Storage.Plugin.SharedStorageRoot, true);
        Assert.False(PluginBridge.Instance.IsMediaMounted());
    }

    [Fact]
    public void StatusBar_TheLastRequestWinsOnTheNextFrame()
    {
        // False hides the status bar, which shows as full screen after the next frame.
        PluginBridge.Instance.SetStatusbarStatus(false);
        bed.Host.Step();
        Assert.True(Screen.FullScreen);
        // Both requests fall into one frame. Nothing changes until Step, and then only the second
        // one, which shows the bar, takes effect.
        PluginBridge.Instance.SetStatusbarStatus(false);
        PluginBridge.Instance.SetStatusbarStatus(true);
        Assert.True(Screen.FullScreen);
        bed.Host.Step();
        Assert.False(Screen.FullScreen);
        Assert.Equal((AndroidStatusBarController.FLAG_FULLSCREEN, AndroidStatusBarController.FLAG_FORCE_NOT_FULLSCREEN), AndroidStatusBarController.LastRequest);
    }

    [Fact]
    public void LocalNotificationIsRecordedUntilANotificationServiceExists()
    {
        PluginBridge.Instance.ShowLocalNotification(1, "notification_local", "t", "m", "");
        // Single also proves that one call makes one record; HandedOver is false because no
        // notification service took it.
        var call = Assert.Single(bed.Storage.Plugin.RecordedNotifications);
        Assert.Equal((1, "notification_local", "t", "m", false), (call.Id, call.ChannelId, call.Title, call.Message, call.HandedOver));
    }

    /// <summary>
    /// An advertising id service whose answer the test controls: Gate holds the call back, Limited
    /// sets the tracking flag and Fail makes it throw.
    /// </summary>
    private sealed class GatedAdService : IAdvertisingIdService
    {
        public readonly ManualResetEventSlim Gate = new(false);
        public int Calls;
        public bool Limited;
        public bool Fail;

        public AdvertisingIdInfo GetAdvertisingIdInfo()
        {
            // Counted before the wait, so a call still held at the gate is included. Interlocked
            // is used because the call runs off the main thread.
            Interlocked.Increment(ref Calls);
            // The time limit keeps a worker from blocking for good if a test never opens the gate;
            // after ten seconds the call simply goes on.
            Gate.Wait(TimeSpan.FromSeconds(10));
            if (Fail) throw new InvalidOperationException("no service");
            return new AdvertisingIdInfo("11111111-2222-3333-4444-555555555555", Limited);
        }
    }

    [Fact]
    public void AdvertisingId_TwoRequestsInOneFrameStartOneThread()
    {
        var service = new GatedAdService();
        Services.Register<IAdvertisingIdService>(service);
        var results = new List<string>();
        var repo = new GameObject("ads").AddComponent<AdvertisingIdentiferRepository>(); // enabling starts one
        // The request from enabling is still held at the gate, so this one joins no queue: it
        // starts no second call and its callback is dropped.
        repo.RequestAdvertisingIdentifierAsync(_ => results.Add("absorbed"));
        Assert.True(repo.IsRequesting);
        service.Gate.Set();
        Assert.True(bed.Host.StepUntilReal(() => repo.IsInitialized, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, service.Calls);
        Assert.Empty(results);
        Assert.Equal("11111111-2222-3333-4444-555555555555", repo.AdvertisingId);
        Assert.True(repo.IsAdTrackable);

        // The first request is finished, so this one calls the service again. The gate is still
        // open, so the test counts on the request staying open until the host steps; that is why
        // the next line is absorbed too.
        repo.RequestAdvertisingIdentifierAsync(results.Add);
        repo.RequestAdvertisingIdentifierAsync(_ => results.Add("absorbed"));
        Assert.True(bed.Host.StepUntilReal(() => !repo.IsRequesting, TimeSpan.FromSeconds(10)));
        Assert.Equal(2, service.Calls);
        Assert.Equal(new[] { "11111111-2222-3333-4444-555555555555" }, results);
    }

    [Fact]
    public void AdvertisingId_LimitedTrackingGivesTheEmptyText()
    {
        var service = new GatedAdService { Limited = true };
        Services.Register<IAdvertisingIdService>(service);
        var repo = new GameObject("ads").AddComponent<AdvertisingIdentiferRepository>();
        service.Gate.Set();
        // The start-up request must end first, or the callback below would be absorbed and never
        // run.
        Assert.True(bed.Host.StepUntilReal(() => !repo.IsRequesting, TimeSpan.FromSeconds(10)));
        string? got = null;
        repo.RequestAdvertisingIdentifierAsync(id => got = id);
        Assert.True(bed.Host.StepUntilReal(() => got != null, TimeSpan.FromSeconds(10)));
        // With limited tracking the service still returns an id, but the caller gets the empty
        // text, not null and not the id.
        Assert.Equal("", got);
        Assert.False(repo.IsAdTrackable);
        Assert.NotNull(repo.GetAdvertisingIdentifer().AdvertisingId);
    }

    [Fact]
    public void AdvertisingId_FocusLossForgetsUntilTheNextAnswer()
    {
        var service = new GatedAdService();
        service.Gate.Set();
        Services.Register<IAdvertisingIdService>(service);
        var repo = new GameObject("ads").AddComponent<AdvertisingIdentiferRepository>();
        Assert.True(bed.Host.StepUntilReal(() => repo.IsInitialized, TimeSpan.FromSeconds(10)));
        // The gate is closed before the focus changes, so the refresh after focus returns is held
        // and the forgotten state can be seen.
        service.Gate.Reset();
        Application.SetFocus(false);
        Assert.False(repo.IsInitialized);
        // Losing focus clears the id and the initialized flag, while IsAdTrackable reads true with
        // no answer at hand.
        Assert.Null(repo.AdvertisingId);
        Assert.True(repo.IsAdTrackable);
        Application.SetFocus(true);
        // Frames alone bring nothing back; the repository is initialized again only when the
        // service answers.
        bed.Host.Steps(3);
        Assert.False(repo.IsInitialized);
        service.Gate.Set();
        Assert.True(bed.Host.StepUntilReal(() => repo.IsInitialized, TimeSpan.FromSeconds(10)));
        Assert.True(repo.GetAdvertisingIdentifer().IsInitialized);
    }

    [Fact]
    public void AdvertisingId_AFailedRequestStaysPending()
    {
        var service = new GatedAdService { Fail = true };
        service.Gate.Set();
        Services.Register<IAdvertisingIdService>(service);
        var repo = new GameObject("ads").AddComponent<AdvertisingIdentiferRepository>();
        // Calls rises before the exception is thrown, so the extra steps that follow leave room
        // for the failure to show.
        Assert.True(bed.Host.StepUntilReal(() => service.Calls == 1, TimeSpan.FromSeconds(10)));
        bed.Host.Steps(5);
        // A failure delivers no answer and does not end the request: the repository goes on
        // reporting that it is requesting.
        Assert.True(repo.IsRequesting);
        Assert.False(repo.IsInitialized);
    }

    [Fact]
    public void AdvertisingId_TheDeviceServiceKeepsOneIdPerDevice()
    {
        // No fake here: the service that came with the desktop storage answers.
        var repo = new GameObject("ads").AddComponent<AdvertisingIdentiferRepository>();
        Assert.True(bed.Host.StepUntilReal(() => repo.IsInitialized, TimeSpan.FromSeconds(10)));
        var first = repo.AdvertisingId;
        Assert.True(Guid.TryParse(first, out _));
        // A second service object over the same file returns the same id, so the id is kept in the
        // file and not in memory.
        Assert.Equal(first, new DeviceAdvertisingIdService(bed.Storage.AdvertisingId.IdFilePath).GetAdvertisingIdInfo().Id);
    }
}
