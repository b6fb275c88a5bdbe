using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Preferences;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Web;

namespace Sombrix.Platform.Testing;

/// <summary>What a headless host is made with.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>Seconds per frame; 0.02 keeps one fixed step per frame. A frame longer than the engine's cap raises the cap.</summary>
    public double FrameDuration { get; init; } = 0.02;

    /// <summary>Seed of the engine's random source.</summary>
    public int RandomSeed { get; init; } = 12345;

    /// <summary>The program the host stands for.</summary>
    public string ProductName { get; init; } = "Sombrix";

    /// <summary>The program's version.</summary>
    public string Version { get; init; } = "1.0";

    /// <summary>The program's folders; by default fresh folders under the host's temporary root.</summary>
    public AppFolders? Folders { get; init; }

    /// <summary>Keep preferences in memory instead of the JSON file in the config folder.</summary>
    public bool InMemoryPreferences { get; init; }

    /// <summary>What fetches web requests; files and HTTP(S) by default.</summary>
    public IWebRequestHandler? WebHandler { get; init; }

    /// <summary>A prepared XR layer; a fresh one (no devices) by default.</summary>
    public ScriptedXrLayer? Xr { get; init; }

    /// <summary>A prepared Google VR SDK; one without controllers by default.</summary>
    public ScriptedGoogleVrSdk? GoogleVr { get; init; }

    /// <summary>Prepared Android services; everything granted, storage root = the host's home folder, by default.</summary>
    public ScriptedAndroidServices? Android { get; init; }

    /// <summary>Runs before the first frame (register scenes, build the base objects).</summary>
    public Action<Engine>? Setup { get; init; }

    /// <summary>The operating system the engine reports; the machine's own when null.</summary>
    public RuntimePlatform? Platform { get; init; }
}

/// <summary>
/// Runs the frame loop without a window, deterministically: a fixed frame duration, scripted
/// input and platform, a silent audio output that keeps time, captured log lines, and folders
/// of its own that are deleted when the host is disposed.
/// </summary>
/// <remarks>
/// Use it on one thread (the test's); that thread is the engine's frame thread. Every host is
/// independent, so tests may run hosts in parallel.
/// </remarks>
public sealed class HeadlessHost : IDisposable, INestedFrameHost
{
    private readonly string _root;
    private readonly LogCapture _log;

    /// <summary>Makes the host and its engine; the calling thread becomes the frame thread.</summary>
    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        if (!(options.FrameDuration > 0))
            throw new ArgumentOutOfRangeException(nameof(options), "The frame duration must be positive.");
        _log = Logging.Log.Capture();
        _root = Path.Combine(Path.GetTempPath(), "sombrix-host-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_root);
        FrameDuration = options.FrameDuration;
        Folders = options.Folders ?? AppFolders.UnderRoot(options.ProductName, _root);
        Input = new ScriptedInput();
        Xr = options.Xr ?? new ScriptedXrLayer();
        GoogleVr = options.GoogleVr ?? new ScriptedGoogleVrSdk();
        Android = options.Android ?? new ScriptedAndroidServices(Folders.HomeFolder);
        Analytics = new RecordingAnalytics();
        Audio = new SilentAudioOutput();
        Engine = new Engine(new EngineOptions
        {
            ProductName = options.ProductName,
            Version = options.Version,
            Folders = Folders,
            RandomSeed = options.RandomSeed,
            Audio = Audio,
            InputSource = Input,
            Xr = Xr,
            GoogleVr = GoogleVr,
            Android = Android,
            Analytics = Analytics,
            Preferences = options.InMemoryPreferences ? PreferenceStore.InMemory() : null,
            WebHandler = options.WebHandler,
            Platform = options.Platform,
        });
        GoogleVr.Dispatcher ??= Engine.Dispatcher;
        Android.Dispatcher ??= Engine.Dispatcher;
        // A chosen frame longer than the usual cap still counts in full.
        if (FrameDuration > Engine.Time.MaximumDeltaTime)
            Engine.Time.MaximumDeltaTime = (float)FrameDuration;
        Engine.NestedFrameHost = this;
        options.Setup?.Invoke(Engine);
    }

    /// <summary>
    /// Called before each frame that runs inside a call (a modal dialog waiting for its answer),
    /// with the number of such frames run before it; tests script the input there.
    /// </summary>
    public Action<int>? NestedFrame { get; set; }

    /// <summary>Nested frames a single call may run before the host reports itself closing, so a test never hangs.</summary>
    public int MaxNestedFrames { get; set; } = 10_000;

    /// <summary>Frames run inside calls so far.</summary>
    public int NestedFrameCount { get; private set; }

    bool INestedFrameHost.RunFrame(int index, Action<double> frame)
    {
        if (index >= MaxNestedFrames)
            return false;
        NestedFrame?.Invoke(index);
        NestedFrameCount++;
        frame(FrameDuration);
        return true;
    }

    /// <summary>The engine the host runs.</summary>
    public Engine Engine { get; }

    /// <summary>Seconds each frame advances the clock.</summary>
    public double FrameDuration { get; set; }

    /// <summary>The scripted input the engine reads.</summary>
    public ScriptedInput Input { get; }

    /// <summary>The scripted XR layer.</summary>
    public ScriptedXrLayer Xr { get; }

    /// <summary>The scripted Google VR SDK.</summary>
    public ScriptedGoogleVrSdk GoogleVr { get; }

    /// <summary>The scripted Android services.</summary>
    public ScriptedAndroidServices Android { get; }

    /// <summary>The analytics events sent.</summary>
    public RecordingAnalytics Analytics { get; }

    /// <summary>The silent output: clip voices keep time, generators can be pulled by the test.</summary>
    public SilentAudioOutput Audio { get; }

    /// <summary>Every line logged in this host's flow since it was made.</summary>
    public LogCapture Log => _log;

    /// <summary>The program's folders under the host's temporary root.</summary>
    public AppFolders Folders { get; }

    /// <summary>A temporary folder of this host, deleted on dispose.</summary>
    public string TempFolder => _root;

    /// <summary>Frames run so far.</summary>
    public int FrameCount => Engine.Time.FrameCount;

    /// <summary>Runs one frame.</summary>
    public void Step() => Engine.Tick(FrameDuration);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Engine.Tick(FrameDuration);
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of engine time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameDuration - 1e-9));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame and after
    /// the last one), at most <paramref name="maxFrames"/>. Background work on other threads gets
    /// a moment between frames. Returns whether the condition came true.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Engine.Tick(FrameDuration);
            if (Engine.Tasks.RunningCount > 0 || Engine.Dispatcher.QueuedCount == 0)
                Thread.Yield();
        }
        return condition();
    }

    /// <summary>
    /// Like <see cref="RunUntil"/>, but for work on other threads (downloads, background tasks):
    /// it waits briefly between frames while nothing is queued for the frame loop, up to
    /// <paramref name="timeout"/> of real time.
    /// </summary>
    public bool RunUntilBackground(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
                return true;
            Engine.Tick(FrameDuration);
            if (Engine.Dispatcher.QueuedCount == 0)
                Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Shuts the engine down, stops capturing the log and deletes the host's folders.</summary>
    public void Dispose()
    {
        try
        {
            if (Engine.IsFrameThread)
                Engine.Shutdown();
        }
        finally
        {
            Engine.Web.Dispose();
            Audio.Dispose();
            _log.Dispose();
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
