using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Preferences;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Player.Flow;
using Sombrix.Player.Hub;
using Sombrix.Player.Library;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Library.Wireless;
using Sombrix.Player.Shell;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Player;

/// <summary>A fact that runs both programs in network namespaces of its own on a display of its own.</summary>
public sealed class TwoProgramsFactAttribute : FactAttribute
{
    public TwoProgramsFactAttribute()
    {
        var missing = new[] { "xvfb-run", "xdotool", "ffmpeg" }.Where(t => !Requirements.HasTool(t)).ToArray();
        if (!Requirements.IsRoot || !Requirements.HasTool("ip"))
            Skip = "needs root and ip (iproute2) to make network namespaces";
        else if (missing.Length > 0)
            Skip = "needs " + string.Join(", ", missing) + " (.ci/run installs it)";
    }
}

/// <summary>
/// The whole wireless road as people go it: the authoring tool and the player, each the real
/// program in its own process and its own network namespace (a veth pair between them, the
/// protocol's own ports, a real broadcast), both windows on one display, driven by X clicks or
/// by X keys alone.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WirelessRoadTests
{
    [TwoProgramsFact]
    public void Two_sessions_offered_by_the_authoring_tool_are_found_fetched_and_listed_by_the_player_on_another_network()
    {
        using var road = new TwoPrograms();
        var (display, tool, player) = (road.Display, road.Tool, road.Player);
        using var editor = new EditorLayout();
        using var hub = new HubLayout();

        // The tool: Transfer, Add Session(s)…, both sessions chosen, Start Server.
        display.Click(tool, editor.Pixel(editor.Window.Ribbon.ButtonTransfer!));
        var view = editor.ShowTransfer();
        display.Click(tool, editor.Pixel(view.selectFilesButton!));
        Thread.Sleep(1500);
        display.Shot(tool, "road-wifi-tool-dialog");
        // In the dialog, by keys: the cursor rests on the first file; Shift+Down takes both, Enter chooses.
        display.Keys("shift+Down", "Return");
        Thread.Sleep(1000);
        display.Shot(tool, "road-wifi-tool-queued");
        display.Click(tool, editor.Pixel(view.startServerButton!));
        Thread.Sleep(1000);
        display.Shot(tool, "road-wifi-tool-waiting");

        // The player: Import Sessions, Wireless Import, search; the tool answers the broadcast.
        display.Click(player, hub.Pixel(hub.Button(ImportScreens.OptionsCaption)));
        hub.Activate(ImportScreens.OptionsCaption);
        display.Click(player, hub.Pixel(hub.Button(WirelessImportScreen.Caption)));
        hub.Activate(WirelessImportScreen.Caption);
        var screen = hub.Wireless;
        display.Click(player, hub.Pixel(screen.SearchButton!));
        road.WaitUntilFound();
        display.Shot(player, "road-wifi-player-found");

        // The tool's button: the fetch of both, then the start layout again.
        display.Click(player, hub.Pixel(hub.ShowServerButton()));
        road.WaitUntilFetched();
        display.Shot(player, "road-wifi-player-done");
        display.Shot(tool, "road-wifi-tool-served");

        // Back twice, then the library: the two sessions first.
        hub.ShowStartLayout();
        display.Click(player, hub.Pixel(hub.Back()));
        hub.Back().Activate();
        hub.Settle();
        display.Click(player, hub.Pixel(hub.Back()));
        hub.Back().Activate();
        hub.Settle();
        display.Click(player, hub.Pixel(hub.Button(LibraryScreen.Caption)));
        Thread.Sleep(2500);
        display.Shot(player, "road-wifi-player-library");
        road.AssertListed();
    }

    [TwoProgramsFact]
    public void By_keys_alone_two_sessions_chosen_apart_are_offered_found_fetched_and_listed()
    {
        // A third archive between the two on the desktop: the dialog's keys must pick files apart.
        using var road = new TwoPrograms(unoffered: "Evening.zup");
        var (display, tool, player) = (road.Display, road.Tool, road.Player);
        // The mouse rests below both windows, on neither.
        display.Run("xdotool", "mousemove", "1290", "830");

        // The tool: Tab passes the empty window's New Session and Load Session…, then the ribbon's
        // New and Load (the commands between are disabled) to Transfer.
        display.Focus(tool);
        display.Keys("Tab", "Tab", "Tab", "Tab", "Tab");
        display.Shot(tool, "keys-wifi-tool-transfer");
        display.Keys("Return");
        Thread.Sleep(800);
        display.Shot(tool, "keys-wifi-tool-view");
        // The view gave the keyboard to Add Session(s)…; its dialog lists Deep Calm, Evening, Morning Light.
        display.Keys("Return");
        Thread.Sleep(1500);
        display.Keys("space", "ctrl+Down", "ctrl+Down", "space");
        display.Shot(tool, "keys-wifi-tool-dialog");
        display.Keys("Return");
        Thread.Sleep(1000);
        display.Shot(tool, "keys-wifi-tool-queued");
        // The keyboard moved on to Start Server.
        display.Keys("Return");
        road.WaitForListener(true);
        Thread.Sleep(500);
        display.Shot(tool, "keys-wifi-tool-waiting");

        // The player: Import Sessions, Wireless Import, search.
        display.Focus(player);
        display.Keys("Down", "Down", "Return");
        Thread.Sleep(1000);
        display.Keys("Down", "Down", "Return");
        Thread.Sleep(1000);
        display.Shot(player, "keys-wifi-player-start");
        display.Keys("Down", "Return");
        road.WaitUntilFound();
        // The keys' choice went from the search button to the computer found: Enter alone fetches.
        display.Shot(player, "keys-wifi-player-found");
        display.Keys("Return");
        road.WaitUntilFetched();
        display.Shot(player, "keys-wifi-player-done");

        // Escape twice to the main menu, then the library.
        display.Keys("Escape");
        Thread.Sleep(1000);
        display.Keys("Escape");
        Thread.Sleep(1000);
        display.Keys("Down", "Return");
        Thread.Sleep(2500);
        display.Shot(player, "keys-wifi-player-library");
        road.AssertListed();

        // The tool: the keyboard is still on Stop Server; then Escape leaves the view.
        display.Focus(tool);
        display.Shot(tool, "keys-wifi-tool-served");
        display.Keys("Return");
        road.WaitForListener(false);
        display.Keys("Escape");
        Thread.Sleep(800);
        display.Shot(tool, "keys-wifi-tool-left");
        Assert.False(tool.HasExited);
    }

    /// <summary>
    /// Both programs started as people start them, each in one namespace of a pair, on a display
    /// of the test's own: the tool with sessions it saved on its desktop, the player used before
    /// (past the health warning).
    /// </summary>
    private sealed class TwoPrograms : IDisposable
    {
        private readonly TempFolder _root = new();
        private readonly NetworkNamespacePair _pair;

        public TwoPrograms(string? unoffered = null)
        {
            var toolRoot = _root.File("tool");
            var playerRoot = _root.File("player");
            var toolFolders = AppFolders.UnderRoot(AuthoringFolders.ProgramName, toolRoot);
            PlayerFolders = new PlayerFolders(AppFolders.UnderRoot(PlayerFolders.ProgramName, playerRoot));
            // Saved by the tool on the desktop, where its dialogs open on a first run.
            Desktop = Path.Combine(toolFolders.HomeFolder, "Desktop");
            SaveSession(_root.File("making"), Path.Combine(Desktop, "Deep Calm.zup"), "Deep Calm");
            SaveSession(_root.File("making"), Path.Combine(Desktop, "Morning Light.zup"), "Morning Light");
            if (unoffered is not null)
                File.WriteAllText(Path.Combine(Desktop, unoffered), "not offered");
            PreferenceStore.Open(AppFolders.UnderRoot(PlayerFolders.ProgramName, playerRoot).PreferencesFile)
                .SetInt(SettingsUiManager.startWithWarningPrefString, 0);

            Display = OwnDisplay.Start(2600, 840);
            _pair = new NetworkNamespacePair();
            Tool = ProgramRun.Start(Display, _pair.First, "DizuravIrazi.dll", toolRoot, AuthoringFolders.ProgramName, "^DizuravIrazi");
            Player = ProgramRun.Start(Display, _pair.Second, "Sombrix.dll", playerRoot, PlayerFolders.ProgramName, "^Sombrix$");
            Display.Run("xdotool", "windowmove", Tool.Window, "0", "0");
            Display.Run("xdotool", "windowmove", Player.Window, "1300", "0");
            Player.WaitFor("The hub opens on the main menu.");
        }

        public OwnDisplay Display { get; }

        public ProgramRun Tool { get; }

        public ProgramRun Player { get; }

        public PlayerFolders PlayerFolders { get; }

        public string Desktop { get; }

        /// <summary>The tool has answered the player's broadcast and the player heard it.</summary>
        public void WaitUntilFound()
        {
            Tool.WaitFor("Received " + Sombrix.Transfer.SessionTransmitter.DiscoveryRequest + " from " + _pair.SecondAddress + ", sending response");
            Player.WaitFor(" from " + _pair.FirstAddress);
            Thread.Sleep(800);
        }

        /// <summary>Both sessions fetched and installed, the player gone from the tool, the download file gone.</summary>
        public void WaitUntilFetched()
        {
            Tool.WaitFor("Received from client: " + Sombrix.Transfer.SessionTransmitter.FILE_REQUEST_MESSAGE_STRING + "\n" + Path.Combine(Desktop, "Morning Light.zup"), 60);
            Tool.WaitFor(" Disconnected", 60);
            Thread.Sleep(800);
            Assert.True(File.Exists(Path.Combine(PlayerFolders.LibraryFolder, "Deep Calm.zupcore")));
            Assert.True(File.Exists(Path.Combine(PlayerFolders.LibraryFolder, "Morning Light.zupcore")));
            Assert.False(File.Exists(PlayerFolders.WifiDownloadFile));
        }

        /// <summary>The library lists the two sessions and nothing else installed; neither program failed on the way.</summary>
        public void AssertListed()
        {
            var listed = LibraryScan.Run(PlayerFolders).Sessions.Select(s => s.Session.Title).ToList();
            Assert.Equal(["Deep Calm", "Morning Light"], listed.Order());
            Assert.False(Tool.HasExited);
            Assert.False(Player.HasExited);
        }

        /// <summary>Waits until the tool's namespace has (or no longer has) a listener on the transfer port.</summary>
        public void WaitForListener(bool listening)
        {
            const string port = "47112"; // the protocol's TCP port, on which the tool serves
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (Listening(port) != listening)
            {
                Assert.True(DateTime.UtcNow < deadline, listening ? "the server did not start" : "the server did not stop");
                Thread.Sleep(100);
            }
        }

        private bool Listening(string port)
        {
            var info = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "netns", "exec", _pair.First, "ss", "-Htln", "sport = :" + port })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output.Trim().Length > 0;
        }

        public void Dispose()
        {
            Player.Dispose();
            Tool.Dispose();
            _pair.Dispose();
            Display.Dispose();
            _root.Dispose();
        }
    }

    /// <summary>Saves a session made with the tool's own model: a title, a short voice and a script.</summary>
    private static void SaveSession(string work, string path, string title)
    {
        SessionFileHandler.Folders = new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, Path.Combine(work, title)));
        CurrentSessionModel.Reinitialize();
        CurrentSessionModel.Title = title;
        CurrentSessionModel.TextScript = "0 | 3 | " + title;
        Directory.CreateDirectory(work);
        var voice = TestFiles.Wav16(Path.Combine(work, title + ".wav"), TestSignals.Music(8000 * 3, 1, 8000), 1, 8000);
        Assert.True(CurrentSessionModel.LoadAudioAtPath(voice));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.True(CurrentSessionModel.SaveSessionFileAs(path));
        CurrentSessionModel.ResetForTests();
    }
}

/// <summary>An X server of the test's own (xvfb-run picks its number), large enough for both windows side by side.</summary>
internal sealed class OwnDisplay : IDisposable
{
    private readonly Process _server;

    private OwnDisplay(Process server, string name, string authority)
    {
        _server = server;
        Name = name;
        Authority = authority;
    }

    public string Name { get; }

    public string Authority { get; }

    public static OwnDisplay Start(int width, int height)
    {
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {width}x{height}x24", "sh", "-c", "echo \"$DISPLAY $XAUTHORITY\"; exec sleep 900" })
            info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        var line = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("xvfb-run started no display: " + server.StandardError.ReadToEnd());
        var parts = line.Split(' ', 2);
        return new OwnDisplay(server, parts[0], parts.Length > 1 ? parts[1] : "");
    }

    public void AddTo(ProcessStartInfo info)
    {
        info.Environment["DISPLAY"] = Name;
        info.Environment["XAUTHORITY"] = Authority;
    }

    /// <summary>Runs a tool against this display to its end; its standard output.</summary>
    public string Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        AddTo(info);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
            p.Kill();
        Assert.True(p.ExitCode == 0, tool + " " + string.Join(' ', args) + ": " + error.GetAwaiter().GetResult());
        return output;
    }

    /// <summary>
    /// Moves the pointer onto <paramref name="pixel"/> of the program's window and clicks (pressed
    /// a moment, as a finger does), then rests the pointer in the window's corner and gives the
    /// screen time to change.
    /// </summary>
    public void Click(ProgramRun program, Vector2 pixel)
    {
        // A window manager gives the keyboard to the window clicked; each program took it when its window opened.
        Run("xdotool", "windowfocus", "--sync", program.Window);
        Run("xdotool", "mousemove", "--window", program.Window, ((int)pixel.X).ToString(CultureInfo.InvariantCulture),
            ((int)pixel.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(300);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(300);
        // Away from every button (a pointer resting on one may choose it), still inside the window.
        Run("xdotool", "mousemove", "--window", program.Window, "4", "4");
        Thread.Sleep(1500);
    }

    /// <summary>Gives the keyboard to the program's window, as a click on its title would.</summary>
    public void Focus(ProgramRun program)
    {
        Run("xdotool", "windowfocus", "--sync", program.Window);
        Thread.Sleep(300);
    }

    /// <summary>Presses keys a little apart, into the window that has the keyboard.</summary>
    public void Keys(params string[] keys)
    {
        foreach (var key in keys)
        {
            Run("xdotool", "key", "--delay", "80", key);
            Thread.Sleep(300);
        }
    }

    /// <summary>Keeps the program's window as a picture in the screenshot folder.</summary>
    public void Shot(ProgramRun program, string name)
    {
        var geometry = Run("xdotool", "getwindowgeometry", "--shell", program.Window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        Directory.CreateDirectory(TestWindow.ScreenshotFolder);
        Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-f", "x11grab", "-video_size", geometry["WIDTH"] + "x" + geometry["HEIGHT"],
            "-i", Name + "+" + geometry["X"] + "," + geometry["Y"], "-frames:v", "1", "-y", Path.Combine(TestWindow.ScreenshotFolder, name + ".png"));
    }

    public void Dispose()
    {
        if (!_server.HasExited)
            _server.Kill(entireProcessTree: true);
        _server.WaitForExit(10_000);
        _server.Dispose();
    }
}

/// <summary>One of the two programs, run as people start it, inside a network namespace, with its own data, configuration and home folders.</summary>
internal sealed class ProgramRun : IDisposable
{
    private readonly Process _process;
    private readonly string _log;
    private int _seen;

    private ProgramRun(Process process, string log, string window)
    {
        _process = process;
        _log = log;
        Window = window;
    }

    public string Window { get; }

    public bool HasExited => _process.HasExited;

    public static ProgramRun Start(OwnDisplay display, string ns, string assembly, string root, string programName, string title)
    {
        var folder = Path.GetDirectoryName(typeof(ZupSceneManager).Assembly.Location)!;
        var info = new ProcessStartInfo("ip") { WorkingDirectory = folder, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "netns", "exec", ns, "dotnet", Path.Combine(folder, assembly) })
            info.ArgumentList.Add(a);
        display.AddTo(info);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        info.Environment["HOME"] = Path.Combine(root, "home");
        Directory.CreateDirectory(info.Environment["HOME"]!);
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var window = display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", title)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            return new ProgramRun(process, Path.Combine(root, "data", programName, "log.txt"), window);
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    /// <summary>Waits for a line of the program's log that ends with <paramref name="line"/> (after the ones already seen).</summary>
    public void WaitFor(string line, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            var lines = ReadLog();
            for (var i = _seen; i < lines.Length; i++)
            {
                if (lines[i].EndsWith(line, StringComparison.Ordinal))
                {
                    _seen = i + 1;
                    return;
                }
            }
            Assert.False(_process.HasExited, $"the program ended before \"{line}\"");
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"\"{line}\" did not come within {seconds} s; the log ends with:\n" + string.Join('\n', ReadLog().TakeLast(15)));
    }

    // A log line may hold line feeds (a request names its file on a second line): lines are cut at the time stamps.
    private string[] ReadLog()
    {
        if (!File.Exists(_log))
            return [];
        using var stream = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return System.Text.RegularExpressions.Regex.Split(reader.ReadToEnd(), @"\r?\n(?=\d{4}-\d\d-\d\d )")
            .Select(l => l.TrimEnd('\r', '\n')).Where(l => l.Length > 0).ToArray();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}

/// <summary>
/// The authoring window's layout at the program's size on a headless host: where a person finds
/// each button of the real window. It never starts the transfer engine.
/// </summary>
internal sealed class EditorLayout : IDisposable
{
    public EditorLayout()
    {
        CurrentSessionModel.ResetForTests();
        Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / 20, InMemoryPreferences = true, ProductName = AuthoringFolders.ProgramName, Version = "1.0.0" });
        Host.Engine.Display = new FixedDisplay(1280, 800);
        DizuravIrazi.Program.Configure(Host.Engine, new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, Host.TempFolder)));
        Window = EditorScene.Create(Host.Engine);
        Host.RunFrames(3);
    }

    public HeadlessHost Host { get; }

    public EditorWindow Window { get; }

    public WifiTransferView ShowTransfer()
    {
        Window.Main.OnButtonWirelessTransferSession();
        Host.RunFrames(3);
        return Window.Canvas.SceneObject.GetComponentInChildren<WifiTransferView>()!;
    }

    public Vector2 Pixel(UIElement element) => new(element.Rect.X + element.Rect.Width / 2, element.Rect.Y + element.Rect.Height / 2);

    public void Dispose()
    {
        Host.Dispose();
        CurrentSessionModel.ResetForTests();
    }
}

/// <summary>
/// The player's hub at the program's size on a headless host, stepped through the same screens
/// as the real window: where a person finds each button. It never starts the transfer engine.
/// </summary>
internal sealed class HubLayout : IDisposable
{
    public HubLayout()
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / 60, InMemoryPreferences = true });
        Host.Engine.Preferences.SetInt(SettingsUiManager.startWithWarningPrefString, 0);
        Sombrix.Player.Program.RegisterScenes(Host.Engine);
        Sombrix.Player.Program.StartScenes(Host.Engine);
        Host.RunUntil(() => ZupSceneManager.GetInstance(Host.Engine) is { IsTransitioning: false, currentScene: not null } && Menu is { IsOnMainMenu: true }, 1200);
        Settle();
    }

    public HeadlessHost Host { get; }

    private HubMenuManager Menu => HubMenuManager.Find(Host.Engine)!;

    public WirelessImportView Wireless => Menu.CurrentScreen!.GetComponentInChildren<WirelessImportView>()!;

    public VrUGuiButton Button(string caption) =>
        Menu.CurrentScreen!.GetComponentsInChildren<VrUGuiButton>().Single(b => b.GetComponentInChildren<UILabel>()?.Text == caption);

    public VrUGuiButton Back() =>
        Menu.CurrentScreen!.GetComponentsInChildren<VrUGuiButton>().Single(b => b.SceneObject.Name == "Back");

    public void Activate(string caption)
    {
        Button(caption).Activate();
        Settle();
    }

    public void Settle() => Host.RunSeconds(1);

    /// <summary>The first server button where it stands once a server answered (the search button gives way to it).</summary>
    public VrUGuiButton ShowServerButton()
    {
        var screen = Wireless;
        screen.SearchButton!.SceneObject.SetActive(false);
        screen.ServerButtons[0].SceneObject.SetActive(true);
        Host.RunFrames(3);
        return screen.ServerButtons[0];
    }

    /// <summary>The search button back, the server buttons gone, as after a finished fetch.</summary>
    public void ShowStartLayout()
    {
        var screen = Wireless;
        screen.ServerButtons[0].SceneObject.SetActive(false);
        screen.SearchButton!.SceneObject.SetActive(true);
        Host.RunFrames(3);
    }

    public Vector2 Pixel(Component element)
    {
        var rect = element.SceneObject.GetComponent<UIRect>()!;
        var canvas = rect.Canvas!;
        var centre = new Vector2(rect.Rect.X + rect.Rect.Width / 2, rect.Rect.Y + rect.Rect.Height / 2) * canvas.ScaleFactor;
        var world = canvas.SceneObject.Transform.TransformPoint(canvas.RenderCanvas.PixelToLocal(centre));
        var screen = Camera.Main(Host.Engine)!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    public void Dispose() => Host.Dispose();
}
