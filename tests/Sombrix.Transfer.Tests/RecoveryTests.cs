/*
 * Drives transfer screens frame by frame and interrupts them, then checks the transmitter's state,
 * the sockets, the partial download and what the screen shows. Either side may be a full
 * TransferSide or a bare RawTcpPeer, which sends only what the test tells it to and so can fall
 * silent at a chosen point. Nothing advances on a TransferSide unless its host is stepped, so
 * waits go through TransferSide.Run, which steps the given sides until a condition holds. Connect
 * must come before any wait for a connection.
 */
using System.Net;
using System.Net.Sockets;
using Sombrix.Platform.Net;
using Sombrix.Testing;
using static Sombrix.Transfer.SessionTransmissionController;
using static Sombrix.Transfer.SessionTransmitter;

namespace Sombrix.Transfer.Tests;

/// <summary>What ends a transfer early: leaving a screen, a server that cannot be reached or stops talking, a second player.</summary>
public sealed class RecoveryTests : IDisposable
{
    private readonly string _files = Directory.CreateTempSubdirectory("sombrix-recovery-").FullName;

    public void Dispose() => Directory.Delete(_files, recursive: true);

    [Fact]
    public void Leaving_the_server_screen_stops_the_listener_and_the_responder_and_reads_off()
    {
        using var server = TransferSide.Server([Archives.Make(_files, "Calm", 1000)]);
        var t = server.Transmitter;
        // Both ports are noted while the server runs, because they were picked freely at start and
        // are needed after the stop.
        var port = t.server.LocalPort;
        var discovery = t.BoundDiscoveryPort;
        Assert.Equal(WifiTransferState.WAITING_FOR_CONNECTIONS, t.currentState);

        server.Controller.SceneObject.SetActive(false);
        server.Host.Step();

        Assert.Equal(WifiTransferState.OFF, t.currentState);
        Assert.False(t.server.Active);
        // Binding the same ports again throws if the server still holds them, so these lines check
        // the release without an assertion.
        var tcp = new TcpListener(IPAddress.Any, port);
        tcp.Start();
        tcp.Stop();
        using (DatagramSocket.Bind(discovery))
        {
        }

        server.Controller.SceneObject.SetActive(true);
        TransferSide.RunFrames(3, server);
        // Showing the screen again does not restart the server; it stays off until it is started
        // anew.
        Assert.Equal(WifiTransferState.OFF, t.currentState);
        Assert.False(t.server.Active);
    }

    [Fact]
    public void Leaving_the_player_screen_inside_a_file_stops_the_client_deletes_the_partial_download_and_shows_the_start_layout_on_return()
    {
        using var peer = RawTcpPeer.Listen();
        using var player = TransferSide.Client();
        var t = player.Transmitter;
        var download = player.PlayerFolders.WifiDownloadFile;
        Connect(player, peer.Port);
        // The peer's accept and the client's change of state happen separately, so both are
        // awaited before anything is sent.
        TransferSide.Run(() => peer.IsAccepted && t.currentState == WifiTransferState.CONNECTED, player);

        peer.SendText(FILE_LIST_START_MESSAGE_STRING);
        peer.SendText("x.zup\n");
        // The request arrives although no list end was sent: the client asks as soon as it has the
        // names.
        Assert.Equal(FILE_REQUEST_MESSAGE_STRING + "\nx.zup", Frames.Text(Frames.Next(peer, player)));
        peer.SendText(FILE_TRANSFER_START_MESSAGE_STRING);
        // The header announces 100,000 bytes but only one chunk of 16384 follows, which holds the
        // client in the middle of the file.
        peer.Send(new FileSendingInfo { fileName = "x", fileSize = 100_000 }.Serialize());
        peer.Send(new byte[16384]);
        TransferSide.Run(() => t.ReceivedBytes == 16384, player);
        Assert.True(File.Exists(download));
        Assert.Equal(WifiTransferState.CONNECTED, t.currentState);
        Assert.Equal(16384, t.ReceivedBytes);
        Assert.Equal(100_000, t.ReceivingFileSize);

        player.Controller.SceneObject.SetActive(false);
        // The client loop ends and the peer notices the close some time after the screen is
        // hidden, so the checks below wait for both.
        TransferSide.Run(() => !t.IsClientLoopRunning && peer.Closed, player);
        Assert.Equal(WifiTransferState.OFF, t.currentState);
        Assert.False(t.client.IsActive);
        Assert.False(File.Exists(download));
        Assert.Equal(FileTransferState.IDLE, t.ReceiveState);

        player.Controller.SceneObject.SetActive(true);
        player.Host.Step();
        Assert.True(player.Search.Visible);
        Assert.True(player.Search.Interactable);
        Assert.All(player.Buttons, b => Assert.False(b.Visible));
        Assert.False(player.Controller.IsFetching);
        Assert.Equal("OFF ", player.Status.Text);
    }

    [Fact]
    public void A_server_that_accepts_and_never_sends_is_given_up_after_30_seconds_of_silence()
    {
        using var peer = RawTcpPeer.Listen();
        using var player = TransferSide.Client();
        var t = player.Transmitter;
        Connect(player, peer.Port);
        TransferSide.Run(() => peer.IsAccepted && t.currentState == WifiTransferState.CONNECTED, player);

        // Stopping one second short of the limit and then running two more brackets it: still
        // connected before, given up after.
        player.Host.RunSeconds(SilenceTimeout - 1);
        Assert.True(player.Controller.IsFetching);
        Assert.Equal(WifiTransferState.CONNECTED, t.currentState);
        // Hidden by hand, so that finding it visible later proves that giving up brought the
        // button back.
        player.Search.Visible = false;

        player.Host.RunSeconds(2);
        Assert.False(player.Controller.IsFetching);
        Assert.Equal(WifiTransferState.OFF, t.currentState);
        Assert.True(player.Search.Visible);
        Assert.Contains("stopped sending", player.Controller.Problem);
        // Giving up must also close the socket and end the loop, not just change the state shown.
        TransferSide.Run(() => peer.Closed && !t.IsClientLoopRunning, player);
    }

    [NetnsFact]
    public void A_connection_that_gets_no_answer_is_given_up_after_10_seconds()
    {
        // A refused connection fails at once, so a timeout needs an address that stays silent.
        // Dropping the replies in the second namespace gives exactly that.
        using var pair = new NetworkNamespacePair();
        // The second namespace's answers to the first are dropped: a connection attempt from the
        // first hears nothing back, as from a computer that has gone.
        var (code, output) = Requirements.Run("ip", "-n", pair.Second, "route", "add", "blackhole", pair.FirstAddress + "/32");
        Assert.True(code == 0, output);
        var inside = NetworkNamespacePair.RunIn(pair.First, () =>
        {
            // The player is created inside the action because a socket belongs to the network
            // namespace of the thread that opens it.
            using var player = TransferSide.Client();
            var t = player.Transmitter;
            t.serverPort = 47112;
            player.Controller.targetIPs.Add(pair.SecondAddress);
            player.Controller.ConnectToServer(0);
            player.Host.RunSeconds(ConnectTimeout - 1);
            Assert.Equal(WifiTransferState.CONNECTING, t.currentState);
            // The attempt must still be pending here; a route that reports an error would have
            // ended it early and the timeout would go untested.
            Assert.True(t.client.Connecting);

            player.Host.RunSeconds(2);
            Assert.Equal(WifiTransferState.OFF, t.currentState);
            Assert.False(t.client.IsActive);
            Assert.True(player.Search.Visible);
            Assert.StartsWith("No answer from " + pair.SecondAddress, player.Controller.Problem);
        });
        // Bounded, so an attempt that never ends fails the test and does not block the run.
        Assert.True(inside.Wait(TimeSpan.FromSeconds(60)));
        inside.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_second_player_that_connects_while_one_is_served_is_closed_at_once_and_the_first_finishes()
    {
        // The audio is random and hardly compresses, so the archive spans a dozen or so chunks and
        // the first transfer is still busy when the second player arrives.
        using var server = TransferSide.Server([Archives.Make(_files, "Calm", 200_000)]);
        using var first = TransferSide.Client().AimAt(server);
        Connect(first, server.Transmitter.server.LocalPort);
        // The first player must be in service before the second connects; otherwise either could
        // become player 1.
        TransferSide.Run(() => server.Transmitter.IsServingPlayer, first, server);

        using var second = RawTcpPeer.Connect(server.Transmitter.server.LocalPort);
        // A request is sent as well, so the single FileRequestedEvent at the end shows that the
        // second player's was not acted on.
        second.SendText(FILE_REQUEST_MESSAGE_STRING + "\n" + "Calm.zup");
        TransferSide.Run(() => second.Closed, first, server);
        Assert.True(server.Host.Log.Contains("2 closed: player 1 is being served"));

        TransferSide.Run(() => !first.Controller.IsFetching, first, server);
        Assert.True(first.Controller.FetchCompleted);
        Assert.Equal(1, first.Controller.FilesAdded);
        Assert.True(File.Exists(Path.Combine(first.PlayerFolders.LibraryFolder, "Calm.zupcore")));
        // Nothing at all was sent to the second player, not even the start of the file list.
        Assert.Equal(0, second.Waiting);
        Assert.Single(server.Recorder.Of<FileRequestedEvent>());
    }

    /// <summary>
    /// Sets the port before connecting, since ConnectToServer takes only an index. Index 0 is the
    /// address just added only while targetIPs was empty, so call this once on a new player.
    /// </summary>
    private static void Connect(TransferSide player, int port)
    {
        player.Transmitter.serverPort = port;
        player.Controller.targetIPs.Add("127.0.0.1");
        player.Controller.ConnectToServer(0);
    }
}
