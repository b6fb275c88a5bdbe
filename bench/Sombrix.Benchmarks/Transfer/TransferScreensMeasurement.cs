/*
 * Measures a transfer of two archives between the authoring tool and the player, both running in
 * this process. Run builds the archives, then puts the chosen side in a window on the calling
 * thread and the other on a headless host on a second thread. The tool reports its port once it
 * listens, the player connects, fetches and installs, and a done event then ends the tool's loop.
 * Both loops write into one Measured object, which is printed after the second thread has been
 * joined.
 */
using System.Diagnostics;
using System.Globalization;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.OldDizuravirazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Platform.Zip;
using Sombrix.Player.Hub;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Library.Wireless;
using Sombrix.Player.Shell;
using Sombrix.Sessions;
using Sombrix.Transfer;

namespace Sombrix.Benchmarks.Transfer;

/// <summary>
/// Two 25 MB archives from the authoring tool's Wi-Fi view to the player's wireless import over
/// loopback, both screens running with their plain lines and bars: one of them drawn in a real
/// window (the player's hub, or the editor), the other on a headless host on its own thread, both
/// paced in real time at the same rate. The peer is the pacing ceiling of 8 × 16384 bytes per
/// server frame; the goals are 90 % of it and no frame of the windowed side over twice its budget
/// while receiving and installing (or sending).
/// </summary>
/// <remarks>
/// `xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Sombrix.Benchmarks -- transfer-screens player 60`
/// (sides: player, tool; rates: 60, 20). The player connects to 127.0.0.1 at the view's port
/// directly: nothing is broadcast.
/// </remarks>
internal static class TransferScreensMeasurement
{
    public const string Mode = "transfer-screens";
    private const int ArchiveBytes = 25 * 1024 * 1024;

    /// <summary>
    /// Takes the side from args[1] and the rate from args[2]; args[0] is not read. Returns 2 for an
    /// unknown side or a rate of zero or less, and a separate code when no display can be used.
    /// </summary>
    public static int Run(string[] args)
    {
        var side = args.Length > 1 ? args[1] : "player";
        var fps = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60;
        if (side is not ("player" or "tool") || fps <= 0)
        {
            Console.Error.WriteLine("usage: transfer-screens [player|tool] [frames per second]");
            return 2;
        }
        if (WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(Mode + " needs a display: " + problem);
            return WindowHost.NoDisplayExitCode;
        }
        Log.SetConsoleEnabled(false);
        var root = Directory.CreateTempSubdirectory("sombrix-bench-screens-").FullName;
        try
        {
            string[] offer = [Archive(root, "First Wave"), Archive(root, "Second Wave")];
            var result = new Measured(fps);
            // Hands the port across threads: the tool stores it before setting the event, and the
            // player reads it after waiting.
            var toolReady = new ManualResetEventSlim();
            var done = new ManualResetEventSlim();
            var port = 0;
            if (side == "player")
            {
                var tool = new Thread(() => RunToolHeadless(root, offer, fps, result, p => { port = p; toolReady.Set(); }, done)) { Name = "tool frame loop" };
                tool.Start();
                toolReady.Wait(TimeSpan.FromMinutes(1));
                RunPlayerWindow(root, fps, port, result);
                // The tool has to keep ticking for as long as the player fetches, so it is
                // released only now. The join makes sure its last entries in the result are
                // written before the report reads them.
                done.Set();
                tool.Join();
            }
            else
            {
                var player = new Thread(() =>
                {
                    toolReady.Wait(TimeSpan.FromMinutes(1));
                    try
                    {
                        RunPlayerHeadless(root, fps, port, result);
                    }
                    finally
                    {
                        done.Set();
                    }
                }) { Name = "player frame loop" };
                player.Start();
                // Returns once the player's thread has set done, which the window loop checks
                // every frame.
                RunToolWindow(root, offer, fps, result, p => { port = p; toolReady.Set(); }, done);
                player.Join();
            }
            result.Report(side, offer.Sum(f => new FileInfo(f).Length));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>What both sides saw, written by their frame loops.</summary>
    private sealed class Measured(int fps)
    {
        public int Fps { get; } = fps;

        /// <summary>
        /// One entry per file sent, added by the tool's loop. The bytes are the file's size, not a
        /// count taken on the socket.
        /// </summary>
        public readonly List<(double Seconds, double Bytes)> Sends = [];
        public double FetchSeconds;
        public double InstallSeconds;
        public int Installed;
        /// <summary>
        /// Frame intervals in milliseconds, taken on the windowed side only. Installing is filled
        /// only when the player has the window, which is why the report leaves it out when empty.
        /// </summary>
        public readonly List<double> Idle = [];
        public readonly List<double> Busy = [];
        public readonly List<double> Installing = [];
        public (int Gen0, int Gen1, int Gen2, TimeSpan Pause) Gc;
        /// <summary>
        /// Collection counts and pause time are totals for the process since its start, so the busy
        /// phase is the difference of two snapshots. Both sides share the process, so the headless
        /// side's garbage is counted too.
        /// </summary>
        private (int, int, int, TimeSpan) _gcStart;

        public void StartBusy() => _gcStart = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

        public void EndBusy() => Gc = (GC.CollectionCount(0) - _gcStart.Item1, GC.CollectionCount(1) - _gcStart.Item2, GC.CollectionCount(2) - _gcStart.Item3,
            GC.GetTotalPauseDuration() - _gcStart.Item4);

        public void Report(string side, long bytes)
        {
            var c = CultureInfo.InvariantCulture;
            // Bytes per second if every server frame sends its full 8 chunks: 7.86 MB/s at 60
            // frames per second and 2.62 MB/s at 20. At 60 the two archives, 50 MiB together,
            // therefore need at least about 6.7 s.
            var ceiling = 8.0 * 16384 * Fps;
            var sendSeconds = Sends.Sum(s => s.Seconds);
            var sent = Sends.Sum(s => s.Bytes);
            var busyName = side == "player" ? "receiving" : "sending";
            Console.WriteLine(string.Create(c, $"{side} in the window at {Fps} fps: {Sends.Count} archives, {bytes / 1048576.0:F1} MiB; {Installed} installed"));
            // The sending rate covers only the time a file stream was open. The whole-fetch rate
            // divides the archives' sizes by the time from connecting to completion, and the last
            // figure takes the installing time out of that.
            Console.WriteLine(string.Create(c, $"  server sending {sent / sendSeconds / 1e6:F2} MB/s = {sent / sendSeconds / ceiling:P1} of the ceiling ({ceiling / 1e6:F2} MB/s); "
                + $"whole fetch {bytes / FetchSeconds / 1e6:F2} MB/s = {bytes / FetchSeconds / ceiling:P1} (requests and installing included), "
                + $"without the {InstallSeconds:F2} s of installing {bytes / (FetchSeconds - InstallSeconds) / ceiling:P1}"));
            var budget = 1000.0 / Fps;
            var installing = Installing.Count > 0 ? "; installing " + Line(Installing, budget) : "";
            Console.WriteLine(string.Create(c, $"  {side} frame interval, budget {budget:F1} ms: idle {Line(Idle, budget)}; {busyName} {Line(Busy, budget)}{installing}"));
            Console.WriteLine(string.Create(c, $"  while {busyName}: garbage collections {Gc.Gen0}/{Gc.Gen1}/{Gc.Gen2} (gen 0/1/2), paused {Gc.Pause.TotalMilliseconds:F0} ms in all"));
        }

        /// <summary>
        /// A frame counts as over when it took more than twice the budget, which is 33.3 ms at 60
        /// frames per second.
        /// </summary>
        private static string Line(List<double> intervals, double budget) => intervals.Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture,
            $"{intervals.Count} frames, median {Quantile(intervals, 0.5):F2} ms, 99th {Quantile(intervals, 0.99):F2} ms, worst {intervals.Max():F2} ms, over 2× budget {intervals.Count(t => t > 2 * budget)}");

        private static double Quantile(List<double> values, double q)
        {
            if (values.Count == 0)
                return 0;
            var sorted = values.Order().ToList();
            // Picks an existing value by rank, without interpolation. With 119 values the median
            // is index 59 and the 99th percentile index 117. The Min keeps a quantile of 1 inside
            // the list.
            return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        }
    }

    /// <summary>A session archive whose audio is noise, so the zip cannot shrink it.</summary>
    private static string Archive(string root, string name)
    {
        var staging = Path.Combine(root, "staging-" + name);
        Directory.CreateDirectory(Path.Combine(staging, name));
        CoreFile.Write(Path.Combine(staging, name + ".zupcore"), new Session_1_1 { Name = name, formatVersion = 1, audiofile = new Sombrix.Sessions.Session.AudioFile { Path = "voice.ogg" } });
        var noise = new byte[ArchiveBytes];
        // Seeded by the length of the name, 10 and 11 for the two archives, so their noise differs
        // but is the same in every run.
        new Random(name.Length).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(staging, name, "voice.ogg"), noise);
        var archive = Path.Combine(root, name + ".zup");
        ZipFacility.ZipFolder(staging, archive);
        Directory.Delete(staging, recursive: true);
        return archive;
    }

    // ---- the tool's side ----

    private static WifiTransferView OpenView(EditorWindow window, Action step, string[] offer)
    {
        window.Main.OnButtonWirelessTransferSession();
        // The view is looked up in the scene only after a frame has passed since the button was
        // pressed.
        step();
        var view = window.Canvas.SceneObject.GetComponentInChildren<WifiTransferView>()!;
        var t = view.Transmitter!;
        // Port 0 lets the system choose a free port, so a run cannot collide with one in use. It
        // has to be set before the server starts, and the real number is read from LocalPort
        // afterwards.
        t.serverPort = 0;
        t.DiscoveryPort = 0;
        if (!view.LoadSessionsInQueue(offer))
            throw new InvalidOperationException("the offer was refused");
        return view;
    }

    private static void RunToolHeadless(string root, string[] offer, int fps, Measured result, Action<int> listening, ManualResetEventSlim done)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / fps, ProductName = AuthoringFolders.ProgramName, Version = "1.0.0" });
        global::Sombrix.DizuravIrazi.Program.Configure(host.Engine, new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, Path.Combine(root, "tool"))));
        var window = EditorScene.Create(host.Engine);
        host.Step();
        var view = OpenView(window, host.Step, offer);
        view.startServerButton!.Click();
        host.Step();
        // Called after the click and one more frame, when the server has its port. This releases
        // the waiting player.
        listening(view.Transmitter!.server.LocalPort);
        var sends = new SendWatch(view.Transmitter, result);
        // The watch looks at the transmitter before each frame, and the loop ends at the first
        // check after the player is done.
        Paced(host, fps, () =>
        {
            sends.Frame();
            return done.IsSet;
        });
    }

    private static void RunToolWindow(string root, string[] offer, int fps, Measured result, Action<int> listening, ManualResetEventSlim done)
    {
        var folders = AppFolders.UnderRoot(AuthoringFolders.ProgramName, Path.Combine(root, "tool"));
        using var audio = new SilentAudioOutput();
        var engine = new Platform.Runtime.Engine(new EngineOptions { ProductName = AuthoringFolders.ProgramName, Version = "1.0.0", Folders = folders, Audio = audio, Preferences = Platform.Preferences.PreferenceStore.InMemory() });
        global::Sombrix.DizuravIrazi.Program.Configure(engine, new AuthoringFolders(folders));
        EditorWindow? window = null;
        // The factory fills in the window variable when the scene loads, so the frames stepped
        // below must come before its first use.
        engine.Scenes.Register("editor", _ => window = EditorScene.Create(engine));
        engine.Scenes.LoadAsync("editor");
        using var host = WindowHost.Open(engine, global::Sombrix.DizuravIrazi.Program.WindowOptions(engine));
        for (var i = 0; i < 10; i++)
            host.Step();
        engine.Scenes.FindObjectOfType<FrameRateLimiter>()!.SetTargetFrameRate(fps);
        // With vertical sync off, the target rate set above paces the loop and not the display.
        engine.Time.VSyncCount = 0;
        var view = OpenView(window!, () => host.Step(), offer);
        var t = view.Transmitter!;
        // Two seconds of frames before the server starts, as the idle figure to compare with.
        Frames(host, result.Idle, 2 * fps);
        view.startServerButton!.Click();
        host.Step();
        listening(t.server.LocalPort);
        var sends = new SendWatch(t, result);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        result.StartBusy();
        while (!done.IsSet)
        {
            host.Step();
            var now = clock.Elapsed.TotalMilliseconds;
            // Only frames that end with a file open count as sending. Waiting for the player,
            // requests and the time between files are left out, but the garbage collection figures
            // cover the whole loop.
            if (t.sendingFileStream is not null)
                result.Busy.Add(now - last);
            // Moved on in every frame, counted or not, so that a skipped stretch does not end up
            // in the next interval.
            last = now;
            sends.Frame();
            if (now > 300_000)
                throw new TimeoutException("the transfer did not finish");
        }
        result.EndBusy();
        engine.Shutdown();
    }

    /// <summary>Times each file the server sends: from the frame its stream opens to the frame it closes.</summary>
    private sealed class SendWatch(SessionTransmitter transmitter, Measured result)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        /// <summary>
        /// Time at which the current file was first seen open, or -1 while none is being sent.
        /// </summary>
        private double _start = -1;

        /// <summary>
        /// Has to be called once per frame, since it notices a change only by comparing with the
        /// previous call. A stream first seen open at 1.2 s and found closed at 4.5 s gives an
        /// entry of 3.3 s, exact to about a frame at either end.
        /// </summary>
        public void Frame()
        {
            var sending = transmitter.sendingFileStream is not null;
            if (sending && _start < 0)
                _start = _clock.Elapsed.TotalSeconds;
            else if (!sending && _start >= 0)
            {
                lock (result.Sends)
                    result.Sends.Add((_clock.Elapsed.TotalSeconds - _start, transmitter.SendingFileSize));
                _start = -1;
            }
        }
    }

    // ---- the player's side ----

    /// <summary>The hub's wireless import screen, reached from the main menu as a person would, by its buttons.</summary>
    private static WirelessImportView OpenWireless(Platform.Runtime.Engine engine, Func<bool> step)
    {
        HubMenuManager? menu = null;
        // Looks the menu up again before each step, because it may not exist yet or may exist
        // without showing the main menu. The limit of 1200 frames is 20 s at 60 frames per second.
        for (var i = 0; i < 1200 && (menu = HubMenuManager.Find(engine)) is not { IsOnMainMenu: true }; i++)
            step();
        if (menu is not { IsOnMainMenu: true })
            throw new InvalidOperationException("the hub's main menu did not come");
        // The order matters: the second button is searched on the screen the first one opened.
        // Single throws if a caption is missing or appears twice, and the 30 frames give the next
        // screen time to appear.
        foreach (var caption in new[] { ImportScreens.OptionsCaption, WirelessImportScreen.Caption })
        {
            menu.CurrentScreen!.GetComponentsInChildren<VrUGuiButton>().Single(b => b.GetComponentInChildren<UILabel>()?.Text == caption).Activate();
            for (var i = 0; i < 30; i++)
                step();
        }
        return menu.CurrentScreen!.GetComponentInChildren<WirelessImportView>()!;
    }

    private static void Connect(WirelessImportView screen, int port)
    {
        screen.Transmitter!.serverPort = port;
        screen.Controller!.targetIPs.Add("127.0.0.1");
        // Index 0 is the address just added, provided the list was empty before. The port must be
        // set before this call.
        screen.Controller.ConnectToServer(0);
    }

    private static void RunPlayerWindow(string root, int fps, int port, Measured result)
    {
        var folders = AppFolders.UnderRoot(PlayerFolders.ProgramName, Path.Combine(root, "player"));
        using var audio = new SilentAudioOutput();
        var engine = Sombrix.Player.Program.CreateEngine(folders, audio);
        // Stored before the scenes start, so that the setting is in place when they load.
        engine.Preferences.SetInt(SettingsUiManager.startWithWarningPrefString, 0);
        Sombrix.Player.Program.StartScenes(engine);
        using var host = WindowHost.Open(engine, Sombrix.Player.Program.WindowOptions("Sombrix transfer screens", resizable: false));
        var screen = OpenWireless(engine, host.Step);
        // After the VR manager has set the display's rate: the rate measured.
        engine.Time.TargetFrameRate = fps;
        engine.Time.VSyncCount = 0;
        Frames(host, result.Idle, 2 * fps);
        var c = screen.Controller!;
        var t = screen.Transmitter!;
        // Started before connecting, so the fetch time includes the connection and the requests.
        var clock = Stopwatch.StartNew();
        result.StartBusy();
        Connect(screen, port);
        var last = clock.Elapsed.TotalMilliseconds;
        while (!c.FetchCompleted)
        {
            host.Step();
            var now = clock.Elapsed.TotalMilliseconds;
            (t.IsImporting ? result.Installing : result.Busy).Add(now - last);
            if (t.IsImporting)
                result.InstallSeconds += (now - last) / 1000;
            last = now;
            if (now > 300_000)
                throw new TimeoutException("the fetch did not finish");
        }
        result.FetchSeconds = clock.Elapsed.TotalSeconds;
        result.EndBusy();
        result.Installed = c.FilesAdded;
        engine.Shutdown();
    }

    private static void RunPlayerHeadless(string root, int fps, int port, Measured result)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / fps, ProductName = PlayerFolders.ProgramName, InMemoryPreferences = true,
            Folders = AppFolders.UnderRoot(PlayerFolders.ProgramName, Path.Combine(root, "player")) });
        host.Engine.Preferences.SetInt(SettingsUiManager.startWithWarningPrefString, 0);
        Sombrix.Player.Program.RegisterScenes(host.Engine);
        Sombrix.Player.Program.StartScenes(host.Engine);
        var screen = OpenWireless(host.Engine, () =>
        {
            host.Step();
            return true;
        });
        var clock = Stopwatch.StartNew();
        Connect(screen, port);
        // Restarted at every check, so it measures one full frame including the wait for its
        // deadline. That frame counts as installing if an import is running when it ends.
        var installClock = Stopwatch.StartNew();
        Paced(host, fps, () =>
        {
            var elapsed = installClock.Elapsed.TotalSeconds;
            installClock.Restart();
            if (screen.Transmitter!.IsImporting)
                result.InstallSeconds += elapsed;
            return screen.Controller!.FetchCompleted;
        });
        result.FetchSeconds = clock.Elapsed.TotalSeconds;
        result.Installed = screen.Controller!.FilesAdded;
    }

    // ---- pacing ----

    private static void Frames(WindowHost host, List<double> into, int count)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        for (var i = 0; i < count; i++)
        {
            host.Step();
            var now = clock.Elapsed.TotalMilliseconds;
            into.Add(now - last);
            last = now;
        }
        // The first interval is dropped because it runs from the start of the clock, not from a
        // previous frame. This expects an empty list and a count of at least one.
        into.RemoveAt(0);
    }

    /// <summary>Ticks a headless host at <paramref name="fps"/> frames per second of real time until <paramref name="stop"/> says so.</summary>
    private static void Paced(HeadlessHost host, int fps, Func<bool> stop)
    {
        var period = TimeSpan.FromSeconds(1.0 / fps);
        var clock = Stopwatch.StartNew();
        var next = period;
        var limit = TimeSpan.FromMinutes(5);
        while (!stop())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException("the transfer did not finish");
            host.Step();
            var wait = next - clock.Elapsed;
            // Sleep may return late, so it stops a millisecond short and the loop below spins to
            // the exact time. At 60 frames per second a step of 5 ms leaves 11.7 ms, of which 10.7
            // are slept.
            if (wait > TimeSpan.FromMilliseconds(2))
                Thread.Sleep(wait - TimeSpan.FromMilliseconds(1));
            while (clock.Elapsed < next)
                Thread.SpinWait(50);
            // A small delay keeps the original grid, while one of more than a period starts a new
            // grid from now, so missed frames are not made up in a burst. At 60 frames per second
            // with a deadline of 100 ms, finishing at 105 sets the next to 116.7, but finishing at
            // 120 sets it to 136.7.
            next = clock.Elapsed > next + period ? clock.Elapsed + period : next + period;
        }
    }
}
