using System.Diagnostics;
using System.Globalization;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Storage;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Playback.Spirals;
using Sombrix.Sessions;

namespace Sombrix.Benchmarks.Playback;

/// <summary>
/// Frame times of the session scene in a 1280×720 window on this machine's renderer, with the
/// built-in script, eight text subliminals on screen at once and the strobe running, frames
/// not held back by v-sync or a frame-rate target, in the player's own window settings; an
/// empty scene in the same window is the floor, and the session with its menu open is measured
/// after it. Then each hypnotic visual of the session in turn (menu closed), against the calm
/// spiral, with the bytes allocated per frame, and at the end the plain raylib loop of the
/// render measurement. The visuals are measured in rounds, each in every round, so that a load that
/// drifts over the minutes of the run weighs on each alike. The goal is the 60 Hz frame budget.
/// </summary>
/// <remarks>`xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Sombrix.Benchmarks -- session-frames`</remarks>
internal static class SessionFrameTimeMeasurement
{
    public const string Mode = "session-frames";
    private const int MeasuredFrames = 1800;
    private const int Rounds = 3;

    public static int Run()
    {
        if (WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("session-frames needs a display: " + problem);
            return WindowHost.NoDisplayExitCode;
        }
        var root = Path.Combine(Path.GetTempPath(), "sombrix-bench-frames-" + Environment.ProcessId);
        try
        {
            using var audio = new SilentAudioOutput();
            var engine = Sombrix.Player.Program.CreateEngine(AppFolders.UnderRoot(PlayerFolders.ProgramName, root), audio);
            engine.Scenes.Register("empty", s => s.CreateObject("Camera").AddComponent<Camera>());
            engine.Scenes.LoadAsync("empty");
            using var window = WindowHost.Open(engine, Sombrix.Player.Program.WindowOptions("Sombrix frame times", resizable: false));
            // Uncapped: the host caps at the display rate when no target is set.
            engine.Time.TargetFrameRate = 100_000;
            engine.Time.VSyncCount = 0;
            for (var i = 0; i < 120; i++)
                window.Step();
            var empty = Measure(window, null);
            engine.Scenes.UnloadAsync("empty");
            Sombrix.Player.Program.StartScenes(engine, BuiltInSessionScene.SceneName);
            SessionManager? runner = null;
            while (runner is not { sessionRunning: true })
            {
                window.Step();
                runner ??= engine.Scenes.FindObjectOfType<SessionManager>();
            }
            // Eight showings overlap: 0.4 s in, up to 1 s stay, 0.4 s out, one every 0.25 s.
            var texts = runner.TextSubliminalsManager!;
            texts.SetSubliminalSettings(new Sombrix.Sessions.Session.SubliminalSettings
            {
                Interval = 0.25f, FadeInTime = 0.4f, FadeOutTime = 0.4f, StayMin = 0.6f, StayMax = 1f, MaxOpacity = 0.3f, ScaleMin = 0.9f, ScaleMax = 1.1f,
            });
            engine.Time.TargetFrameRate = 100_000;
            engine.Time.VSyncCount = 0;
            // The new rhythm fills the screen within two seconds.
            var settled = engine.Time.UnscaledElapsed + 3;
            while (engine.Time.UnscaledElapsed < settled)
                window.Step();

            var shown = 0L;
            var session = Measure(window, () => shown += texts.SublimTexts?.Count(t => t.Opacity > 0.01f) ?? 0);
            // The same with the in-session menu open and the pointer on.
            var menu = engine.Scenes.FindObjectOfType<Sombrix.Player.Shell.MenuManager>()!;
            menu.OpenMenu();
            while (!menu.isMenuOpen)
                window.Step();
            var withMenu = Measure(window, null);
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(c, $"1280x720; session scene with a pool of {texts.SublimTexts?.Count ?? 0} text subliminals ({shown / (double)session.Frames:F1} on screen on average), strobe {(runner.MindSyncManager!.blinker!.TurnedOn ? "on" : "off")}, script line {runner.HypnoScript!.currentLineIndex}"));
            Console.WriteLine("empty scene   " + empty.Describe());
            Console.WriteLine("session scene " + session.Describe());
            Console.WriteLine("menu open     " + withMenu.Describe());
            Console.WriteLine(string.Create(c, $"menu open/session mean {withMenu.Mean / session.Mean:F2}x; {1000 / withMenu.Mean:F0} frames per second on average with the menu open"));
            Console.WriteLine(string.Create(c, $"session/empty mean {session.Mean / empty.Mean:F2}x; {1000 / session.Mean:F0} frames per second on average, 60 fps budget 16.67 ms = {16.667 / session.Mean:F1}x the mean, {16.667 / session.P99:F1}x the 99th percentile"));

            // Every visual in the same session, each after two seconds of its animation, in
            // rounds: the machine's load drifts over minutes, and each visual gets its share of it.
            menu.CloseMenu();
            while (menu.IsMenuOpen)
                window.Step();
            var changer = runner.SpiralChanger!;
            var samples = SpiralList.Names.Select(_ => new Samples()).ToArray();
            for (var round = 0; round < Rounds; round++)
            {
                for (var i = 0; i < samples.Length; i++)
                {
                    changer.SetSpiral(SpiralList.Names[i]);
                    var until = engine.Time.UnscaledElapsed + 2.5;
                    while (engine.Time.UnscaledElapsed < until)
                        window.Step();
                    Sample(window, null, samples[i], MeasuredFrames / Rounds, 10.0 / Rounds);
                }
            }
            var visuals = SpiralList.Names.Select((name, i) => (Name: name, Times: samples[i].Summary())).ToList();
            var calm = visuals[0].Times;
            Console.WriteLine("each visual in the session scene (mean, 99th percentile, against the calm spiral, bytes allocated per frame):");
            foreach (var (name, t) in visuals)
            {
                Console.WriteLine(string.Create(c,
                    $"  {name,-15} mean {t.Mean,6:F2} ms  99th {t.P99,6:F2} ms  {t.Mean / calm.Mean,5:F2}x calm (99th {t.P99 / calm.P99:F2}x)  {t.BytesPerFrame,6:F0} B/frame  {(t.P99 < 16.667 ? "holds 60 fps" : "misses 60 fps")}"));
            }
            window.Dispose();
            var plain = Sombrix.Benchmarks.Rendering.RenderMeasurement.PlainReference(MeasuredFrames);
            Console.WriteLine(string.Create(c, $"plain raylib reference scene (render's figure, same machine, 4x multisampled): mean {plain.MeanMs:F2} ms, 99th {plain.P99Ms:F2} ms; empty scene mean {empty.Mean:F2} ms"));
            engine.Shutdown();
            return 0;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>At least <see cref="MeasuredFrames"/> frames and ten seconds of them.</summary>
    private static Times Measure(WindowHost window, Action? perFrame)
    {
        var samples = new Samples();
        Sample(window, perFrame, samples, MeasuredFrames, 10);
        return samples.Summary();
    }

    /// <summary>Adds at least <paramref name="frames"/> frames and <paramref name="seconds"/> of them to <paramref name="samples"/>.</summary>
    private static void Sample(WindowHost window, Action? perFrame, Samples samples, int frames, double seconds)
    {
        var clock = new Stopwatch();
        var total = Stopwatch.StartNew();
        var start = samples.Times.Count;
        while (samples.Times.Count - start < frames || total.Elapsed.TotalSeconds < seconds)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            window.Step();
            var ms = clock.Elapsed.TotalMilliseconds;
            samples.Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            samples.Times.Add(ms);
            perFrame?.Invoke();
        }
    }

    private sealed class Samples
    {
        public List<double> Times { get; } = new(MeasuredFrames * 4);

        public long Allocated { get; set; }

        public Times Summary()
        {
            var times = Times.Order().ToList();
            var n = times.Count;
            return new Times(n, times.Average(), times[n / 2], times[n * 95 / 100], times[n * 99 / 100], times[^1], Allocated / (double)n);
        }
    }

    private readonly record struct Times(int Frames, double Mean, double Median, double P95, double P99, double Worst, double BytesPerFrame)
    {
        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"{Frames} frames: mean {Mean:F2} ms, median {Median:F2} ms, 95th {P95:F2} ms, 99th {P99:F2} ms, worst {Worst:F2} ms, {BytesPerFrame:F0} B/frame");
    }
}
