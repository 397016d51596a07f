using Vexa.Audio;
using Vexa.Desktop.Attribution;
using Vexa.Desktop.Audio;
using Vexa.Desktop.Cloud;
using Vexa.Desktop.Notifications;
using Vexa.Desktop.Plugin;
using Vexa.Desktop.Rendering;
using Vexa.Desktop.Storage;
using Vexa.Desktop.Store;
using Vexa.Desktop.Web;
using Vexa.Rendering;
using Vexa.Web;

namespace Vexa.Desktop;

/// <summary>
/// The one way the desktop's platform services are registered: one Register… method per area. A host's
/// reset forgets (and disposes) them all.
/// </summary>
public static class DesktopPlatform
{
    /// <summary>The text engine the registered renderer draws with; created by <see cref="RegisterRendering"/>.</summary>
    public static SkiaTextEngine? TextEngine { get; private set; }

    /// <summary>
    /// Registers the Skia text engine, image codec, GIF decoder and offscreen renderer. Idempotent: the text engine (and
    /// its fonts and layout cache) is made once per process.
    /// </summary>
    public static SkiaOffscreenRenderer RegisterRendering()
    {
        TextEngine ??= new SkiaTextEngine();
        var offscreen = Services.TryGet<IOffscreenRenderer>() as SkiaOffscreenRenderer;
        offscreen ??= new SkiaOffscreenRenderer(TextEngine);
        Services.Register<ITextEngine>(TextEngine);
        Services.Register<IImageCodec>(new SkiaImageCodec());
        Services.Register<IGifDecoder>(new SkiaGifDecoder());
        Services.Register<IOffscreenRenderer>(offscreen);
        return offscreen;
    }

    /// <summary>The ffmpeg video player (videos end at once, with one log line, where ffmpeg is missing).</summary>
    public static Video.FfmpegVideoPlatform RegisterVideo()
    {
        var video = new Video.FfmpegVideoPlatform();
        Services.Register<Vexa.Video.IVideoPlatform>(video);
        return video;
    }

    /// <summary>
    /// Registers the preference store, the key store, the advertising-id service, the operator plugin and the
    /// shared-storage state of <paramref name="deviceFolder"/> (created when missing, with its shared storage).
    /// </summary>
    public static DesktopStorage RegisterStorage(string deviceFolder, DesktopStorageOptions? options = null)
    {
        options ??= new DesktopStorageOptions();
        var device = Path.GetFullPath(deviceFolder);
        AtomicFile.CreateDirectory(device);
        var plugin = new OperatorPlugin(device, options.ApplicationFolders);
        AtomicFile.CreateDirectory(plugin.SharedStorageRoot);
        var storage = new DesktopStorage(
            device,
            new JsonPreferenceStore(Path.Combine(device, DesktopStorage.PreferencesFileName)),
            new FileKeyStore(Path.Combine(device, DesktopStorage.KeysFolderName, DesktopStorage.PreferenceKeyFileName)),
            new DeviceAdvertisingIdService(Path.Combine(device, DesktopStorage.AdvertisingIdFileName), options.LimitAdTracking),
            plugin,
            new SharedStorageState(plugin.SharedStorageRoot));
        Services.Register<IPreferenceStore>(storage.Preferences);
        Services.Register<IKeyStore>(storage.KeyStore);
        Services.Register<IAdvertisingIdService>(storage.AdvertisingId);
        Services.Register<INativePlugin>(storage.Plugin);
        Services.Register<IExternalStorageState>(storage.SharedStorage);
        return storage;
    }

    /// <summary>
    /// Registers the WAV and Ogg decoders and an <see cref="SdlAudioBackend"/> (the dummy driver when no
    /// device opens). If SDL audio is not available at all, the virtual device keeps every path running.
    /// </summary>
    public static IAudioBackend RegisterAudio(string? driver = null)
    {
        AudioDecoders.Register(".wav", AudioFileDecoders.DecodeWav);
        AudioDecoders.Register(".ogg", AudioFileDecoders.DecodeOgg);
        IAudioBackend backend;
        // Probing a machine without any sound server or card makes the ALSA library print errors to the
        // player's terminal; there is nothing to find, so go straight to the silent driver.
        if (driver == null && Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") is null or "" && !SoundOutput.Any()) driver = "dummy";
        try
        {
            var sdl = new SdlAudioBackend(driver);
            if (sdl.FallbackReason != null)
                Application.Log("Audio: no device (" + sdl.FallbackReason + "); playing on the dummy driver.", string.Empty, LogType.Warning);
            backend = sdl;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Application.Log("Audio: SDL audio unavailable (" + e.Message + "); sound is silent.", string.Empty, LogType.Warning);
            backend = new VirtualAudioBackend();
        }
        Services.Register<IAudioBackend>(backend);
        return backend;
    }

    /// <summary>
    /// Makes the local notification scheduler, cloud suite and attribution service of the device folder and
    /// registers them as <see cref="ILocalNotificationScheduler"/>, <see cref="ICloudSuite"/> and
    /// <see cref="IAttributionService"/>. Call <see cref="PlatformServices.AttachTo"/> once the main scene exists.
    /// </summary>
    public static PlatformServices RegisterLocalServices(PlatformServicesOptions options)
    {
        var server = DevEndpointClient.ParseBase(options.DevServerUrl);
        var notifier = options.UseDesktopNotifications ? FreedesktopNotifier.TryCreate() : null;
        var notifications = new DesktopNotificationScheduler(options.DeviceFolder, desktop: notifier);
        var cloud = new LocalCloudSuite(new LocalCloudOptions(options.DeviceFolder, server, options.CloudDependencyCheckFails, options.PushPollInterval));
        var attribution = new LocalAttributionService(new LocalAttributionOptions(options.DeviceFolder, server));
        Services.Register<ILocalNotificationScheduler>(notifications);
        Services.Register<ICloudSuite>(cloud);
        Services.Register<IAttributionService>(attribution);
        return new PlatformServices(notifications, cloud, attribution);
    }

    /// <summary>Registers the local store (catalogue, pending purchases on disk, signed receipts) as <see cref="IStorePurchasing"/>.</summary>
    public static LocalStore RegisterStore(LocalStoreOptions options)
    {
        var store = new LocalStore(options);
        Services.Register<IStorePurchasing>(store);
        return store;
    }

    /// <summary>
    /// Registers a Chromium web view platform. Chromium itself starts in the background when the first web
    /// view is initialised, or at once with <see cref="ChromiumWebViewPlatform.WarmUp"/>.
    /// </summary>
    public static ChromiumWebViewPlatform RegisterWebView(ChromiumOptions options)
    {
        var platform = new ChromiumWebViewPlatform(options);
        Services.Register<IWebViewPlatform>(platform);
        return platform;
    }
}
