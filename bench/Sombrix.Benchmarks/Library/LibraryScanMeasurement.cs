/*
 * Measures how long a library screen takes to show a large list, against a plain loop that reads
 * and decodes the same files. Run installs generated sessions in a temporary folder, times the
 * loop and the scan without a window, then opens a window and records idle frames as a floor. It
 * hides and shows the screen three times, stepping until the list reports that it is shown, then
 * scrolls the full list and compares the process's memory before and after. The best showing is
 * divided by the loop's time, and the folder is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Player.Library;
using Sombrix.Player.Shell;
using Sombrix.Sessions;

namespace Sombrix.Benchmarks.Library;

/// <summary>
/// The library screen over 1000 installed sessions with 256×256 PNG icons, in a 1280×720 window
/// at a 60 fps target: from the screen being shown to the first frame that shows the whole list,
/// against a bare single-threaded loop of <see cref="CoreFile.Read"/> and icon decoding over the
/// same files (warm file cache for both); every frame's time during the scan and the build,
/// texture uploads included; and the resident memory the list adds.
/// </summary>
/// <remarks>`xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Sombrix.Benchmarks -- library-scan [count]`</remarks>
internal static class LibraryScanMeasurement
{
    public const string Mode = "library-scan";

    public static int Run(string[] args)
    {
        if (WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("library-scan needs a display: " + problem);
            return WindowHost.NoDisplayExitCode;
        }
        // The count is the second argument. It must be at least 1, since the average icon size is
        // divided by it and BareLoop throws when it has decoded no icon.
        var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        var root = Path.Combine(Path.GetTempPath(), "sombrix-bench-library-" + Environment.ProcessId);
        var c = CultureInfo.InvariantCulture;
        try
        {
            var folders = new PlayerFolders(AppFolders.UnderRoot(PlayerFolders.ProgramName, root));
            // Returns the summed size of the PNG icons, not of the session files.
            var iconBytes = Install(folders, count);
            Console.WriteLine(string.Create(c, $"{count} sessions, icons 256x256 PNG of {iconBytes / count / 1024.0:F0} KiB on average"));

            // The peer, twice: the first run warms the file cache and the code for both.
            BareLoop(folders.LibraryFolder);
            var bare = BareLoop(folders.LibraryFolder);
            Console.WriteLine(string.Create(c, $"bare single-threaded loop (CoreFile.Read + decode): {bare.TotalMilliseconds:F0} ms"));
            // Times the scan with no engine or window, so that its share of the later figures can
            // be told from the drawing and the building of the list.
            var scanClock = Stopwatch.StartNew();
            LibraryScan.Run(folders);
            Console.WriteLine(string.Create(c, $"the scan alone, headless, on workers: {scanClock.ElapsedMilliseconds} ms"));

            using var audio = new SilentAudioOutput();
            var engine = new Sombrix.Platform.Runtime.Engine(new EngineOptions { Folders = folders.App, Audio = audio });
            LibraryScreen screen = null!;
            engine.Scenes.Register("library", scene =>
            {
                PlayerInput.Bind(engine);
                scene.CreateObject("ZupVrManager").AddComponent<ZupVrManager>();
                scene.CreateObject("GeneralManager").AddComponent<Sombrix.Playback.Flow.GeneralManager>();
                PlayerBaseScene.BuildRig(scene);
                var camera = scene.CreateObject("Camera");
                camera.Tag = Camera.MainCameraTag;
                camera.Transform.Position = new Vector3(0, 1.6f, 0);
                camera.AddComponent<Camera>(cam => cam.FieldOfView = 54);
                var screenRoot = scene.CreateObject(LibraryScreen.RootName);
                screenRoot.Transform.Position = new Vector3(0, 1.6f, 1.35f);
                // Hidden before the screen is built into it; the measuring loop decides when it is
                // shown, and until then the window gives the idle figures.
                screenRoot.SetActive(false);
                screen = LibraryScreen.Build(screenRoot, null, null);
            });
            engine.Scenes.LoadAsync("library");
            using var window = WindowHost.Open(engine, Sombrix.Player.Program.WindowOptions("Sombrix library measurement", resizable: false));
            engine.Time.TargetFrameRate = 60;
            engine.Time.VSyncCount = 0;
            // Lets the scene load and the first frames pass before anything is timed.
            for (var i = 0; i < 120; i++)
                window.Step();
            Staredown.Find(engine)?.SetActive(true);
            // The floor for the later figures: the same window and scene with the library screen
            // still hidden.
            var idle = new List<double>();
            var idleClock = new Stopwatch();
            for (var i = 0; i < 120; i++)
            {
                idleClock.Restart();
                window.Step();
                idle.Add(idleClock.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine(string.Create(c, $"the same window without the screen: median frame {Percentile(idle, 0.5):F1} ms, 95th {Percentile(idle, 0.95):F1} ms, worst {idle.Max():F1} ms"));

            var frames = new List<double>();
            var shown = 0;
            // Taken before the screen is first shown, so the growth reported at the end includes
            // what the list loads.
            var before = Resident();
            var results = new List<double>();
            for (var run = 0; run < 3; run++)
            {
                frames.Clear();
                shown = 0;
                // Drops the listener of the run before, so that one showing adds one to the
                // counter. The loop below ends as soon as the counter is no longer 0.
                screen.List.OnListShown.RemoveAllListeners();
                screen.List.OnListShown.AddListener(() => shown++);
                // The step after hiding gives the engine a frame to act on it before the screen is
                // shown again, and it lies outside the timed stretch.
                screen.SceneObject.SetActive(false);
                window.Step();
                // Started before SetActive, so work done during the activation itself counts in
                // the total, though it belongs to no entry in frames.
                var total = Stopwatch.StartNew();
                screen.SceneObject.SetActive(true);
                var frame = new Stopwatch();
                // The number of frames up to the first one that finds the scan complete; -1 until
                // then. It splits the frames into scan and build for the report.
                var scanFrames = -1;
                while (shown == 0)
                {
                    frame.Restart();
                    window.Step();
                    frames.Add(frame.Elapsed.TotalMilliseconds);
                    // Progress may be null, and a total of 0 does not count, so that 0 of 0 is not
                    // taken for a finished scan.
                    if (scanFrames < 0 && screen.List.Progress is { } p && p.Done == p.Total && p.Total > 0)
                        scanFrames = frames.Count;
                }
                // The frame drawn after the list was complete shows all of it.
                frame.Restart();
                window.Step();
                frames.Add(frame.Elapsed.TotalMilliseconds);
                var elapsed = total.Elapsed.TotalMilliseconds;
                results.Add(elapsed);
                var over = frames.Count(f => f > 33.3);
                // With scanFrames = 40 and 100 frames, the first 40 are reported as scan and the
                // other 60 as build. If completion was never seen, Math.Max makes the split 1.
                // DefaultIfEmpty gives a build time of 0 where no frame is left after the split,
                // since Max and Percentile would throw on an empty list.
                Console.WriteLine(string.Create(c,
                    $"run {run + 1}: screen shown to whole list {elapsed:F0} ms over {frames.Count} frames; worst frame {frames.Max():F1} ms, "
                    + $"95th {Percentile(frames, 0.95):F1} ms, {over} frames over 33 ms; scan frames: median {Percentile(frames.Take(Math.Max(1, scanFrames)).ToList(), 0.5):F1} ms, "
                    + $"build frames: median {Percentile(frames.Skip(Math.Max(1, scanFrames)).DefaultIfEmpty(0).ToList(), 0.5):F1} ms, worst {frames.Skip(Math.Max(1, scanFrames)).DefaultIfEmpty(0).Max():F1} ms"));
            }
            // The list is expected to hold two entries besides the installed ones. A difference is
            // only printed; the run goes on.
            if (screen.List.sessionList.Count != count + 2)
                Console.WriteLine($"the list holds {screen.List.sessionList.Count} entries, not {count + 2}");
            // With the whole list: the pointer moves over the items, so the panel repaints every frame.
            var hover = new List<double>();
            var list = screen.List.ScrollviewContentRoot!.GetComponentsInChildren<SessionContainer>();
            for (var i = 0; i < 120; i++)
            {
                idleClock.Restart();
                window.Step();
                hover.Add(idleClock.Elapsed.TotalMilliseconds);
                // What changes between these frames is the scroll position, set after every second
                // one: 1 at i = 0, 0.5 at i = 60 and about 0.017 at i = 118. It is set after the
                // time was taken, so the redraw it causes falls into the next frame's figure.
                if (i % 2 == 0)
                    screen.List.ScrollviewContentRoot.GetComponentInParent<Sombrix.Platform.UI.UIScrollView>()!.NormalizedPosition = 1 - i / 120f;
            }
            Console.WriteLine(string.Create(c, $"scrolling the whole list of {list.Count} items: median frame {Percentile(hover, 0.5):F1} ms, 95th {Percentile(hover, 0.95):F1} ms, worst {hover.Max():F1} ms"));
            var after = Resident();
            // The shortest of the three showings is the one least disturbed by other load. At 1500
            // ms against a loop of 2000 ms the ratio is 0.75.
            var best = results.Min();
            Console.WriteLine(string.Create(c, $"ratio (screen → whole list) / bare loop: {best / bare.TotalMilliseconds:F2} (best of 3; target ≤ 1.0)"));
            // Covers all that the process gained since the first reading, through three showings
            // and the scrolling.
            Console.WriteLine(string.Create(c, $"resident memory: {before / 1048576.0:F0} MB before the list, {after / 1048576.0:F0} MB with it: +{(after - before) / 1048576.0:F0} MB (target ≤ 100 MB)"));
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
    /// Reads the files one after another and decodes the icons they hold, listing of the folder
    /// included in the time. The counter proves that the decoder did its work: with no icon decoded
    /// the figure would mean nothing, so the method throws.
    /// </summary>
    private static TimeSpan BareLoop(string library)
    {
        var clock = Stopwatch.StartNew();
        var decoded = 0;
        foreach (var file in Directory.GetFiles(library, "*.zupcore"))
        {
            var record = CoreFile.Read(file);
            if (record.IconData is { } icon && ImageCodec.TryDecode(icon, out _, out _, out _))
                decoded++;
        }
        clock.Stop();
        if (decoded == 0)
            throw new InvalidOperationException("no icon decoded");
        return clock.Elapsed;
    }

    private static long Install(PlayerFolders folders, int count)
    {
        Directory.CreateDirectory(folders.LibraryFolder);
        // A fixed seed, so the icons are the same on every run and the figures can be compared.
        var random = new Random(11);
        long bytes = 0;
        var now = DateTime.UtcNow;
        for (var i = 0; i < count; i++)
        {
            var icon = Icon(random);
            bytes += icon.Length;
            var core = new Sombrix.Sessions.Session
            {
                Name = $"Session {i:0000}",
                Description = "A calm session with a voice, a slow spiral and brainwave tones.",
                formatVersion = 1,
                textScript = "0 | 5 | relax\n6 | 5 | breathe",
                audiofile = new Sombrix.Sessions.Session.AudioFile { Path = "voice.ogg" },
                mindSyncSettings = new Sombrix.Sessions.Session.MindSyncSettings { UseBinauralBeats = true, CustomLength = 600 },
                ContainsIconPng = true,
                IconData = icon,
            };
            // Written directly into the library folder with the extension that BareLoop searches
            // for.
            var path = Path.Join(folders.LibraryFolder, $"s{i:0000}.zupcore");
            CoreFile.Write(path, new Session_1_1(core, new SessionAddendumV1 { Audiolength = 900 + i }));
            // Makes each file one second older than the one before, so s0000 is the newest and an
            // order by date is definite even though the files are written in quick succession.
            File.SetLastWriteTimeUtc(path, now.AddSeconds(-i));
        }
        return bytes;
    }

    /// <summary>A picture like a real icon: soft shapes and gradients with a little grain.</summary>
    private static byte[] Icon(Random random)
    {
        const int size = 256;
        var rgba = new byte[size * size * 4];
        // Keeps the centre of the rings between 64 and 191, away from the edges.
        var (cx, cy) = (random.Next(64, 192), random.Next(64, 192));
        var hue = random.NextSingle();
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the centre as a fraction of the side; it can slightly exceed 1,
                // about 1.05 from one corner to a centre at 191, 191.
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / size;
                // Runs between 0 and 1 and repeats when d grows by 2π/40, which makes rings about
                // 40 pixels apart; the hue shifts where they begin.
                var wave = 0.5f + 0.5f * MathF.Sin(d * 40 + hue * 6);
                // From -6 to 6, as the upper bound is exclusive, and the same for the three
                // colours of a pixel. Noise compresses badly, so it keeps the PNG from shrinking
                // to almost nothing.
                var grain = random.Next(-6, 7);
                // Four bytes per pixel, row by row: x = 1, y = 1 starts at byte 1028.
                var i = (y * size + x) * 4;
                rgba[i] = (byte)Math.Clamp(40 + 180 * wave * (0.5f + 0.5f * MathF.Cos(MathF.Tau * hue)) + grain, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(40 + 150 * (1 - d) * wave + grain, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(60 + 160 * (y / (float)size) + grain, 0, 255);
                rgba[i + 3] = 255;
            }
        }
        return ImageCodec.EncodePng(size, size, rgba);
    }

    /// <summary>
    /// The working set after a full collection. The second collection frees what the finalizers
    /// released in between, so garbage weighs less on the difference of two readings.
    /// </summary>
    private static long Resident()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        return process.WorkingSet64;
    }

    /// <summary>
    /// Sorts a copy and takes the element at count × p, rounded down: element 60 of 120 for the
    /// median. The Min keeps p = 1 on the last element. The list must not be empty, or the index
    /// becomes -1.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
    }
}
