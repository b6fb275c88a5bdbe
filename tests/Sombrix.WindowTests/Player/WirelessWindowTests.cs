/*
 * Runs the two ends of the wireless session transfer in real windows and checks their texts,
 * numbers and queues. The player test builds only the import screen, adds found computers by hand,
 * then acts as the sending computer itself over a loopback socket. The two authoring tests
 * configure the tool's own scene, open its transfer view through the main view's button handler
 * and queue archives made in a temporary folder. Network waits are loops of single frames with an
 * upper limit, so the window keeps running while the sockets work.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Library.Wireless;
using Sombrix.Player.Shell;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.Transfer;
using Sombrix.WindowTests.Rendering;
using static Sombrix.Transfer.SessionTransmitter;
using WifiTransferState = Sombrix.Transfer.SessionTransmissionController.WifiTransferState;

namespace Sombrix.WindowTests.Player;

/// <summary>The two transfer screens in a window: the player's with three computers and mid-file, the authoring tool's queued and serving.</summary>
[Collection(WindowCollection.Name)]
public class WirelessWindowTests
{
    /// <summary>
    /// Serves both as the camera's clear colour and as the reference for counting panel pixels, so
    /// the two cannot drift apart. Kept as 0 to 255 and divided by 255 where a Color is built.
    /// </summary>
    private static readonly (int R, int G, int B) Backdrop = (13, 15, 23);

    /// <summary>
    /// The root sits 1.35 ahead on the z axis. The controller and transmitter that the test drives
    /// are both reached through the returned view.
    /// </summary>
    private static WirelessImportView BuildPlayer(Engine e)
    {
        using (e.BeginConstruction())
        {
            PlayerInput.Bind(e);
            var camera = e.CreateObject("Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>(c =>
            {
                c.FieldOfView = 60;
                c.ClearFlags = CameraClearFlags.SolidColor;
                c.BackgroundColor = new Color(Backdrop.R / 255f, Backdrop.G / 255f, Backdrop.B / 255f);
            });
            var root = e.CreateObject(ImportScreens.OptionsRootName);
            root.Transform.Position = new Vector3(0, 0, 1.35f);
            var wireless = root.CreateChild("WirelessImport");
            return WirelessImportScreen.Build(wireless, () => { }, new VrPanelOptions { Size = new Vector2(1.6f, 1.1f), UnitsPerMeter = 500 });
        }
    }

    [WindowFact]
    public void The_player_screen_with_three_computers_and_mid_file()
    {
        WirelessImportView? view = null;
        using var w = TestWindow.Open(e => view = BuildPlayer(e), 1280, 720);
        var start = w.Frame("wireless-start", frames: 10);
        // The region holds 680 by 520 pixels, 353,600 in all, so about a sixth of it must differ
        // from the backdrop.
        Assert.True(start.CountDifferent(300, 100, 980, 620, Backdrop) > 60_000, "no panel");

        var c = view!.Controller!;
        var t = view.Transmitter!;
        // The button and the state are set by hand, which puts the screen into its searching state
        // without depending on computers in the real network.
        c.startLookAroundButton!.Visible = false;
        t.currentState = WifiTransferState.LOOKING_FOR_SERVER;
        t.getServers().Add("192.168.1.5", new LookAroundServerInfo("STUDIO-PC", 0));
        // The name ends in a line break and a control character. The label check below expects
        // both gone, since a line break is what separates the address from the name there.
        t.getServers().Add("192.168.1.23", new LookAroundServerInfo("Anna's laptop\n\u0007", 0));
        t.getServers().Add("10.0.0.8", new LookAroundServerInfo("a-computer-with-a-name-far-too-long-for-one-button-line", 0));
        c.OnServerListUpdated();
        w.Frame("wireless-three-servers", frames: 10);
        Assert.Equal("192.168.1.23\nAnna's laptop", c.serverButton1!.Label);
        // Emptying the list also empties targetIPs, so the loopback address added further down
        // gets index 0, the one ConnectToServer is given.
        t.getServers().Clear();
        c.OnServerListUpdated();
        Assert.Empty(c.targetIPs);
        t.currentState = WifiTransferState.OFF;

        // A real fetch from a plain loopback server that stops at 40 % of its file.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port. The number is known only after Start, and the
        // transmitter needs it before it connects.
        t.serverPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        c.targetIPs.Add("127.0.0.1");
        c.ConnectToServer(0);
        Assert.Equal("127.0.0.1", t.serverIP);
        using var socket = AcceptWhileRunning(listener, w);
        // The list goes out as three messages: start, two paths one per line, end. Two paths are
        // what make the progress text say "of 2".
        Send(socket, WireText.Encode(FILE_LIST_START_MESSAGE_STRING));
        Send(socket, WireText.Encode("/home/me/Sessions/Deep Calm.zup\n/home/me/Sessions/Morning Light.zup\n"));
        Send(socket, WireText.Encode(FILE_LIST_END_MESSAGE_STRING));
        // Gives the player up to 300 frames to take in the list and ask for a file. The loop
        // itself fails nothing; the text check after it does.
        for (var i = 0; i < 300 && c.FetchNumber == 0; i++)
            w.Frame(frames: 1);
        w.Frame(frames: 1);
        // Asked for, its size not known yet.
        Assert.Equal("1 of 2 · asking for it…", view.Progress!.Text);
        Send(socket, WireText.Encode(FILE_TRANSFER_START_MESSAGE_STRING));
        // 40 blocks of 16,384 bytes make 655,360. Only 16 blocks, 262,144 bytes, are sent, so
        // progress stops at 0.4 and stays there for the picture.
        const int size = 40 * 16384;
        Send(socket, new FileSendingInfo { fileName = "Deep Calm", fileSize = size }.Serialize());
        for (var i = 0; i < 16; i++)
            Send(socket, new byte[16384]);
        for (var i = 0; i < 300 && t.ReceivedBytes < 16 * 16384; i++)
            w.Frame(frames: 1);
        Assert.Equal(0.4f, (float)t.ReceivedBytes / size, 3);
        w.Frame("wireless-receiving-40", frames: 10);
        Assert.Equal("Receiving 1 of 2: Deep Calm", view.PlainLine!.Text);
        Assert.Equal(0.4f, view.Progress!.Value, 3);
    }

    [WindowFact]
    public void The_authoring_view_queued_and_serving()
    {
        // Declared before the window and so disposed after it: the archives still exist for as
        // long as the window can use them.
        using var work = new TempFolder();
        string[] files = [Archive(work, "Deep Calm.zup", 12_400_000), Archive(work, "Morning Light.zup", 3_100_000), Archive(work, "Evening.zup", 870_000)];
        WifiTransferView? view = null;
        using var w = TestWindow.Open(engine =>
        {
            // The current session is shared static state, so it is reset before the tool is
            // configured and again at the end, to keep one test from leaking into the next.
            CurrentSessionModel.ResetForTests();
            DizuravIrazi.Program.Configure(engine, new AuthoringFolders(engine.Folders));
            var window = EditorScene.Create(engine);
            // Inactive objects are included because the view is looked up before the button
            // handler has opened it.
            view = window.Canvas.SceneObject.GetComponentInChildren<WifiTransferView>(includeInactive: true);
        }, 1280, 720, pacedFrameRate: 20, productName: "DizuravIrazi");
        w.Frame(frames: 3);
        w.Engine.Scenes.FindObjectOfType<MainViewFlat>()!.OnButtonWirelessTransferSession();
        var t = view!.Transmitter!;
        // Port 0 asks for any free port, so the test does not collide with a running copy. Both
        // must be set before the server starts; BoundDiscoveryPort leaving 0 then tells that
        // discovery is bound.
        t.serverPort = 0;
        t.DiscoveryPort = 0;
        w.Frame("wifi-empty", frames: 4);
        Assert.True(view.LoadSessionsInQueue(files));
        w.Frame("wifi-queued", frames: 4);
        view.OnStartServerClick();
        for (var i = 0; i < 100 && t.BoundDiscoveryPort == 0; i++)
            w.Frame(frames: 1);
        w.Frame("wifi-serving", frames: 4);
        Assert.StartsWith("Waiting for a player", view.plainLine!.Text);
        view.OnStopServerClick();
        CurrentSessionModel.ResetForTests();
    }

    [WindowFact]
    public void The_authoring_view_fits_960_by_600()
    {
        using var work = new TempFolder();
        WifiTransferView? view = null;
        using var w = TestWindow.Open(engine =>
        {
            CurrentSessionModel.ResetForTests();
            DizuravIrazi.Program.Configure(engine, new AuthoringFolders(engine.Folders));
            view = EditorScene.Create(engine).Canvas.SceneObject.GetComponentInChildren<WifiTransferView>(includeInactive: true);
        }, 960, 600, pacedFrameRate: 20, productName: "DizuravIrazi");
        w.Frame(frames: 3);
        w.Engine.Scenes.FindObjectOfType<MainViewFlat>()!.OnButtonWirelessTransferSession();
        // Twelve archives of 1,000 to 12,000 bytes give the smaller window a long queue. The
        // number in each name keeps the paths distinct, as File.Create would overwrite an equal
        // one.
        Assert.True(view!.LoadSessionsInQueue(Enumerable.Range(1, 12).Select(i => Archive(work, "Session " + i + ".zup", i * 1000)).ToArray()));
        w.Frame("wifi-queued-960", frames: 4);
        CurrentSessionModel.ResetForTests();
    }

    /// <summary>
    /// SetLength gives the file its size without writing any content, so it is an archive by name
    /// and size only. The stream is closed on return, which leaves the file free for the view to
    /// open.
    /// </summary>
    private static string Archive(TempFolder work, string name, int bytes)
    {
        var path = work.File(name);
        using var f = File.Create(path);
        f.SetLength(bytes);
        return path;
    }

    private static Socket AcceptWhileRunning(TcpListener listener, TestWindow w)
    {
        // The accept runs in the background because the connecting side lives in the window, which
        // needs frames meanwhile. GetResult also rethrows if the accept failed.
        var accept = listener.AcceptSocketAsync();
        for (var i = 0; i < 300 && !accept.IsCompleted; i++)
            w.Frame(frames: 1);
        return accept.GetAwaiter().GetResult();
    }

    private static void Send(Socket socket, byte[] payload)
    {
        // Each message is its length as four bytes, highest first, then the payload. A block of
        // 16,384 bytes is announced as 00 00 40 00.
        var header = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)payload.Length);
        socket.Send(header);
        socket.Send(payload);
    }
}
