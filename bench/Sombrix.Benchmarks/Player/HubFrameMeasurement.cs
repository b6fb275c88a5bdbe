using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Flow;
using Sombrix.Player.Hub;
using Sombrix.Player.Shell;
using Sombrix.Sessions;

namespace Sombrix.Benchmarks.Player;

/// <summary>
/// The player's hub in its 1280×720 window on this machine's renderer: idle frames of the main
/// menu with its backdrop and without it, the pointer still and moving over the menu, uncapped
/// (frame work only), with the bytes allocated per frame; then hub ↔ session transitions at a
/// 60 fps target, each from <c>TransitionTo</c> until the overlays are gone, with its longest
/// frame; last the render measurement's plain raylib loop as the machine's yardstick.
/// </summary>
/// <remarks>
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Sombrix.Benchmarks -- hub</c>
/// (options: <c>--audio file</c> goes to a library session playing that file instead of the built-in one, <c>--frames N</c> idle frames per case, <c>--rounds N</c> of them, <c>--transitions N</c> each way, <c>--parts</c>
/// the backdrop without each of its parts in turn; <c>--screenshot file.png</c> writes the idle hub at a
/// fixed moment instead, and <c>--compare a.png b.png</c> tells how two such pictures differ).
/// </remarks>
internal static class HubFrameMeasurement
{
    public const string Mode = "hub";

    private static bool s_everyFrame;

    public static int Run(string[] args)
    {
        s_everyFrame = args.Contains("--every-frame");
        if (Array.IndexOf(args, "--screenshot") is var shotAt and >= 0 && shotAt + 1 < args.Length)
        {
            var size = (Array.IndexOf(args, "--size") is var sizeAt and >= 0 && sizeAt + 1 < args.Length ? args[sizeAt + 1] : "1280x720").Split('x');
            var screen = Array.IndexOf(args, "--screen") is var screenAt and >= 0 && screenAt + 1 < args.Length ? args[screenAt + 1] : null;
            return Screenshot(Path.GetFullPath(args[shotAt + 1]), int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), screen);
        }
        if (Array.IndexOf(args, "--compare") is var compareAt and >= 0 && compareAt + 2 < args.Length)
            return Compare(args[compareAt + 1], args[compareAt + 2]);
        var frames = Option(args, "--frames", 600);
        var transitions = Option(args, "--transitions", 4);
        if (WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("hub needs a display: " + problem);
            return WindowHost.NoDisplayExitCode;
        }
        var root = Path.Combine(Path.GetTempPath(), "sombrix-bench-hub-" + Environment.ProcessId);
        try
        {
            using var audio = new SilentAudioOutput();
            var engine = Sombrix.Player.Program.CreateEngine(AppFolders.UnderRoot(PlayerFolders.ProgramName, root), audio);
            engine.Preferences.SetInt(SettingsUiManager.startWithWarningPrefString, 0);
            if (!args.Contains("--no-warm-up"))
                Sombrix.Player.Program.WarmUpSessionCode();
            // With --from-splash the program's own start: the splash, then its way to the hub, at 60 fps.
            var fromSplash = args.Contains("--from-splash");
            Sombrix.Player.Program.StartScenes(engine, fromSplash ? ZupSceneManager.SplashSceneName : HubScene.SceneName);
            using var window = WindowHost.Open(engine, Sombrix.Player.Program.WindowOptions("Sombrix hub frame times", resizable: false));
            if (fromSplash)
            {
                engine.Time.TargetFrameRate = 60;
                engine.Time.VSyncCount = 0;
            }
            else
            {
                Uncapped(engine);
            }
            ZupSceneManager? flow = null;
            while (flow is not { currentScene: HubScene.SceneName } && !(fromSplash && flow is { currentScene: ZupSceneManager.SplashSceneName, IsTransitioning: true }))
            {
                window.Step();
                flow ??= ZupSceneManager.GetInstance(engine);
            }
            if (fromSplash)
            {
                while (!flow!.IsTransitioning || flow.nextScene != HubScene.SceneName)
                    window.Step();
                var first = Transit(window, engine, flow, HubScene.SceneName, () => { });
                Describe("the program's first way from the splash to the hub", [first]);
            }
            while (flow!.IsTransitioning)
                window.Step();
            Uncapped(engine);
            // Caches warm, the first shader compiles and texture uploads done.
            StepSeconds(window, engine, 2);

            var c = CultureInfo.InvariantCulture;
            var backdrop = engine.Scenes.Find("HubBackdrop") ?? throw new InvalidOperationException("the hub has no backdrop");
            // Rounds take turns at which side goes first, so load that comes and goes meets both;
            // the medians of the rounds and of their paired ratios are the figures.
            var rounds = args.Contains("--transitions-only") ? 0 : Math.Max(1, Option(args, "--rounds", 3));
            var cases = new List<Times>[4];
            for (var k = 0; k < 4; k++)
                cases[k] = [];
            for (var r = 0; r < rounds; r++)
            {
                foreach (var with in r % 2 == 0 ? new[] { true, false } : [false, true])
                {
                    backdrop.SetActive(with);
                    StepSeconds(window, engine, 0.5);
                    cases[with ? 0 : 2].Add(Measure(window, engine, frames, moving: false));
                    cases[with ? 1 : 3].Add(Measure(window, engine, frames, moving: true));
                }
            }
            backdrop.SetActive(true);
            Times? withStillFigure = null, noneStillFigure = null;
            if (rounds > 0)
            {
                var (withStill, withMoving, noneStill, noneMoving) = (Median(cases[0]), Median(cases[1]), Median(cases[2]), Median(cases[3]));
                var stillRatio = PairedRatio(cases[0], cases[2]);
                var movingRatio = PairedRatio(cases[1], cases[3]);
                var parts = new List<(string Name, Times Times)>();
                if (args.Contains("--parts"))
                {
                    // What each part of the backdrop costs: the backdrop without it.
                    for (var i = 0; i < backdrop.Transform.Children.Count; i++)
                    {
                        var part = backdrop.Transform.Children[i].SceneObject;
                        part.SetActive(false);
                        StepSeconds(window, engine, 0.5);
                        parts.Add((part.Name, Measure(window, engine, frames, moving: false)));
                        part.SetActive(true);
                    }
                }
                Console.WriteLine(string.Create(c, $"idle hub main menu at 1280x720, {window.Antialiased switch { true => "4x multisampled", false => "not multisampled" }}, uncapped, no v-sync, median of {rounds} rounds; load {Load()}"));
                Console.WriteLine("  backdrop, pointer still    " + withStill.Describe());
                Console.WriteLine("  backdrop, pointer moving   " + withMoving.Describe());
                Console.WriteLine("  no backdrop, pointer still " + noneStill.Describe());
                Console.WriteLine("  no backdrop, moving        " + noneMoving.Describe());
                Console.WriteLine(string.Create(c, $"  backdrop/none mean {stillRatio:F2}x (moving {movingRatio:F2}x; medians of the rounds' ratios); 8 ms goal = {8 / withStill.Mean:F2}x the backdrop's mean, {8 / withStill.P99:F2}x its 99th"));

                foreach (var (name, t) in parts)
                    Console.WriteLine(string.Create(c, $"  without {name,-10} mean {t.Mean:F2} ms: the part costs {withStill.Mean - t.Mean:F2} ms"));
                (withStillFigure, noneStillFigure) = (withStill, noneStill);
            }

            // Transitions as the program runs them: paced at 60 frames per second.
            engine.Time.TargetFrameRate = 60;
            engine.Time.VSyncCount = 0;
            StepSeconds(window, engine, 1);
            var there = new List<Transition>();
            var back = new List<Transition>();
            // With --audio a file: a session of the library that plays it, started as the library does.
            var audioFile = Array.IndexOf(args, "--audio") is var audioAt and >= 0 && audioAt + 1 < args.Length ? Path.GetFullPath(args[audioAt + 1]) : null;
            var core = audioFile is null ? null : InstallSession(new PlayerFolders(engine.Folders), audioFile);
            for (var i = 0; i < transitions; i++)
            {
                there.Add(core is null
                    ? Transit(window, engine, flow, BuiltInSessionScene.SceneName, () => flow.TransitionTo(BuiltInSessionScene.SceneName))
                    : Transit(window, engine, flow, SessionPlayerScene.SceneName, () => engine.Scenes.FindObjectOfType<HubSceneManager>()!.LoadPlayer(core)));
                StepSeconds(window, engine, 1.5);
                back.Add(Transit(window, engine, flow, HubScene.SceneName, () => flow.TransitionTo(HubScene.SceneName)));
                StepSeconds(window, engine, 1.5);
            }
            Console.WriteLine(string.Create(c, $"transitions at a 60 fps target, from TransitionTo until the overlays are gone (goal 0.6 s, no frame over 50 ms); load {Load()}"));
            Describe(core is null ? "  hub -> session" : "  hub -> session of " + Path.GetFileName(audioFile), there);
            Describe("  session -> hub", back);

            window.Dispose();
            if (rounds == 0)
            {
                engine.Shutdown();
                return 0;
            }
            var plain = Sombrix.Benchmarks.Rendering.RenderMeasurement.PlainReference(frames);
            if (withStillFigure is { } w && noneStillFigure is { } n)
                Console.WriteLine(string.Create(c, $"plain raylib reference scene (render's figure, same run, 4x multisampled): mean {plain.MeanMs:F2} ms, 99th {plain.P99Ms:F2} ms; idle hub with backdrop {w.Mean / plain.MeanMs:F2}x, without {n.Mean / plain.MeanMs:F2}x"));
            engine.Shutdown();
            return 0;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The idle hub after four seconds of fixed 60 fps frames with a fixed random seed, so two
    /// builds show the same moment of every animation and their pictures compare pixel by pixel.
    /// </summary>
    /// <param name="screen">
    /// A hub screen's root name to show, "session-menu" for the in-session menu over the built-in
    /// session, or "fade-N" for the frame N frames into the transition from the hub to it.
    /// </param>
    private static int Screenshot(string path, int width, int height, string? screen)
    {
        var root = Path.Combine(Path.GetTempPath(), "sombrix-bench-hub-shot-" + Environment.ProcessId);
        try
        {
            using var audio = new SilentAudioOutput();
            var engine = new Sombrix.Platform.Runtime.Engine(new EngineOptions
            {
                ProductName = PlayerFolders.ProgramName, Version = Sombrix.Player.Program.Version,
                Folders = AppFolders.UnderRoot(PlayerFolders.ProgramName, root), Audio = audio, RandomSeed = 7,
            });
            Sombrix.Player.Program.RegisterScenes(engine);
            engine.Preferences.SetInt(SettingsUiManager.startWithWarningPrefString, 0);
            var inSession = screen == "session-menu";
            Sombrix.Player.Program.StartScenes(engine, inSession ? BuiltInSessionScene.SceneName : HubScene.SceneName);
            var options = Sombrix.Player.Program.WindowOptions("Sombrix hub", resizable: false);
            using var window = WindowHost.Open(engine, new WindowHostOptions
            {
                Title = options.Title, Width = width, Height = height, Resizable = false,
                Antialiasing = options.Antialiasing, FixedFrameDuration = 1.0 / 60,
            });
            Raylib_cs.Raylib.SetMousePosition(width / 2, height - 10);
            for (var i = 0; i < 120; i++)
                window.Step();
            var fading = screen?.StartsWith("fade-", StringComparison.Ordinal) == true;
            if (inSession)
                engine.Scenes.FindObjectOfType<MenuManager>()!.OpenMenu();
            else if (fading)
                ZupSceneManager.GetInstance(engine)!.TransitionTo(BuiltInSessionScene.SceneName);
            else if (screen is not null)
                HubMenuManager.Find(engine)!.ShowScreen(screen);
            // "fade-N": N frames into the transition to the built-in session.
            var frames = fading ? int.Parse(screen!["fade-".Length..], CultureInfo.InvariantCulture) : 120;
            for (var i = 0; i < frames; i++)
                window.Step();
            window.RequestScreenshot(path);
            window.Step();
            window.Dispose();
            engine.Shutdown();
            Console.WriteLine("wrote " + path);
            return 0;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>How far two pictures of the same size differ: the largest channel difference and the pixels that differ at all.</summary>
    private static int Compare(string a, string b)
    {
        if (!Sombrix.Platform.Imaging.ImageCodec.TryDecode(File.ReadAllBytes(a), out var w, out var h, out var p)
            || !Sombrix.Platform.Imaging.ImageCodec.TryDecode(File.ReadAllBytes(b), out var w2, out var h2, out var q) || w != w2 || h != h2)
        {
            Console.Error.WriteLine("the pictures cannot be compared (unreadable or of different sizes)");
            return 2;
        }
        int largest = 0, differing = 0;
        for (var i = 0; i < p.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(p[i] - q[i]), Math.Max(Math.Abs(p[i + 1] - q[i + 1]), Math.Abs(p[i + 2] - q[i + 2])));
            largest = Math.Max(largest, d);
            if (d > 0)
                differing++;
        }
        Console.WriteLine($"{differing} of {w * h} pixels differ, by at most {largest} of 255");
        return 0;
    }

    private static void Uncapped(Sombrix.Platform.Runtime.Engine engine)
    {
        // The host caps at the display's rate when no target is set.
        engine.Time.TargetFrameRate = 100_000;
        engine.Time.VSyncCount = 0;
    }

    private static void StepSeconds(WindowHost window, Sombrix.Platform.Runtime.Engine engine, double seconds)
    {
        var until = engine.Time.UnscaledElapsed + seconds;
        while (engine.Time.UnscaledElapsed < until)
            window.Step();
    }

    /// <summary>
    /// Idle frames; a moving pointer circles the menu's centre once every two seconds, crossing
    /// its buttons, as a hand on the mouse does.
    /// </summary>
    private static Times Measure(WindowHost window, Sombrix.Platform.Runtime.Engine engine, int frames, bool moving)
    {
        Uncapped(engine);
        var centre = new Vector2(640, 360);
        Raylib_cs.Raylib.SetMousePosition((int)centre.X, (int)centre.Y + 250);
        StepSeconds(window, engine, 0.5);
        var times = new double[frames];
        var allocated = 0L;
        var clock = new Stopwatch();
        var repaints = window.Scene.CanvasRepaints;
        var uploads = window.Scene.TextureUploads;
        var partial = window.Scene.PartialRepaints;
        for (var i = 0; i < frames; i++)
        {
            if (moving)
            {
                var angle = engine.Time.UnscaledElapsed * Math.PI;
                Raylib_cs.Raylib.SetMousePosition((int)(centre.X + 160 * Math.Cos(angle)), (int)(centre.Y + 160 * Math.Sin(angle)));
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            window.Step();
            times[i] = clock.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        return new Times(frames, times.Average(), times[frames / 2], times[frames * 99 / 100], times[^1], allocated / (double)frames,
            window.Scene.CanvasRepaints - repaints, window.Scene.PartialRepaints - partial, window.Scene.TextureUploads - uploads);
    }

    /// <summary>
    /// One transition, from the call until the overlays are gone: wall time, frames and the
    /// longest frame-to-frame interval, with where the longest frame's time went.
    /// </summary>
    private static Transition Transit(WindowHost window, Sombrix.Platform.Runtime.Engine engine, ZupSceneManager flow, string scene, Action start)
    {
        using var probe = new PhaseProbe(engine);
        var total = Stopwatch.StartNew();
        var clock = Stopwatch.StartNew();
        start();
        if (!flow.IsTransitioning)
            throw new InvalidOperationException($"the transition to '{scene}' did not start");
        var longest = 0.0;
        var count = 0;
        var worst = default(FramePhases);
        var all = new List<FramePhases>();
        while (flow.IsTransitioning || flow.currentScene != scene)
        {
            probe.BeginFrame(window);
            window.Step();
            var frame = probe.EndFrame(window, count);
            var interval = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            all.Add(frame with { IntervalMs = interval });
            if (interval > longest)
            {
                longest = interval;
                worst = frame with { IntervalMs = interval };
            }
            count++;
            if (total.Elapsed.TotalSeconds > 30)
                throw new InvalidOperationException($"the transition to '{scene}' did not end");
        }
        if (s_everyFrame)
        {
            foreach (var f in all)
                Console.WriteLine("      " + f.Describe());
        }
        return new Transition(total.Elapsed.TotalSeconds, count, longest, worst);
    }

    /// <summary>A library session whose audio is a copy of <paramref name="audioFile"/>, with the built-in brainwave sequence; its core file.</summary>
    private static string InstallSession(PlayerFolders folders, string audioFile)
    {
        var core = Path.Join(folders.LibraryFolder, "bench.zupcore");
        var folder = folders.SessionFolder(core);
        Directory.CreateDirectory(folder);
        File.Copy(audioFile, Path.Join(folder, Path.GetFileName(audioFile)), overwrite: true);
        var record = new Sombrix.Sessions.Session
        {
            Name = "Transition bench",
            audiofile = new Sombrix.Sessions.Session.AudioFile { Path = Path.GetFileName(audioFile) },
            mindSyncSettings = new Sombrix.Sessions.Session.MindSyncSettings { UseBinauralBeats = true, UseSlowStrobe = true },
            formatVersion = 1,
        };
        CoreFile.Write(core, new Session_1_1(record, new SessionAddendumV1()));
        return core;
    }

    private static void Describe(string label, List<Transition> runs)
    {
        var c = CultureInfo.InvariantCulture;
        var durations = runs.Select(r => r.Seconds).Order().ToArray();
        var longest = runs.Max(r => r.LongestMs);
        Console.WriteLine(string.Create(c,
            $"{label}: {runs.Count} runs, duration median {durations[durations.Length / 2]:F3} s, worst {durations[^1]:F3} s ({runs.Max(r => r.Frames)} frames at most); longest frame {longest:F1} ms (median of the runs' longest {runs.Select(r => r.LongestMs).Order().ElementAt(runs.Count / 2):F1} ms); {(durations[^1] <= 0.6 && longest <= 50 ? "meets" : "misses")} the goal"));
        foreach (var run in runs)
            Console.WriteLine("    longest " + run.Worst.Describe());
    }

    private static Times Median(List<Times> runs) => runs.OrderBy(t => t.Mean).ElementAt(runs.Count / 2);

    private static double PairedRatio(List<Times> a, List<Times> b) => a.Zip(b, (x, y) => x.Mean / y.Mean).Order().ElementAt(a.Count / 2);

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static int Option(string[] args, string name, int fallback) =>
        Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    private readonly record struct Transition(double Seconds, int Frames, double LongestMs, FramePhases Worst);

    /// <summary>
    /// Where one frame's time went: before the scene operation (input, dispatched work), the scene
    /// operation (a scene built and woken, or unloaded), then starts, updates and the transition's
    /// own steps up to the drawing, the drawing (with the wait for the frame's deadline, which is
    /// nothing for a frame that ran late), and what came after; with collections and uploads.
    /// </summary>
    private readonly record struct FramePhases(int Index, double IntervalMs, double BeforeMs, double SceneMs, string SceneWork, double UpdateMs,
        double DrawMs, double AfterMs, int Collections, long Allocated, int Uploads, int Repaints)
    {
        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"frame {Index}: {IntervalMs:F1} ms = before {BeforeMs:F1}, scene {SceneWork} {SceneMs:F1}, starts+updates {UpdateMs:F1}, drawing {DrawMs:F1}, after {AfterMs:F1}; {Collections} collections, {Allocated / 1024.0:F0} KiB allocated, {Uploads} texture uploads, {Repaints} panel repaints");
    }

    /// <summary>
    /// Marks the phases of each frame: a dispatched action runs just before the frame's scene
    /// operation, the scene events at its end, and a renderer around the window's brackets the drawing.
    /// </summary>
    private sealed class PhaseProbe : Sombrix.Platform.Runtime.IFrameRenderer, IDisposable
    {
        private readonly Sombrix.Platform.Runtime.Engine _engine;
        private readonly Sombrix.Platform.Runtime.IFrameRenderer _inner;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _start, _dispatched, _scene, _drawStart, _drawEnd;
        private string _work = "";
        private int _collections, _uploads, _repaints;
        private long _allocated;

        public PhaseProbe(Sombrix.Platform.Runtime.Engine engine)
        {
            _engine = engine;
            _inner = engine.Renderer ?? throw new InvalidOperationException("the engine draws into no window");
            engine.Renderer = this;
            engine.Scenes.SceneLoaded += OnLoaded;
            engine.Scenes.SceneUnloaded += OnUnloaded;
        }

        public void BeginFrame(WindowHost window)
        {
            _start = _clock.Elapsed.TotalMilliseconds;
            _dispatched = _scene = _drawStart = _drawEnd = double.NaN;
            _work = "none";
            _collections = GC.CollectionCount(0);
            _allocated = GC.GetAllocatedBytesForCurrentThread();
            _uploads = window.Scene.TextureUploads;
            _repaints = window.Scene.CanvasRepaints;
            _engine.Dispatcher.Post(() => _dispatched = _clock.Elapsed.TotalMilliseconds);
        }

        public FramePhases EndFrame(WindowHost window, int index)
        {
            var end = _clock.Elapsed.TotalMilliseconds;
            var dispatched = double.IsNaN(_dispatched) ? _start : _dispatched;
            var scene = double.IsNaN(_scene) ? dispatched : _scene;
            var drawStart = double.IsNaN(_drawStart) ? end : _drawStart;
            var drawEnd = double.IsNaN(_drawEnd) ? end : _drawEnd;
            return new FramePhases(index, end - _start, dispatched - _start, scene - dispatched, _work, drawStart - scene, drawEnd - drawStart, end - drawEnd,
                GC.CollectionCount(0) - _collections, GC.GetAllocatedBytesForCurrentThread() - _allocated,
                window.Scene.TextureUploads - _uploads, window.Scene.CanvasRepaints - _repaints);
        }

        void Sombrix.Platform.Runtime.IFrameRenderer.Render(Sombrix.Platform.Runtime.Engine engine)
        {
            _drawStart = _clock.Elapsed.TotalMilliseconds;
            _inner.Render(engine);
            _drawEnd = _clock.Elapsed.TotalMilliseconds;
        }

        public void Dispose()
        {
            _engine.Renderer = _inner;
            _engine.Scenes.SceneLoaded -= OnLoaded;
            _engine.Scenes.SceneUnloaded -= OnUnloaded;
        }

        private void OnLoaded(Sombrix.Platform.Runtime.Scene scene) => Mark("load " + scene.Name);

        private void OnUnloaded(Sombrix.Platform.Runtime.Scene scene) => Mark("unload " + scene.Name);

        private void Mark(string work)
        {
            _scene = _clock.Elapsed.TotalMilliseconds;
            _work = work;
        }
    }

    private readonly record struct Times(int Frames, double Mean, double Median, double P99, double Worst, double BytesPerFrame, int Repaints, int Partial, int Uploads)
    {
        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"{Frames} frames: mean {Mean:F2} ms, median {Median:F2} ms, 99th {P99:F2} ms, worst {Worst:F2} ms, {BytesPerFrame:F1} B/frame, {Repaints} panel repaints ({Partial} in part), {Uploads} texture uploads");
    }
}
