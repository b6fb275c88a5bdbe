using System.Diagnostics;
using System.Globalization;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.DizuravIrazi.Views.Preview;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Playback;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.Benchmarks.DizuravIrazi;

/// <summary>
/// The editor's preview against the player's own session scene, the same session (script, text
/// subliminals, strobe and tone, a 25-minute silent track, the calm spiral) in a 1280×800 window
/// on this machine's renderer, frames not held back by a frame-rate target: each side's frame
/// times over the same stretch of the session, in alternating rounds (one window per process, so
/// each round opens its own). Then how long the preview takes to start at 20 minutes (the scene's
/// own frames run ahead at the player's rate). A first round of each side is not counted.
/// </summary>
/// <remarks>`xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Sombrix.Benchmarks -- preview-frames`</remarks>
internal static class PreviewFrameTimeMeasurement
{
    public const string Mode = "preview-frames";
    private const int Width = 1280, Height = 800;
    private const double TrackSeconds = 1500;
    private const double MeasureFrom = 3;
    private const double MeasureSeconds = 8;
    private const int Rounds = 4;

    private static int _rate;

    private static readonly string Script = string.Join("\n", Enumerable.Range(0, 150).Select(i => $"{i * 10} | 8 | The words of line {i}, slowly"));

    public static int Run()
    {
        if (WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(Mode + " needs a display: " + problem);
            return WindowHost.NoDisplayExitCode;
        }
        var root = Path.Combine(Path.GetTempPath(), "sombrix-bench-preview-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(root);
            var track = TestFiles.Wav(Path.Combine(root, "voice.wav"), TrackSeconds, rate: 8000);
            var players = new List<Times>();
            var previews = new List<Times>();
            var catchUp = TimeSpan.Zero;
            // A round of each first, not counted: the first windows of a process compile shaders and code.
            Player(Path.Combine(root, "warm-player"), track);
            Preview(Path.Combine(root, "warm-editor"), track, out _);
            for (var round = 0; round < Rounds; round++)
            {
                // Each side first in every other round.
                if (round % 2 == 0)
                {
                    players.Add(Player(Path.Combine(root, "player" + round), track));
                    previews.Add(Preview(Path.Combine(root, "editor" + round), track, out catchUp));
                }
                else
                {
                    previews.Add(Preview(Path.Combine(root, "editor" + round), track, out catchUp));
                    players.Add(Player(Path.Combine(root, "player" + round), track));
                }
            }
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(c, $"{Width}x{Height}, session time {MeasureFrom}-{MeasureFrom + MeasureSeconds} s, {Rounds} rounds, uncapped frames"));
            for (var i = 0; i < Rounds; i++)
            {
                Console.WriteLine("round " + (i + 1) + " player  " + players[i].Describe());
                Console.WriteLine("round " + (i + 1) + " preview " + previews[i].Describe()
                    + string.Create(CultureInfo.InvariantCulture, $"  ({previews[i].Mean / players[i].Mean:F2}x the player's mean)"));
            }
            var player = players.Average(t => t.Mean);
            var preview = previews.Average(t => t.Mean);
            var playerMedian = players.Average(t => t.Median);
            var previewMedian = previews.Average(t => t.Median);
            var ratios = Enumerable.Range(0, Rounds).Select(i => previews[i].Mean / players[i].Mean).Order().ToList();
            Console.WriteLine(string.Create(c, $"preview/player mean frame time {preview / player:F3}x ({preview:F2} ms against {player:F2} ms), median {previewMedian / playerMedian:F3}x; per round {ratios[0]:F2}-{ratios[^1]:F2}x"));
            var frames = (1200 + 5) * _rate;
            Console.WriteLine(string.Create(c, $"start at 20:00: {catchUp.TotalSeconds:F2} s of frames ahead (lead-in and 20 minutes at {_rate} fps, about {frames} frames, {catchUp.TotalMilliseconds * 1000 / frames:F1} µs each)"));
            return 0;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    private static Session_1_1 Record(string audioName) => new(new Sombrix.Sessions.Session
    {
        Name = "Bench session",
        textScript = Script,
        textSubliminals = new Sombrix.Sessions.Session.TextSubliminals { Subliminals = "Relax\nCalm\nDeeper" },
        audiofile = new Sombrix.Sessions.Session.AudioFile { Path = audioName },
        mindSyncSettings = Settings(),
        formatVersion = 1,
    }, new SessionAddendumV1());

    private static Sombrix.Sessions.Session.MindSyncSettings Settings() => new()
    {
        UseBinauralBeats = true, UseSlowStrobe = true, WakeFrequency = 12, TranceFrequency = 6, BringDownTime = 120,
        ShouldOscillateInTrance = true, OscillationFrequencyRange = 2, OscillationTime = 20, WakeUpTime = 60, BinauralBaseFrequency = 200,
    };

    private static Times Player(string folder, string track)
    {
        using var audio = new SilentAudioOutput();
        var folders = AppFolders.UnderRoot(PlayerFolders.ProgramName, folder);
        var library = new PlayerFolders(folders);
        var core = Path.Join(library.LibraryFolder, "bench.zupcore");
        Directory.CreateDirectory(library.SessionFolder(core));
        CoreFile.Write(core, Record("voice.wav"));
        File.Copy(track, library.SessionFolder(core) + "voice.wav");
        var engine = Sombrix.Player.Program.CreateEngine(folders, audio);
        // The player's own flow from its base scene straight into the session scene.
        Sombrix.Player.Program.StartScenes(engine, Sombrix.Playback.Scenes.SessionPlayerScene.SceneName);
        using var window = WindowHost.Open(engine, Options("Sombrix player frames"));
        window.Step();
        // The carrier is filled once the base scene has loaded (it empties itself for scenes without a runner).
        engine.CreateObject("CustomSession").AddComponent<CustomSession>(s => s.sessionfile = core);
        var runner = WaitForSession(window, engine, () => engine.Scenes.FindObjectOfType<SessionManager>());
        var times = Measure(window, engine, runner, "player");
        window.Dispose();
        engine.Shutdown();
        return times;
    }

    private static Times Preview(string folder, string track, out TimeSpan catchUp)
    {
        using var audio = new SilentAudioOutput();
        CurrentSessionModel.ResetForTests();
        var engine = Sombrix.DizuravIrazi.Program.CreateEngine(AppFolders.UnderRoot(AuthoringFolders.ProgramName, folder), audio);
        engine.Scenes.LoadAsync(EditorScene.SceneName);
        using var window = WindowHost.Open(engine, Options("DizuravIrazi preview frames"));
        for (var i = 0; i < 10; i++)
            window.Step();
        CurrentSessionModel.Reinitialize();
        SessionFileHandler.CopyAudioFileAndUpdateSessionModel(track);
        CurrentSessionModel.TextScript = Script;
        CurrentSessionModel.TextSubliminals = new Sombrix.Sessions.Session.TextSubliminals { Subliminals = "Relax\nCalm\nDeeper" };
        CurrentSessionModel.MindSyncSettings = Settings();
        var preview = SessionPreview.Find(engine)!;
        preview.Open();
        var runner = WaitForSession(window, engine, () => preview.Rig?.Runner);
        var times = Measure(window, engine, runner, "preview");

        // Frames ahead run at the preview's own rate, the player's.
        engine.Time.TargetFrameRate = _rate = Sombrix.Playback.Flow.SessionFrameRate.For(engine.Xr, engine.Display).Rate;
        preview.StartAt(1200);
        while (!(preview.IsPlaying && preview.SessionTime >= 1200))
            window.Step();
        catchUp = preview.LastCatchUp;
        preview.Close();
        while (preview.IsOpen)
            window.Step();
        window.Dispose();
        engine.Shutdown();
        CurrentSessionModel.ResetForTests();
        return times;
    }

    private static WindowHostOptions Options(string title) => new()
    {
        Title = title, Width = Width, Height = Height, Resizable = false, Antialiasing = Antialiasing.UnlessSoftwareRenderer,
    };

    private static SessionManager WaitForSession(WindowHost window, Sombrix.Platform.Runtime.Engine engine, Func<SessionManager?> find)
    {
        var deadline = Stopwatch.StartNew();
        SessionManager? runner = null;
        while (runner is not { sessionRunning: true })
        {
            if (deadline.Elapsed.TotalSeconds > 60)
                throw new InvalidOperationException("The session did not start.");
            window.Step();
            runner = find();
        }
        return runner;
    }

    private static Times Measure(WindowHost window, Sombrix.Platform.Runtime.Engine engine, SessionManager runner, string side)
    {
        // Uncapped, in both: the host caps at the display rate when no target is set.
        engine.Time.TargetFrameRate = 100_000;
        engine.Time.VSyncCount = 0;
        while (runner.sessionLength - runner.timer < MeasureFrom)
            window.Step();
        // What each side showed, to compare by eye.
        window.RequestScreenshot(Path.Combine(Path.GetTempPath(), "sombrix-preview-frames-" + side + ".png"));
        var times = new List<double>(4096);
        var clock = new Stopwatch();
        while (runner.sessionLength - runner.timer < MeasureFrom + MeasureSeconds)
        {
            clock.Restart();
            window.Step();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        var n = times.Count;
        return new Times(n, times.Average(), times[n / 2], times[n * 99 / 100]);
    }

    private readonly record struct Times(int Frames, double Mean, double Median, double P99)
    {
        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"{Frames} frames: mean {Mean:F2} ms, median {Median:F2} ms, 99th {P99:F2} ms");
    }
}
