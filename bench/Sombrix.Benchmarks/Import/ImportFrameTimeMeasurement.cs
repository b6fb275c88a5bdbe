/*
 * Measures how smoothly a window keeps drawing while archives are imported and listed beside it.
 * Run makes its test archives under a temporary root, builds a scene with the import screen
 * hidden, and steps the window until the scene has settled. It then starts two large import jobs,
 * shows the screen, and times frame after frame until the jobs have ended and the list is full. A
 * stretch at rest and a stretch of scrolling follow, the figures go to the console, and the root
 * is deleted whether or not the run succeeded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Platform.UI;
using Sombrix.Platform.Zip;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Shell;
using Sombrix.Sessions;

namespace Sombrix.Benchmarks.Import;

/// <summary>
/// Frame times of the local import screen in a 1280×720 window at the player's 60 fps target
/// while two 50 MB archives install and an import folder of 1000 archives is scanned and listed
/// (one item per frame). The goal: no frame over 33 ms.
/// </summary>
/// <remarks>
/// `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Sombrix.Benchmarks -- import-frames`;
/// IMPORT_FRAMES_ARCHIVES sets the folder's size, IMPORT_FRAMES_TRACE lists the frames over 33 ms.
/// </remarks>
internal static class ImportFrameTimeMeasurement
{
    public const string Mode = "import-frames";
    /// <summary>
    /// Parsed when the type is initialised, so a value that is no integer ends the run with a type
    /// initialisation error before any archive is made.
    /// </summary>
    private static readonly int Archives = int.Parse(Environment.GetEnvironmentVariable("IMPORT_FRAMES_ARCHIVES") ?? "1000", CultureInfo.InvariantCulture);

    public static int Run()
    {
        // Checked before anything is created, so this early return leaves no folder to clean up.
        if (WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("import-frames needs a display: " + problem);
            return WindowHost.NoDisplayExitCode;
        }
        Log.SetConsoleEnabled(false);
        // The process id keeps runs that overlap in time out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "sombrix-bench-import-" + Environment.ProcessId);
        try
        {
            var folders = AppFolders.UnderRoot(PlayerFolders.ProgramName, root);
            var imports = Path.Combine(folders.HomeFolder, "zup_imports");
            var made = Stopwatch.StartNew();
            var small = SmallArchive(Path.Combine(root, "small.zup"));
            // Copies one small archive under many names, a hundred to a folder: i = 250 becomes
            // folder02/Session 0250.zup. Also creates the folder while the argument is being
            // evaluated, which is before File.Copy needs it.
            for (var i = 0; i < Archives; i++)
                File.Copy(small, Path.Combine(imports, $"folder{i / 100:00}", $"Session {i:0000}.zup").Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)));
            string[] big = [BigArchive(Path.Combine(root, "Big1.zup"), "Big1"), BigArchive(Path.Combine(root, "Big2.zup"), "Big2")];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// made {Archives} archives and two of {new FileInfo(big[0]).Length / 1e6:F1} MB in {made.Elapsed.TotalSeconds:F1} s"));

            using var audio = new SilentAudioOutput();
            var engine = new Platform.Runtime.Engine(new EngineOptions { ProductName = PlayerFolders.ProgramName, Folders = folders, Audio = audio });
            // Filled in by the scene builder below, so it may be used only after the scene has
            // been built; the warm-up steps come in between.
            SessionFileBrowseManager? list = null;
            engine.Scenes.Register("import", scene =>
            {
                PlayerInput.Bind(engine);
                scene.CreateObject("VR").AddComponent<ZupVrManager>();
                PlayerBaseScene.BuildRig(scene);
                var camera = scene.CreateObject("Camera");
                camera.Tag = Camera.MainCameraTag;
                camera.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.05f, 0.06f, 0.09f));
                var screen = scene.CreateObject(ImportScreens.LocalImportRootName);
                screen.Transform.Position = new Vector3(0, 0, 1.2f);
                // Hidden before the screen is built into it, so that the scan waits for the
                // SetActive(true) further down and stays out of the warm-up.
                screen.SetActive(false);
                list = ImportScreens.BuildLocalImport(screen, () => { });
            });
            engine.Scenes.LoadAsync("import");
            using var window = WindowHost.Open(engine, Sombrix.Player.Program.WindowOptions("Sombrix import frame times", resizable: false));
            // Frames for the scene load and the first drawing to finish, so neither is counted.
            for (var i = 0; i < 120; i++)
                window.Step();
            // After the VR manager has set the display's rate (90 without one): the player's hub target.
            engine.Time.TargetFrameRate = 60;
            engine.Time.VSyncCount = 0;
            Staredown.Find(engine)?.SetActive(true);

            // Both big imports start, then the screen is shown: its scan and list run beside them.
            var library = new PlayerFolders(folders).LibraryFolder;
            var jobs = ImportJobs.For(engine);
            foreach (var archive in big)
                jobs.Start(archive, library);
            list!.SceneObject.SetActive(true);

            // An interval runs from the end of one step to the end of the next, while work covers
            // the step alone. Both lists gain one entry per frame, so they have the same length.
            var intervals = new List<double>();
            var work = new List<double>();
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalMilliseconds;
            // In seconds since the clock started; a negative value means not reached yet, and the
            // loop runs until both are set.
            var importsDone = -1.0;
            var listed = -1.0;
            while (listed < 0 || importsDone < 0)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                window.Step();
                var now = clock.Elapsed.TotalMilliseconds;
                intervals.Add(now - last);
                work.Add(now - start);
                last = now;
                if (importsDone < 0 && jobs.RunningCount == 0)
                    importsDone = now / 1000;
                // The list counts as complete only when it is idle and its content has exactly one
                // child per archive; an idle list with another number of children keeps the loop
                // going until the timeout.
                if (listed < 0 && !list.IsBusy && list.ScrollviewContentRoot!.Transform.Children.Count == Archives)
                    listed = now / 1000;
                // Tested between steps, so it ends a run that makes no progress but cannot
                // interrupt a step. The exception still passes through the finally block, which
                // removes the files.
                if (now > 120_000)
                    throw new TimeoutException("the list or the imports did not finish in two minutes");
            }
            // The listed screen at rest, then scrolled a step per frame.
            var rest = new List<double>();
            for (var i = 0; i < 120; i++)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                window.Step();
                rest.Add(clock.Elapsed.TotalMilliseconds - start);
            }
            var view = list.ScrollviewContentRoot!.GetComponentInParent<UIScrollView>()!;
            var scrolled = new List<double>();
            for (var i = 0; i < 120; i++)
            {
                // Runs from 1 at i = 0 to exactly 0 at i = 119, the whole scroll range. It is set
                // before the clock is read, so the figure holds the step that follows and not the
                // assignment.
                view.NormalizedPosition = 1 - i / 119f;
                var start = clock.Elapsed.TotalMilliseconds;
                window.Step();
                scrolled.Add(clock.Elapsed.TotalMilliseconds - start);
            }
            var c = CultureInfo.InvariantCulture;
            // With 120 sorted samples, element 60 is the upper of the two middle ones.
            Console.WriteLine(string.Create(c, $"listed, at rest: median {rest.Order().ElementAt(60):F2} ms, worst {rest.Max():F2} ms; scrolled every frame: median {scrolled.Order().ElementAt(60):F2} ms, worst {scrolled.Max():F2} ms"));
            // Must come before the sort below, which loses the frame order that the printed
            // indexes refer to. An entry such as 41:38 means that frame 41, counted from 0, took
            // 38 ms.
            if (Environment.GetEnvironmentVariable("IMPORT_FRAMES_TRACE") is not null)
                Console.WriteLine(string.Join(" ", intervals.Select((t, i) => (t, i)).Where(p => p.t > 33).Select(p => $"{p.i}:{p.t:F0}")));
            // Sorted in place, so that the median, the 99th percentile and the worst can be read
            // by index. With 600 frames the 99th is element 594.
            intervals.Sort();
            var n = intervals.Count;
            Console.WriteLine(string.Create(c, $"1280x720 at a 60 fps target: {n} frames; both imports done after {importsDone:F1} s, {Archives} archives listed after {listed:F1} s"));
            Console.WriteLine(string.Create(c, $"frame interval: median {intervals[n / 2]:F2} ms, 99th {intervals[n * 99 / 100]:F2} ms, worst {intervals[^1]:F2} ms; over 33 ms: {intervals.Count(t => t > 33)} frames"));
            Console.WriteLine(string.Create(c, $"frame work (step without the pacing wait): median {work.Order().ElementAt(n / 2):F2} ms, worst {work.Max():F2} ms"));
            engine.Shutdown();
            return 0;
        }
        finally
        {
            // The window and the audio output are disposed on leaving the try block, so they are
            // gone before their folder is. The check covers a failure before the root existed.
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Runs an action on a value and hands the same value back, so a side effect fits inside an
    /// expression.
    /// </summary>
    private static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }

    /// <summary>
    /// Stages a folder with 4096 zero bytes as its voice file and a core file beside it, zips that
    /// and removes the staging. Creating the staging folder also creates the missing parents of the
    /// path, the root among them.
    /// </summary>
    private static string SmallArchive(string path)
    {
        var staging = path + ".staging";
        Directory.CreateDirectory(Path.Combine(staging, "Small"));
        File.WriteAllBytes(Path.Combine(staging, "Small", "voice.ogg"), new byte[4096]);
        CoreFile.Write(Path.Combine(staging, "Small.zupcore"), new Session_1_1 { Name = "Small", formatVersion = 1 });
        ZipFacility.ZipFolder(staging, path);
        Directory.Delete(staging, recursive: true);
        return path;
    }

    /// <summary>
    /// Builds an archive from 46 MiB of audio and 16 pictures of 256 KiB, together 50 MiB or 52.4
    /// million bytes. The bytes are random because such data does not compress, which keeps the
    /// archive at about that size. The fixed seed gives the same content on every run and for both
    /// names.
    /// </summary>
    internal static string BigArchive(string path, string name)
    {
        var staging = path + ".staging";
        var folder = Path.Combine(staging, name);
        Directory.CreateDirectory(Path.Combine(folder, "sublimpics"));
        var random = new Random(2);
        var audio = new byte[46 << 20];
        random.NextBytes(audio);
        File.WriteAllBytes(Path.Combine(folder, "voice.ogg"), audio);
        for (var p = 0; p < 16; p++)
        {
            var picture = new byte[256 << 10];
            random.NextBytes(picture);
            File.WriteAllBytes(Path.Combine(folder, "sublimpics", $"p{p:00}.png"), picture);
        }
        CoreFile.Write(Path.Combine(staging, name + ".zupcore"), new Session_1_1 { Name = name, formatVersion = 1 });
        ZipFacility.ZipFolder(staging, path);
        Directory.Delete(staging, recursive: true);
        return path;
    }
}
