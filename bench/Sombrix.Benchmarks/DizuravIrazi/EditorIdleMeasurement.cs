using System.Diagnostics;
using System.Globalization;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Storage;
using Sombrix.Sessions;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.Benchmarks.DizuravIrazi;

/// <summary>
/// The editor window standing idle on the brainwave tab with its plot (a session with a swing),
/// 1280×800 on this machine's renderer: the frame time without a frame-rate cap (frames left out
/// while nothing changes), the bytes a frame allocates, the time of the same frame drawn all the
/// same, and the share of one core the window takes at its own 20 fps. The empty window (no
/// session) is measured the same way as the floor.
/// </summary>
/// <remarks>`xvfb-run -a -s "-screen 0 1280x800x24" taskset -c 12-14 dotnet run -c Release --project bench/Sombrix.Benchmarks -- editor-idle`</remarks>
internal static class EditorIdleMeasurement
{
    public const string Mode = "editor-idle";

    public static int Run()
    {
        if (WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("editor-idle needs a display: " + problem);
            return WindowHost.NoDisplayExitCode;
        }
        var root = Path.Combine(Path.GetTempPath(), "sombrix-bench-editor-" + Environment.ProcessId);
        try
        {
            using var audio = new SilentAudioOutput();
            var engine = Sombrix.DizuravIrazi.Program.CreateEngine(AppFolders.UnderRoot(AuthoringFolders.ProgramName, root), audio);
            engine.Scenes.LoadAsync(EditorScene.SceneName);
            using var window = WindowHost.Open(engine, Sombrix.DizuravIrazi.Program.WindowOptions(engine));
            for (var i = 0; i < 60; i++)
                window.Step();
            var empty = Measure(window, engine);

            CurrentSessionModel.Reinitialize();
            CurrentSessionModel.MindSyncSettings = new Sombrix.Sessions.Session.MindSyncSettings
            {
                UseBinauralBeats = true, UseSlowStrobe = true, ShouldOscillateInTrance = true, OscillationFrequencyRange = 2, OscillationTime = 20, CustomLength = 1800,
            };
            var tabs = engine.Scenes.FindObjectOfType<FeaturesTabManager>()!;
            tabs.SetTab(FeatureTab.BRAINWAVE_SYNCH);
            for (var i = 0; i < 60; i++)
                window.Step();
            var brainwave = Measure(window, engine);
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine("1280x800, " + (window.Antialiased ? "4x MSAA" : "no MSAA"));
            Console.WriteLine("empty window    " + empty.Describe());
            Console.WriteLine("brainwave tab   " + brainwave.Describe());
            Console.WriteLine(string.Create(c, $"brainwave/empty drawn frame time {brainwave.DrawnMean / empty.DrawnMean:F2}x; idle/drawn frame time {brainwave.Mean / brainwave.DrawnMean:F4}x on the brainwave tab"));
            engine.Shutdown();
            return 0;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    private static Result Measure(WindowHost window, Sombrix.Platform.Runtime.Engine engine)
    {
        // Uncapped frames: what one idle frame costs.
        engine.Time.TargetFrameRate = 100_000;
        engine.Time.VSyncCount = 0;
        // Sized ahead, so the list's growth is not counted as the frames' allocations.
        var times = new List<double>(600);
        var clock = new Stopwatch();
        for (var i = 0; i < 60; i++)
            window.Step();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            clock.Restart();
            window.Step();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / 600.0;
        times.Sort();

        // The same frames drawn all the same: what a frame costs when something on it changes.
        var drawnTimes = new List<double>(600);
        for (var i = 0; i < 600; i++)
        {
            engine.Frames.Request();
            clock.Restart();
            window.Step();
            drawnTimes.Add(clock.Elapsed.TotalMilliseconds);
        }
        drawnTimes.Sort();

        // The editor's own pace: the share of a core over ten seconds.
        engine.Time.TargetFrameRate = 20;
        for (var i = 0; i < 20; i++)
            window.Step();
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var drawnBefore = window.FrameCount;
        var leftOutBefore = window.FramesLeftOut;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < 10)
            window.Step();
        process.Refresh();
        var share = (process.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
        return new Result(times.Average(), times[times.Count / 2], times[times.Count * 99 / 100], bytes, share,
            drawnTimes.Average(), drawnTimes[drawnTimes.Count / 2], window.FrameCount - drawnBefore, window.FramesLeftOut - leftOutBefore);
    }

    private readonly record struct Result(double Mean, double Median, double P99, double BytesPerFrame, double CoreShare,
        double DrawnMean, double DrawnMedian, long Drawn, long LeftOut)
    {
        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"idle uncapped: mean {Mean:F2} ms, median {Median:F2} ms, 99th {P99:F2} ms, {BytesPerFrame:F0} bytes a frame; "
            + $"drawn anyway: mean {DrawnMean:F2} ms, median {DrawnMedian:F2} ms; "
            + $"at 20 fps: {CoreShare * 100:F1} % of a core, {Drawn} frames drawn and {LeftOut} left out in 10 s");
    }
}
