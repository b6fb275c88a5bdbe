/*
 * Checks both halves of discovery over loopback UDP sockets that the test reads and writes itself.
 * For the server half a bare socket sends requests and looks at the answers; for the client half a
 * fake server catches the broadcasts and answers, or stays silent. DiscoveryPort is pointed at the
 * fake server before the client starts. Intervals are measured on the client's engine clock, and
 * released ports are detected by binding them again.
 */
using System.Net;
using Sombrix.Platform.Net;
using static Sombrix.Transfer.SessionTransmissionController;

namespace Sombrix.Transfer.Tests;

/// <summary>Discovery on loopback: the datagrams, the answers, the list of servers and its expiry.</summary>
public sealed class DiscoveryTests
{
    /// <summary>
    /// 16 characters at four bytes each give 64 bytes. The first four are spelled out as raw bytes,
    /// so the request pins the encoding without relying on WireText for all of it.
    /// </summary>
    private static readonly byte[] s_request =
    [
        0x5A, 0, 0, 0, 0x55, 0, 0, 0, 0x50, 0, 0, 0, 0x5F, 0, 0, 0, // "ZUP_"
        .. WireText.Encode("DizuravIrazi"),
    ];

    [Fact]
    public void TheServerAnswersTheDiscoveryTextWithItsNameAndIgnoresAnythingElse()
    {
        using var server = TransferSide.Server();
        using var peer = DatagramSocket.Bind(0);
        var responder = new IPEndPoint(IPAddress.Loopback, server.Transmitter.BoundDiscoveryPort);
        Assert.Equal(64, s_request.Length);

        // The wrong text goes first: once the answer to the second datagram is in, the first has
        // had its turn, and the 20 extra frames would bring up a late second answer.
        peer.Send(WireText.Encode("ZUP_DizuravIrazi?"), responder);
        peer.Send(s_request, responder);
        byte[] answer = [];
        TransferSide.Run(() => peer.TryReceive(out answer, out _), server);
        Assert.Equal(WireText.Encode("studio-pc"), answer);
        TransferSide.RunFrames(20, server);
        Assert.False(peer.TryReceive(out _, out _)); // one answer only: the other datagram was ignored
        Assert.True(server.Host.Log.Contains("Received ZUP_DizuravIrazi? from 127.0.0.1, ignoring"));
        Assert.True(server.Host.Log.Contains("Received ZUP_DizuravIrazi from 127.0.0.1, sending response"));
    }

    [Fact]
    public void AStartRightAfterAStopBindsThePortsAgainAndTheResponderEndsWithTheFirstConnection()
    {
        using var server = TransferSide.Server();
        var discoveryPort = server.Transmitter.BoundDiscoveryPort;
        var tcpPort = server.Transmitter.server.LocalPort;

        server.Controller.OnServerStopButton();
        Assert.Equal(WifiTransferState.OFF, server.Transmitter.currentState);
        Assert.False(server.Transmitter.server.Active);
        // Asks for the very ports just given up. The stop therefore has to release both sockets
        // before it returns, as no frame runs between it and the start.
        server.Transmitter.DiscoveryPort = discoveryPort;
        server.Transmitter.serverPort = tcpPort;
        server.Controller.OnStartServerButton(() => { }); // in the same frame
        Assert.Equal(WifiTransferState.WAITING_FOR_CONNECTIONS, server.Transmitter.currentState);
        Assert.Equal(discoveryPort, server.Transmitter.BoundDiscoveryPort);
        Assert.Equal(tcpPort, server.Transmitter.server.LocalPort);

        using var player = RawTcpPeer.Connect(tcpPort);
        TransferSide.Run(() => server.Transmitter.currentState == WifiTransferState.CONNECTED, server);
        // Polled, because the responder may let go of its socket some time after the state has
        // turned to CONNECTED.
        TransferSide.Run(() => IsFree(discoveryPort), server);
    }

    [Fact]
    public void TheClientBroadcastsEveryThreeSecondsKeepsOneEntryPerAddressAndDropsASilentServer()
    {
        using var client = TransferSide.Client();
        using var fakeServer = DatagramSocket.Bind(0);
        client.Transmitter.DiscoveryPort = fakeServer.LocalPort;
        var updates = 0;
        client.Controller.OnStartButton();
        var controllerCallback = client.Transmitter.OnServerListUpdated!;
        // Wraps the controller's callback instead of replacing it, so the calls are counted while
        // the buttons and targetIPs are still updated. It is put in place after the start button
        // and before the first answer.
        client.Transmitter.OnServerListUpdated = () =>
        {
            updates++;
            controllerCallback();
        };

        // The first broadcast goes out at once; answer it twice from the same address.
        var times = new List<double>();
        IPEndPoint from = null!;
        byte[] datagram = [];
        TransferSide.Run(() => fakeServer.TryReceive(out datagram, out from), client);
        times.Add(client.Host.Engine.Time.Elapsed);
        Assert.Equal(s_request, datagram);
        fakeServer.Send(WireText.Encode("Alpha"), from);
        // Alpha has to be on its button before Beta is sent, otherwise one update could cover both
        // answers and the count below would prove nothing.
        TransferSide.Run(() => client.Buttons[0].Visible, client);
        fakeServer.Send(WireText.Encode("Beta"), from);
        // Looks at the name in the list, since a second answer from a known address changes the
        // entry without a callback.
        TransferSide.Run(() => client.Transmitter.getServers().Values.Any(s => s.ServerName == "Beta"), client);

        Assert.True(client.Host.Log.Contains("Received Beta from 127.0.0.1"));
        var entry = Assert.Single(client.Transmitter.getServers());
        Assert.Equal("127.0.0.1", entry.Key);
        Assert.Equal(["127.0.0.1"], client.Controller.targetIPs);
        Assert.Equal(1, updates); // the count changed once
        var lastAnswer = entry.Value.LastlifeSign;

        // Silent from now on: the broadcasts go on, and the entry is dropped at the first
        // broadcast more than five seconds after the last answer.
        TransferSide.Run(() =>
        {
            if (fakeServer.TryReceive(out _, out _))
                times.Add(client.Host.Engine.Time.Elapsed);
            return client.Transmitter.getServers().Count == 0;
        }, client);
        var droppedAt = client.Host.Engine.Time.Elapsed;
        // Expiry is checked at a broadcast, so the drop can come up to one interval late. With an
        // answer at 0.1 s and broadcasts at 3 and 6 s, the entry survives the first (2.9 s old)
        // and goes at the second (5.9 s).
        Assert.InRange(droppedAt - lastAnswer, 5.0, 5.0 + 3.5);
        Assert.Equal(2, updates);
        Assert.False(client.Buttons[0].Visible);
        Assert.Empty(client.Controller.targetIPs);
        Assert.True(times.Count >= 2);
        // Pairs each time with the one after it: 0, 3.1 and 6.2 give two gaps of 3.1. The half
        // second on top leaves room for frame steps.
        Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 3.0, 3.5));
        Assert.Equal(WifiTransferState.LOOKING_FOR_SERVER, client.Transmitter.currentState);
    }

    [Fact]
    public void ConnectingEndsDiscoveryAndClosesItsSocket()
    {
        using var client = TransferSide.Client();
        using var fakeServer = DatagramSocket.Bind(0);
        client.Transmitter.DiscoveryPort = fakeServer.LocalPort;
        client.Controller.OnStartButton();
        IPEndPoint from = null!;
        TransferSide.Run(() => fakeServer.TryReceive(out _, out from), client);

        client.Transmitter.serverPort = fakeServer.LocalPort; // no TCP listener there
        client.Transmitter.ConnectToServer("127.0.0.1");
        Assert.Equal(WifiTransferState.CONNECTING, client.Transmitter.currentState);
        // The sender port of the broadcast is the client's own discovery port, so being able to
        // bind it shows that the socket is closed.
        TransferSide.Run(() => IsFree(from.Port), client);
    }

    /// <summary>
    /// The probe is disposed on return, so a successful check does not keep the port and can be
    /// repeated on each pass of Run.
    /// </summary>
    private static bool IsFree(int port)
    {
        try
        {
            using var probe = DatagramSocket.Bind(port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}
