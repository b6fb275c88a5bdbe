/*
 * Sets up both ends of a wireless transfer inside one test process. AuthoringSide opens the
 * authoring tool's window on its Wi-Fi view, and PlayerSide walks the player's menu to the
 * wireless import screen, each on its own headless host. The server is started first, then AimAt
 * copies its bound ports to the player. Hosts.Run ticks the hosts in turn on the test's thread
 * until a condition holds. The authoring model is static and shared, so it is reset when a side is
 * made, when one is disposed and after a session is saved.
 */
using System.Net;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Net;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Library.Wireless;
using Sombrix.Player.Shell;
using Sombrix.Player.Tests.Hub;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.Transfer;

namespace Sombrix.Player.Tests.Library.Wireless;

/// <summary>Tests that use the authoring tool's model, which is one per process.</summary>
[CollectionDefinition(Name)]
public sealed class AuthoringToolCollection
{
    /// <summary>
    /// Test classes that name this collection run one after another, which keeps them from changing
    /// the static model under each other.
    /// </summary>
    public const string Name = "Authoring tool model";
}

/// <summary>The authoring tool's window on a headless host of its own, its Wi-Fi view on free ports.</summary>
internal sealed class AuthoringSide : IDisposable
{
    public AuthoringSide(string deviceName = "studio-pc")
    {
        // Clears what an earlier test left in the static model before the new window is built on
        // it.
        CurrentSessionModel.ResetForTests();
        Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / 60, InMemoryPreferences = true, ProductName = "DizuravIrazi", Version = "1.0.0" });
        DizuravIrazi.Program.Configure(Host.Engine, new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, Host.TempFolder)));
        Window = EditorScene.Create(Host.Engine);
        Host.Step();
        // The transfer view is opened through the window's own handler, and a frame passes before
        // it is looked up under the canvas.
        Window.Main.OnButtonWirelessTransferSession();
        Host.Step();
        View = Window.Canvas.SceneObject.GetComponentInChildren<WifiTransferView>()!;
        Transmitter = View.Transmitter!;
        // Port 0 asks the system for free ports. The real numbers exist only once the server has
        // started, and are read from BoundDiscoveryPort and LocalPort.
        Transmitter.serverPort = 0;
        Transmitter.DiscoveryPort = 0;
        Transmitter.DeviceName = deviceName;
    }

    public HeadlessHost Host { get; }

    public EditorWindow Window { get; }

    public WifiTransferView View { get; }

    public SessionTransmitter Transmitter { get; }

    /// <summary>(select, start, stop) usable.</summary>
    public (bool Select, bool Start, bool Stop) Buttons =>
        (View.selectFilesButton!.Interactable, View.startServerButton!.Interactable, View.stopServerButton!.Interactable);

    public string Plain => View.plainLine!.Text;

    /// <summary>Saves a session made with the tool's own model to <paramref name="path"/>: a title, a short voice and a script.</summary>
    public static string SaveSession(string root, string path, string title)
    {
        // Folders is static, so this call redirects the whole process. A subfolder for each title
        // keeps the tool's data for several sessions apart.
        SessionFileHandler.Folders = new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, Path.Combine(root, "tool-" + title)));
        // Starts an empty session, so nothing from the one saved before gets into this archive.
        CurrentSessionModel.Reinitialize();
        CurrentSessionModel.Title = title;
        CurrentSessionModel.TextScript = "0 | 3 | " + title;
        var user = Directory.CreateDirectory(Path.Combine(root, "user-" + title)).FullName;
        // 24000 mono samples at 8000 per second make 3 seconds, which matches the span from 0 to 3
        // in the script line.
        var voice = TestFiles.Wav16(Path.Combine(user, "voice.wav"), TestSignals.Music(8000 * 3, 1, 8000), 1, 8000);
        Assert.True(CurrentSessionModel.LoadAudioAtPath(voice));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.True(CurrentSessionModel.SaveSessionFileAs(path));
        CurrentSessionModel.ResetForTests();
        return path;
    }

    public void Dispose()
    {
        // The window is destroyed while its engine still runs, and the model is reset only after
        // both are gone.
        Host.Engine.DestroyNow(Window.Canvas.SceneObject);
        Host.Dispose();
        CurrentSessionModel.ResetForTests();
    }
}

/// <summary>The player at its hub on a headless host, on the wireless import screen, aimed at one authoring side.</summary>
internal sealed class PlayerSide : IDisposable
{
    public PlayerSide()
    {
        // The preference is written before the player starts, so the hub's options button can be
        // pressed right away.
        Rig = new PlayerRig(prefs: p => p.SetInt(SettingsUiManager.startWithWarningPrefString, 0));
        Rig.Button(ImportScreens.OptionsCaption).Activate();
        // The options screen has to become the current one first, because OpenWireless searches
        // only there.
        Rig.Host.RunSeconds(0.3);
        OpenWireless();
        Screen = Rig.Menu.CurrentScreen!.GetComponentInChildren<WirelessImportView>()!;
        Transmitter = Screen.Transmitter!;
        // Queries stay on this machine, where the authoring side listens.
        Transmitter.BroadcastAddresses = new FixedBroadcastAddressProvider(IPAddress.Loopback);
    }

    public PlayerRig Rig { get; }

    public HeadlessHost Host => Rig.Host;

    public WirelessImportView Screen { get; }

    public SessionTransmissionController Controller => Screen.Controller!;

    public SessionTransmitter Transmitter { get; }

    public PlayerFolders Folders => new(Host.Folders);

    public VrUGuiButton Search => Screen.SearchButton!;

    public VrUGuiButton[] Servers => Screen.ServerButtons;

    public string Plain => Screen.PlainLine!.Text;

    /// <summary>
    /// Looked up on each read and tied to the screen shown at that moment, so it must be read while
    /// an import screen is current.
    /// </summary>
    public ImportScreenSwitcher Switcher => Rig.Menu.CurrentScreen!.GetComponent<ImportScreenSwitcher>()!;

    /// <summary>
    /// Inactive labels are included, so the caption of a hidden button can be read too.
    /// </summary>
    public static string Caption(VrUGuiButton button) => button.GetComponentInChildren<UILabel>(includeInactive: true)!.Text;

    /// <summary>From the import options, "Wireless Import".</summary>
    public void OpenWireless()
    {
        var option = Rig.Menu.CurrentScreen!.GetComponentsInChildren<VrUGuiButton>().Single(b => Caption(b) == WirelessImportScreen.Caption);
        option.Activate();
        Host.Step();
    }

    public PlayerSide AimAt(AuthoringSide server)
    {
        // Needs a started server: until its sockets are bound there is no real port to copy, so
        // callers wait for BoundDiscoveryPort to leave 0.
        Transmitter.DiscoveryPort = server.Transmitter.BoundDiscoveryPort;
        Transmitter.serverPort = server.Transmitter.server.LocalPort;
        return this;
    }

    public void Dispose() => Rig.Dispose();
}

internal static class Hosts
{
    /// <summary>Ticks every host a frame each in turn until the condition holds; fails after a generous real-time limit.</summary>
    public static void Run(Func<bool> condition, Action? eachFrame, params HeadlessHost[] hosts)
    {
        // Measured in real time, not in frames, since sockets and background work do not follow
        // the hosts' clocks.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Checked before the first tick, so a condition that already holds runs no frame and never
        // calls eachFrame.
        while (!condition())
        {
            // Only the first host's log goes into the message, so pass the host whose log tells
            // most first; at least one is needed.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the condition never came true; last lines logged:\n" + string.Join("\n", hosts[0].Log.Messages.TakeLast(30)));
            foreach (var host in hosts)
                host.Step();
            // Runs after all the hosts have ticked, so it sees both sides in the same round,
            // including the round that makes the condition true.
            eachFrame?.Invoke();
            // Gives the socket and worker threads time to run; without it the loop would keep a
            // core busy.
            Thread.Sleep(1);
        }
    }

    public static void Run(Func<bool> condition, params HeadlessHost[] hosts) => Run(condition, null, hosts);
}
