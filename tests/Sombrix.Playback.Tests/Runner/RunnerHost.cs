using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Playback.Tests.Flow;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.Playback.Tests.Runner;

/// <summary>
/// A headless player with the session scenes registered, a library folder to install sessions
/// into, a carrier, and a scene flow that records where the runner leaves to.
/// </summary>
internal sealed class RunnerHost : IDisposable
{
    public RunnerHost(double frame = 0.1)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = frame, InMemoryPreferences = true });
        Folders = new PlayerFolders(Host.Folders);
        var scenes = Host.Engine.Scenes;
        scenes.Register(new SessionPlayerScene());
        scenes.Register(new BuiltInSessionScene());
        scenes.Register("base", s =>
        {
            Flow = s.CreateObject("SceneFlow").AddComponent<RecordingSceneFlow>();
            Carrier = s.CreateObject("Carrier").AddComponent<CustomSession>();
        });
        scenes.LoadNow("base");
    }

    public HeadlessHost Host { get; }

    public PlayerFolders Folders { get; }

    public RecordingSceneFlow Flow { get; private set; } = null!;

    public CustomSession Carrier { get; private set; } = null!;

    public SessionManager Runner => Host.Engine.Scenes.FindObjectOfType<SessionManager>()
        ?? throw new InvalidOperationException("No session scene is loaded.");

    public double Now => Host.Engine.Time.Elapsed;

    /// <summary>A record as the authoring tool writes one, with the given parts.</summary>
    public static Session_1_1 Record(
        bool looping = false, string? script = null, string? audio = null, Session.MindSyncSettings? sync = null,
        string? subliminals = null, float audioLength = 0, float scriptLength = 0, string? effect = null)
    {
        var core = new Session
        {
            Name = "Test session",
            IsLooping = looping,
            textScript = script,
            audiofile = audio == null ? null : new Session.AudioFile { Path = audio },
            mindSyncSettings = sync,
            textSubliminals = subliminals == null ? null : new Session.TextSubliminals { Subliminals = subliminals },
            HypnoticEffect = effect,
            formatVersion = 1,
        };
        return new Session_1_1(core, new SessionAddendumV1 { Audiolength = audioLength, textscriptLength = scriptLength });
    }

    /// <summary>Brainwave settings with the synchronisation on or off and a custom length.</summary>
    public static Session.MindSyncSettings Sync(bool on, float customLength) => new()
    {
        UseBinauralBeats = on,
        UseSlowStrobe = on,
        CustomLength = customLength,
    };

    /// <summary>Installs a session in the library folder: its core file and, if asked, a silent WAV of that many seconds.</summary>
    public string Install(string name, Session_1_1 record, double? audioSeconds = null)
    {
        var core = Path.Join(Folders.LibraryFolder, name + ".zupcore");
        var folder = Folders.SessionFolder(core);
        Directory.CreateDirectory(folder);
        CoreFile.Write(core, record);
        if (audioSeconds is { } seconds && record.audiofile?.Path is { } audio)
            TestFiles.Wav(Path.Join(folder, audio), seconds, rate: 8000);
        return core;
    }

    /// <summary>Puts the core file into the carrier and loads the session scene.</summary>
    public SessionManager Play(string coreFile)
    {
        Carrier.sessionfile = coreFile;
        return Load(SessionPlayerScene.SceneName);
    }

    public SessionManager Load(string scene)
    {
        LoadScene(scene);
        return Runner;
    }

    public void LoadScene(string scene)
    {
        Host.Engine.Scenes.LoadAsync(scene);
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.GetSceneByName(scene) is { IsLoaded: true }, 10));
    }

    /// <summary>Runs frames until the runner has a length and its lead-in runs (the audio file is read on another thread).</summary>
    public void RunUntilInitialized() =>
        Assert.True(Host.RunUntilBackground(() => Runner.initialized, TimeSpan.FromSeconds(30)), "the runner never set its length");

    /// <summary>Runs frames until the runner gave up on the session.</summary>
    public void RunUntilFailed() =>
        Assert.True(Host.RunUntilBackground(() => Runner.FailureMessage != null, TimeSpan.FromSeconds(30)), "the runner never gave up");

    public void RunTo(double seconds) => Host.RunFrames(Math.Max(0, (int)Math.Round((seconds - Now) / Host.FrameDuration)));

    public void Dispose() => Host.Dispose();
}
