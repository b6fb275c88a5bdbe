/*
 * Drives the wireless import screen with a simulated pointer, once by keys and once by mouse,
 * through searching, choosing a computer and going back. The constructor builds the screen, a
 * camera and the pointer on a headless host; Found then plays the part of discovery by writing
 * servers straight into the transmitter's list. Connections go to real listeners on loopback
 * addresses, which Dispose stops after the host. A test has to start the search before it calls
 * Found, and the host has to keep running for a connection to be made.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Player.Library.Wireless;
using Sombrix.Player.Shell;
using Sombrix.Player.Tests.Shell;
using Sombrix.Transfer;
using static Sombrix.Transfer.SessionTransmitter;
using WifiTransferState = Sombrix.Transfer.SessionTransmissionController.WifiTransferState;

namespace Sombrix.Player.Tests.Library.Wireless;

/// <summary>The wireless import screen alone with the player's pointer, driven by keys alone and by the mouse alone.</summary>
public sealed class WirelessInputTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { InMemoryPreferences = true, FrameDuration = 1.0 / 60 });
    private readonly WirelessImportView _view;
    private readonly KeyboardPointer _pointer;
    /// <summary>
    /// Raised by the callback given to the screen's Build, so a value of 1 means that back was
    /// reported exactly once.
    /// </summary>
    private int _backs;

    public WirelessInputTests()
    {
        var engine = _host.Engine;
        using (engine.BeginConstruction())
        {
            PlayerInput.Bind(engine);
            engine.CreateObject("VR").AddComponent<ZupVrManager>();
            var camera = engine.CreateObject("Camera");
            camera.Tag = Camera.MainCameraTag;
            var root = engine.CreateObject("WirelessImportMenuRoot");
            root.Transform.Position = new Vector3(0, 0, 1.6f);
            _view = WirelessImportScreen.Build(root, () => _backs++);
            _pointer = KeyboardPointer.Add(_host, camera.AddComponent<Camera>(c => c.FieldOfView = 60));
        }
        _pointer.SwitchOn();
        // Nothing answers on this machine's loopback: the list is filled as discovery would.
        _view.Transmitter!.DiscoveryPort = 9;
        _view.Transmitter.BroadcastAddresses = new Platform.Net.FixedBroadcastAddressProvider(System.Net.IPAddress.Loopback);
    }

    private readonly List<System.Net.Sockets.TcpListener> _listeners = [];

    public void Dispose()
    {
        // The host goes first, so the player's side is shut down before the listeners it may be
        // connected to.
        _host.Dispose();
        foreach (var listener in _listeners)
            listener.Stop();
    }

    // Loopback addresses only, each with a listener of the test's own where a button leads.
    private void Found(params string[] names)
    {
        for (var i = 0; i < names.Length; i++)
        {
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Parse("127.0.0." + (10 + i)), 0);
            listener.Start();
            _listeners.Add(listener);
        }
        // Every listener has its own port; the engine connects to one port, so each test connects to one of them.
        _view.Transmitter!.serverPort = ((System.Net.IPEndPoint)_listeners[^1].LocalEndpoint).Port;
        // The returned collection is the transmitter's own list, since entries written to it here
        // show up as buttons later.
        var servers = _view.Transmitter!.getServers();
        for (var i = 0; i < names.Length; i++)
            servers["127.0.0." + (10 + i)] = new LookAroundServerInfo(names[i], float.MaxValue);
        // Writing to the list raises no notice, so the controller is told by hand, and one frame
        // lets the buttons follow.
        _view.Controller!.OnServerListUpdated();
        _host.Step();
    }

    private System.Net.Sockets.Socket AcceptWhileRunning(System.Net.Sockets.TcpListener listener)
    {
        // The accept is only started here. A blocking call would hold the thread that runs the
        // player's frames, and the player would never get to connect.
        var accept = listener.AcceptSocketAsync();
        Assert.True(_host.RunUntilBackground(() => accept.IsCompleted, TimeSpan.FromSeconds(20)), "the player did not connect");
        // The task has completed by now, so this returns at once, or throws the accept's own
        // error.
        return accept.GetAwaiter().GetResult();
    }

    private void Tap(Key key) => _pointer.Tap(key);

    private void Click(Component element) => _pointer.Click(element);

    private static bool Chosen(VrUGuiButton button) => KeyboardPointer.IsChosen(button);

    [Fact]
    public void With_the_keys_alone_the_search_starts_a_computer_is_chosen_and_escape_goes_back()
    {
        // Nothing is chosen at first; the first arrow press lands on the search button.
        Tap(Key.DownArrow);
        Assert.True(Chosen(_view.SearchButton!));
        Tap(Key.Enter);
        Assert.False(_view.SearchButton!.SceneObject.ActiveSelf);
        Assert.Equal(WifiTransferState.LOOKING_FOR_SERVER, _view.Transmitter!.currentState);

        // The keys' choice moves from the search button, gone, to the first computer found.
        Found("studio-pc", "laptop");
        _host.Step();
        Assert.True(Chosen(_view.ServerButtons[0]));
        Tap(Key.DownArrow);
        Assert.True(Chosen(_view.ServerButtons[1]));
        _host.RunSeconds(0.3); // past the activation gate since the search's Enter
        Tap(Key.Enter);
        // The second button leads to the second address, which is also the last listener, the one
        // whose port Found gave to the transmitter.
        Assert.Equal("127.0.0.11", _view.Transmitter.serverIP);
        // One choice locks the whole list, so no second computer can be picked while the first
        // connection is under way.
        Assert.All(_view.ServerButtons, b => Assert.True(b.IsDisabled));
        // No accept is needed here: the system completes a connection to a listening socket by
        // itself, and that is enough for CONNECTED.
        Assert.True(_host.RunUntilBackground(() => _view.Transmitter.currentState == WifiTransferState.CONNECTED, TimeSpan.FromSeconds(20)));
        _host.Step();
        Assert.StartsWith("Connected to laptop (127.0.0.11).", _view.PlainLine!.Text);

        _host.RunSeconds(0.3);
        Tap(Key.Escape);
        Assert.Equal(1, _backs);
    }

    [Fact]
    public void After_a_fetch_the_keys_choice_is_back_on_the_search_button()
    {
        Tap(Key.DownArrow);
        Tap(Key.Enter);
        // With a single name its listener is also the last one, so its port is the one the player
        // will use.
        Found("studio-pc");
        _host.RunSeconds(0.3);
        Tap(Key.Enter);
        using var server = AcceptWhileRunning(_listeners[0]);
        // A computer that offers nothing: the list's only entry is the empty one that ends every list.
        foreach (var text in new[] { FILE_LIST_START_MESSAGE_STRING, "", FILE_LIST_END_MESSAGE_STRING })
        {
            var payload = WireText.Encode(text);
            // Each message is a four-byte big-endian length followed by the payload, and the
            // length leaves out its own four bytes. A payload of 10 bytes makes a frame of 14 that
            // starts 0, 0, 0, 10.
            var frame = new byte[4 + payload.Length];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
            payload.CopyTo(frame, 4);
            server.Send(frame);
        }
        // The search button is hidden while a search or fetch runs, so its return marks the end of
        // the fetch.
        Assert.True(_host.RunUntilBackground(() => _view.SearchButton!.SceneObject.ActiveSelf, TimeSpan.FromSeconds(20)));
        _host.Step();
        Assert.StartsWith("DizuravIrazi offered no sessions.", _view.PlainLine!.Text);
        Assert.True(Chosen(_view.SearchButton!));
        _host.RunSeconds(0.3);
        // Enter is pressed without an arrow key before it, so the search can start only if the
        // choice really moved back to the button.
        Tap(Key.Enter);
        Assert.Equal(WifiTransferState.LOOKING_FOR_SERVER, _view.Transmitter!.currentState);
    }

    [Fact]
    public void With_the_mouse_alone_the_search_starts_a_computer_is_chosen_and_back_goes_back()
    {
        Click(_view.SearchButton!);
        Assert.False(_view.SearchButton!.SceneObject.ActiveSelf);
        // Three names fill the whole list, as the check on all the buttons shows; the third leads
        // to 127.0.0.12.
        Found("studio-pc", "laptop", "den");
        Assert.All(_view.ServerButtons, b => Assert.True(b.SceneObject.ActiveSelf));
        _host.RunSeconds(0.3);
        Click(_view.ServerButtons[2]);
        Assert.Equal("127.0.0.12", _view.Transmitter!.serverIP);

        _host.RunSeconds(0.3);
        // Single makes the test fail if the screen has no object of this name, or more than one.
        var back = _view.SceneObject.GetComponentsInChildren<VrUGuiButton>().Single(b => b.SceneObject.Name == "Back");
        Click(back);
        Assert.Equal(1, _backs);
    }
}
