/*
 * Tests FramedTcpServer and FramedTcpClient against each other and against plain sockets that show
 * or forge the bytes on the wire. Both ends queue their events, and the Next helpers poll those
 * queues, so a test must take events in the order they were queued, including the Connected event
 * that precedes any data. The shared server listens on a port the system picks; tests that need a
 * special peer, or a server of their own, build it themselves.
 */
using System.Net;
using System.Net.Sockets;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Net;
using static Sombrix.Platform.Tests.Net.NetTestSupport;

namespace Sombrix.Platform.Tests.Net;

public sealed class FramedTcpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so every test has its own server
    /// and connection ids start at 1.
    /// </summary>
    private readonly FramedTcpServer _server = new();

    public FramedTcpTests() => Assert.True(_server.Start(0));

    public void Dispose() => _server.Stop();

    /// <summary>
    /// Returns only once the client's Connected event has been taken. The matching event on the
    /// server stays queued, so a caller that reads server events must take that one first.
    /// </summary>
    private FramedTcpClient ConnectClient(string host = "127.0.0.1")
    {
        var client = new FramedTcpClient();
        client.Connect(host, _server.LocalPort);
        Assert.Equal(NetEventType.Connected, client.Next().EventType);
        Assert.True(client.Connected);
        Assert.False(client.Connecting);
        return client;
    }

    [Fact]
    public void MessagesArriveWholeAndInOrderBothWaysAndConnectionsAreNumbered()
    {
        using var first = ConnectClient();
        using var second = ConnectClient();
        var c1 = _server.Next();
        var c2 = _server.Next();
        Assert.Equal((1, NetEventType.Connected), (c1.ConnectionId, c1.EventType));
        Assert.Equal((2, NetEventType.Connected), (c2.ConnectionId, c2.EventType));

        // Empty, small and largest payloads, many in a row, so frames must be cut exactly.
        var payloads = new List<byte[]> { Array.Empty<byte>(), new byte[] { 7 }, new byte[MessageFraming.MaxMessageSize] };
        Random.Shared.NextBytes(payloads[2]);
        // Lengths run 0, 37, 74 and so on, and wrap below 5000: i = 135 gives 4995 and i = 136
        // gives 32. Adding i to each byte shifts the content, so neighbouring payloads differ in
        // more than length.
        for (var i = 0; i < 200; i++)
            payloads.Add(Enumerable.Range(0, i * 37 % 5000).Select(b => (byte)(b + i)).ToArray());

        // Everything is sent before anything is taken, so many frames can sit back to back in one
        // read and must be split apart again.
        foreach (var p in payloads)
            Assert.True(second.Send(p));
        foreach (var p in payloads)
        {
            var m = _server.Next();
            Assert.Equal((2, NetEventType.Data), (m.ConnectionId, m.EventType));
            Assert.Equal(p, m.Data);
        }

        foreach (var p in payloads)
            Assert.True(_server.Send(1, p));
        foreach (var p in payloads)
        {
            var m = first.Next();
            // A client has a single connection, and its events carry id 0 rather than the id the
            // server gave it.
            Assert.Equal((0, NetEventType.Data), (m.ConnectionId, m.EventType));
            Assert.Equal(p, m.Data);
        }
        // The server sent only to connection 1, so nothing may have reached the second client.
        Assert.False(second.GetNextMessage(out _));
    }

    [Fact]
    public void WireFormIsABigEndianLengthThenThePayload()
    {
        using var raw = RawConnect(_server.LocalPort);
        var id = _server.Next().ConnectionId;

        var payload = new byte[300];
        Random.Shared.NextBytes(payload);
        Assert.True(_server.Send(id, payload));
        // 300 is 1 * 256 + 44, so the big-endian length is 0, 0, 1, 44. It counts the payload
        // without its own four bytes.
        Assert.Equal(new byte[] { 0, 0, 1, 44 }, ReadExactly(raw, 4));
        Assert.Equal(payload, ReadExactly(raw, 300));

        // Sent in small pieces, a frame still arrives as one message.
        var frame = Frame(3, [9, 8, 7]);
        // The frame is seven bytes, four of length and three of payload. Sending them singly with
        // a pause makes it likely that the server's reads end inside both the length and the
        // payload.
        foreach (var b in frame)
        {
            raw.Send([b]);
            Thread.Sleep(1);
        }
        Assert.Equal(new byte[] { 9, 8, 7 }, _server.Next().Data);
    }

    [Fact]
    public void SendersRefuseTooLongMessagesAndLogAnError()
    {
        using var log = Log.Capture();
        using var client = ConnectClient();
        var id = _server.Next().ConnectionId;
        var tooLong = new byte[MessageFraming.MaxMessageSize + 1];

        Assert.False(client.Send(tooLong));
        Assert.False(_server.Send(id, tooLong));
        // The number is the length of the refused message, one byte over a limit of 16384. Two
        // lines are expected, one from the client and one from the server.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("16385")));

        // Nothing of the refused message went out: the next message is the first to arrive.
        Assert.True(client.Send([1]));
        Assert.True(_server.Send(id, [2]));
        Assert.Equal(new byte[] { 1 }, _server.Next().Data);
        Assert.Equal(new byte[] { 2 }, client.Next().Data);
    }

    [Fact]
    public void ServerClosesAConnectionThatAnnouncesATooLongMessage()
    {
        using var raw = RawConnect(_server.LocalPort);
        var id = _server.Next().ConnectionId;
        // Announces one byte more than allowed but sends only 100, so the server must decide from
        // the length alone; waiting for the full payload would never end.
        raw.Send(Frame(MessageFraming.MaxMessageSize + 1, new byte[100]));

        var m = _server.Next();
        Assert.Equal((id, NetEventType.Disconnected), (m.ConnectionId, m.EventType));
        Assert.True(PeerClosed(raw));
    }

    [Fact]
    public void ClientClosesAConnectionThatAnnouncesATooLongMessage()
    {
        // A bare listening socket plays the server, because FramedTcpServer refuses to send a
        // message over the limit.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        using var client = new FramedTcpClient();
        client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port);
        using var raw = listener.Accept();
        // Bounds the read in PeerClosed, so a connection left open fails the test after ten
        // seconds instead of hanging it.
        raw.ReceiveTimeout = 10000;
        Assert.Equal(NetEventType.Connected, client.Next().EventType);

        // The length bytes are all 0xFF. Read as a signed number they would be -1 and pass a plain
        // upper-limit check, so this covers the top of the unsigned range.
        raw.Send(Frame(uint.MaxValue, []));

        Assert.Equal(NetEventType.Disconnected, client.Next().EventType);
        Assert.False(client.Connected);
        Assert.True(PeerClosed(raw));
    }

    [Fact]
    public void EitherSideEndingTheConnectionIsSeenByTheOther()
    {
        using var a = ConnectClient();
        using var b = ConnectClient();
        var idA = _server.Next().ConnectionId;
        var idB = _server.Next().ConnectionId;

        a.Disconnect();
        Assert.False(a.Connected);
        var gone = _server.Next();
        Assert.Equal((idA, NetEventType.Disconnected), (gone.ConnectionId, gone.EventType));
        // Once the server has reported the end of a connection, its id no longer accepts messages.
        Assert.False(_server.Send(idA, [1]));

        _server.Disconnect(idB);
        Assert.Equal(NetEventType.Disconnected, b.Next().EventType);
        // Connected is polled, so the test does not depend on the flag changing before the event
        // is queued.
        WaitFor(() => !b.Connected, "saw the client disconnected");
    }

    [Fact]
    public void StoppingTheServerClosesItsConnectionsAndThePortCanBeBoundAgain()
    {
        using var client = ConnectClient();
        // Taken before Stop, because the restart below must ask for this same number.
        var port = _server.LocalPort;
        _server.Stop();
        Assert.False(_server.Active);
        Assert.Equal(NetEventType.Disconnected, client.Next().EventType);

        Assert.True(_server.Start(port));
        using var again = new FramedTcpClient();
        again.Connect("127.0.0.1", port);
        Assert.Equal(NetEventType.Connected, again.Next().EventType);
    }

    [Fact]
    public void EventsOfAnEarlierRunNeverReachALaterOne()
    {
        using var client = ConnectClient();
        Assert.Equal(NetEventType.Connected, _server.Next().EventType);
        // Holds on to the queue of the first run. Start has to give the server another queue, or
        // the late event added below would show up among the events of the second run.
        var earlier = _server.Events;
        _server.Stop();
        Assert.True(_server.Start(0));

        // A receive thread of the earlier run that finishes late still queues into its own run.
        earlier.EnqueueEvent(new NetMessage(1, NetEventType.Data, [1, 2, 3]));
        Assert.False(_server.GetNextMessage(out _));
        using var again = ConnectClient();
        var m = _server.Next();
        // Ids go on counting across runs. The first run used 1, so the first connection of the
        // second run is 2 and cannot be mistaken for the earlier one.
        Assert.Equal((2, NetEventType.Connected), (m.ConnectionId, m.EventType));
    }

    [Theory]
    // payload bytes, messages sent: the count limit, then the byte limit
    [InlineData(0, NetEventQueue.MaxPendingMessages + 10)]
    [InlineData(MessageFraming.MaxMessageSize, (int)(NetEventQueue.MaxPendingBytes / MessageFraming.MaxMessageSize) + 10)]
    public void APeerThatSendsFasterThanItsMessagesAreTakenIsDisconnectedWithALogLine(int size, int count)
    {
        using var log = Log.Capture();
        using var server = new FramedTcpServer();
        Assert.True(server.Start(0));
        using var raw = RawConnect(server.LocalPort);
        var id = server.Next().ConnectionId;
        var frame = Frame((uint)size, new byte[size]);
        // All frames go into one buffer so that a single Send pushes them out as fast as the
        // connection takes them. An empty message still costs four bytes on the wire, which is why
        // the first row reaches the count limit and not the byte limit.
        var flood = new byte[frame.Length * count];
        for (var i = 0; i < count; i++)
            frame.CopyTo(flood, i * frame.Length);
        // Send blocks once the socket buffers are full and fails when the server closes the
        // connection, so it runs on its own thread and the SocketException is an expected end.
        var sender = new Thread(() =>
        {
            try
            {
                raw.Send(flood);
            }
            catch (SocketException)
            {
            }
        }) { IsBackground = true };
        sender.Start();

        // Nobody takes the messages until the connection is closed; then they are all there.
        WaitFor(() => log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("faster than its messages are taken")), "logged the flood");
        var data = 0;
        NetMessage m;
        // Counts the queued messages up to the first event of another kind, which has to be the
        // Disconnected that closes the run.
        while ((m = server.Next()).EventType == NetEventType.Data)
            data++;
        Assert.Equal((id, NetEventType.Disconnected), (m.ConnectionId, m.EventType));
        // The queue keeps exactly as many messages as fit the limit that was hit: the count limit
        // for empty messages, otherwise the byte limit divided by the message size.
        Assert.Equal(size == 0 ? NetEventQueue.MaxPendingMessages : NetEventQueue.MaxPendingBytes / size, data);
        Assert.True(PeerClosed(raw));
        sender.Join(TimeSpan.FromSeconds(10));
    }

    [IPv6LoopbackFact]
    public void ServerAcceptsIPv6()
    {
        using var client = ConnectClient("::1");
        Assert.True(client.Send([5, 6]));
        Assert.Equal(NetEventType.Connected, _server.Next().EventType);
        Assert.Equal(new byte[] { 5, 6 }, _server.Next().Data);
    }

    [Fact]
    public void ANewConnectionCanBeAnsweredAsSoonAsItIsAnnounced()
    {
        for (var i = 0; i < 100; i++)
        {
            using var client = new FramedTcpClient();
            client.Connect("127.0.0.1", _server.LocalPort);
            var connected = _server.Next();
            while (connected.EventType != NetEventType.Connected)
                connected = _server.Next(); // the end of the attempt before
            // Sends straight after taking the server's event, without waiting for the client. This
            // passes only if the connection is registered under its id before the event is queued.
            Assert.True(_server.Send(connected.ConnectionId, [(byte)i]), "not yet sendable, attempt " + i);
            Assert.Equal(NetEventType.Connected, client.Next().EventType);
            Assert.Equal(new[] { (byte)i }, client.Next().Data);
        }
    }

    [Fact]
    public void AnAttemptTurnsIntoAConnectionWithoutAMomentOfNeither()
    {
        // An owner that polls from another thread must never see the client inactive while an
        // attempt succeeds; the window is tiny, so many attempts are watched.
        for (var i = 0; i < 200; i++)
        {
            using var client = new FramedTcpClient();
            client.Connect("127.0.0.1", _server.LocalPort);
            // Spins without sleeping to raise the chance of catching a gap between Connecting and
            // Connected. A failed attempt also ends the loop, because IsActive is then false and
            // the assertion fails.
            while (!client.Connected)
                Assert.True(client.IsActive, "inactive while connecting, attempt " + i);
        }
    }

    [Fact]
    public void AFailedConnectionAttemptEndsWithNeitherConnectedNorConnecting()
    {
        // The socket stays open for the whole test, so no other process can take the port and
        // start listening on it.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)closed.LocalEndPoint!).Port; // bound but not listening: refused

        using var client = new FramedTcpClient();
        client.Connect("127.0.0.1", port);
        WaitFor(() => !client.Connecting, "gave up connecting");
        Assert.False(client.Connected);
        Assert.False(client.IsActive);
        Assert.False(client.Send([1]));
    }
}

/// <summary>A fact that needs the IPv6 loopback address ::1.</summary>
public sealed class IPv6LoopbackFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip is set, so on a machine without ::1 the test shows up as
    /// skipped, with this reason, rather than failed.
    /// </summary>
    public IPv6LoopbackFactAttribute()
    {
        if (!HasIPv6Loopback())
            Skip = "needs the IPv6 loopback address ::1";
    }

    private static bool HasIPv6Loopback()
    {
        if (!Socket.OSSupportsIPv6)
            return false;
        try
        {
            using var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            // The system can support IPv6 while the loopback address is not configured, and only a
            // real bind tells the two apart. Port 0 avoids clashing with a port in use.
            s.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
