namespace Vexa.Audio;

/// <summary>
/// An audio device that mixes nothing and keeps time with the frame clock, so that playback (lengths,
/// scheduled starts, loops) follows the manual clock of the headless host. Records every voice for tests.
/// </summary>
public sealed class VirtualAudioBackend : IAudioBackend
{
    private readonly List<VirtualVoice> voices = new();
    private readonly List<VirtualAudioStream> streams = new();
    private double offset;

    /// <summary>Registers a new virtual device as the platform's audio service.</summary>
    public static VirtualAudioBackend Install()
    {
        var backend = new VirtualAudioBackend();
        Services.Register<IAudioBackend>(backend);
        return backend;
    }

    public string DriverName => "virtual";

    /// <summary>The frame clock (unscaled) plus whatever <see cref="Advance"/> added.</summary>
    public double DspTime => Scene.UnscaledPrecise + offset;

    public IReadOnlyList<VirtualVoice> Voices => voices;

    /// <summary>Moves the device clock on without running a frame.</summary>
    public void Advance(double seconds) => offset += Math.Max(0, seconds);

    public IAudioVoice CreateVoice()
    {
        var v = new VirtualVoice(this);
        voices.Add(v);
        return v;
    }

    public IAudioStream CreateStream(int channels, int frequency)
    {
        var s = new VirtualAudioStream(this, channels, frequency);
        streams.Add(s);
        return s;
    }

    public IReadOnlyList<VirtualAudioStream> Streams => streams;

    internal void Remove(VirtualAudioStream stream) => streams.Remove(stream);

    /// <summary>Voices whose clip is audible now, for checks of what the listener hears.</summary>
    public IEnumerable<VirtualVoice> Sounding => voices.Where(static v => v.IsSounding);

    public void Dispose()
    {
        voices.Clear();
        streams.Clear();
    }

    internal void Remove(VirtualVoice voice) => voices.Remove(voice);
}

public sealed class VirtualVoice : IAudioVoice
{
    private readonly VirtualAudioBackend device;
    private AudioClip? clip;
    private bool playing;

    internal VirtualVoice(VirtualAudioBackend device) => this.device = device;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            playing = false;
            clip = value;
        }
    }

    public bool Loop { get; set; }

    public float Gain { get; set; } = 1f;

    /// <summary>Device time at which the clip's first sample plays.</summary>
    public double StartTime { get; private set; }

    public int PlayCount { get; private set; }

    public bool IsDisposed { get; private set; }

    public void Play(double delay)
    {
        if (clip == null || IsDisposed) return;
        playing = true;
        PlayCount++;
        StartTime = device.DspTime + Math.Max(0, delay);
    }

    public void Stop() => playing = false;

    public bool IsPlaying
    {
        get
        {
            if (!playing || clip == null) return false;
            if (Loop) return true;
            if (device.DspTime - StartTime >= clip.LengthPrecise) playing = false;
            return playing;
        }
    }

    /// <summary>Playing and past its scheduled start.</summary>
    public bool IsSounding => IsPlaying && device.DspTime >= StartTime;

    public double Position
    {
        get
        {
            if (!IsPlaying || clip == null) return 0;
            double t = device.DspTime - StartTime;
            if (t <= 0) return 0;
            return Loop && clip.LengthPrecise > 0 ? t % clip.LengthPrecise : t;
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        playing = false;
        device.Remove(this);
    }

    public override string ToString() => $"{clip?.Name ?? "(no clip)"} gain={Gain:0.###} {(IsSounding ? "sounding" : IsPlaying ? "scheduled" : "stopped")}";
}

/// <summary>
/// A pushed stream on the virtual device: it is consumed at the pace of the device clock, as far as sound
/// has been put, so a stream fed by another thread plays on the manual clock of the headless host.
/// </summary>
public sealed class VirtualAudioStream : IAudioStream
{
    private readonly VirtualAudioBackend device;
    private readonly object gate = new();
    private long put, played;
    private double lastDsp;
    private bool started, disposed;

    internal VirtualAudioStream(VirtualAudioBackend device, int channels, int frequency)
    {
        if (channels < 1 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        this.device = device;
        Channels = channels;
        Frequency = frequency;
    }

    public int Channels { get; }

    public int Frequency { get; }

    public float Gain { get; set; } = 1f;

    public bool IsStarted => started;

    public bool IsFinished { get; private set; }

    public bool IsDisposed => disposed;

    public void Put(ReadOnlySpan<float> samples)
    {
        lock (gate) put += samples.Length / Channels;
    }

    public void Start()
    {
        lock (gate)
        {
            if (started) return;
            started = true;
            lastDsp = device.DspTime;
        }
    }

    public void Finish() => IsFinished = true;

    public double Played
    {
        get
        {
            lock (gate)
            {
                Consume();
                return played / (double)Frequency;
            }
        }
    }

    public double Queued
    {
        get
        {
            lock (gate)
            {
                Consume();
                return (put - played) / (double)Frequency;
            }
        }
    }

    // The device takes what the clock has moved on by, as far as there is sound; a gap is not made up.
    private void Consume()
    {
        if (!started || disposed) return;
        double now = device.DspTime;
        long want = (long)Math.Floor((now - lastDsp) * Frequency);
        lastDsp += want / (double)Frequency;
        if (want > 0) played += Math.Min(want, put - played);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        device.Remove(this);
    }
}

/// <summary>
/// Packaged assets held in memory, with asynchronous loads that complete a fixed number of frames later,
/// so frame-stepped tests can observe loads under way. Counts every load per path.
/// </summary>
public sealed class VirtualResources : IResourceProvider
{
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    private readonly List<string> requests = new();

    /// <summary>Registers a new in-memory provider as the platform's resource service.</summary>
    public static VirtualResources Install()
    {
        var r = new VirtualResources();
        Services.Register<IResourceProvider>(r);
        return r;
    }

    /// <summary>Frames from the request to its completion; at least 1 (completions run at a frame start).</summary>
    public int AsyncFrames { get; set; } = 1;

    /// <summary>Every load, synchronous or not, by path, in request order.</summary>
    public IReadOnlyList<string> Requests => requests;

    public int LoadCount(string path) => requests.Count(r => r == path);

    public VirtualResources Add(string path, object asset)
    {
        assets[path] = asset;
        return this;
    }

    /// <summary>Adds a clip of <paramref name="seconds"/> without sample data under <paramref name="path"/>.</summary>
    public AudioClip AddClip(string path, float seconds)
    {
        var clip = AudioClip.CreateSilent(path, seconds);
        assets[path] = clip;
        return clip;
    }

    public void Remove(string path) => assets.Remove(path);

    public object? Load(string path)
    {
        requests.Add(path);
        return assets.GetValueOrDefault(path);
    }

    public void LoadAsync(string path, Action<object?> completed)
    {
        requests.Add(path);
        int frames = Math.Max(1, AsyncFrames);
        void Tick()
        {
            if (--frames > 0)
            {
                MainThread.Post(Tick);
                return;
            }
            // Read at completion, as a real load would see the files at that time.
            completed(assets.GetValueOrDefault(path));
        }
        MainThread.Post(Tick);
    }
}
