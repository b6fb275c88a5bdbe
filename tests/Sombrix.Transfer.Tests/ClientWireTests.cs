/*
 * Drives the client half of the transfer against a scripted TCP peer, so a test decides byte for
 * byte what the server says. The constructor brings a real connection up to CONNECTED; a test then
 * sends a list, takes the request that comes back, answers it with a file and checks the disk, the
 * status text and the recorded events. Waiting goes through TransferSide.Run, which ticks the
 * client's frame loop on the test thread until a condition holds, so the client has to be passed
 * to it.
 */
using static Sombrix.Transfer.SessionTransmissionController;
using static Sombrix.Transfer.SessionTransmitter;
using static Sombrix.Transfer.Tests.Frames;

namespace Sombrix.Transfer.Tests;

/// <summary>The client half against a plain socket that plays the server, well and badly.</summary>
public sealed class ClientWireTests : IDisposable
{
    private readonly string _files = Directory.CreateTempSubdirectory("sombrix-fetch-").FullName;
    private readonly RawTcpPeer _server = RawTcpPeer.Listen();
    private readonly TransferSide _client = TransferSide.Client();
    /// <summary>
    /// Takes the broadcasts that the start button sets off, on a free port of its own, so that they
    /// do not go to the protocol's default port.
    /// </summary>
    private readonly Sombrix.Platform.Net.DatagramSocket _discoverySink = Sombrix.Platform.Net.DatagramSocket.Bind(0);

    /// <summary>
    /// Both ports have to be set before the start button, because the first broadcast goes out at
    /// once. The wait asks for both ends: the peer's socket stays null until its accept thread has
    /// run, and a send before that would fail.
    /// </summary>
    public ClientWireTests()
    {
        _client.Transmitter.serverPort = _server.Port;
        _client.Transmitter.DiscoveryPort = _discoverySink.LocalPort;
        _client.Controller.OnStartButton();
        _client.Controller.targetIPs.Add("127.0.0.1");
        _client.Controller.ConnectToServer(0);
        TransferSide.Run(() => _server.IsAccepted && _client.Transmitter.currentState == WifiTransferState.CONNECTED, _client);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _discoverySink.Dispose();
        Directory.Delete(_files, recursive: true);
    }

    private string DownloadFile => _client.PlayerFolders.WifiDownloadFile;

    /// <summary>
    /// The last name gets its line feed too, so splitting the text leaves an empty last entry:
    /// "Bad.zup\n" becomes "Bad.zup" and "". That entry ends the fetch and adds one to the
    /// FileReceivedEvent counts below.
    /// </summary>
    private void SendList(params string[] names)
    {
        _server.SendText("ZUP_FILE_LIST_START_GO!");
        _server.SendText(string.Concat(names.Select(n => n + "\n")));
        _server.SendText("ZUP_FILE_LIST_COMPLETE!");
    }

    /// <summary>
    /// Cuts the content into frames: 50,000 bytes make three chunks of 16,384 and one of 848, and
    /// empty content sends no chunk between header and end marker. A given header replaces the
    /// serialized one, so a test can send one that does not parse.
    /// </summary>
    private void SendFile(string name, byte[] content, byte[]? header = null, int chunk = 16384)
    {
        _server.SendText("ZUP_FILE_START_GO!");
        _server.Send(header ?? new FileSendingInfo { fileName = name, fileSize = content.Length }.Serialize());
        for (var at = 0; at < content.Length; at += chunk)
            _server.Send(content[at..Math.Min(content.Length, at + chunk)]);
        _server.SendText("ZUP_FILE_TRANSFERR_COMPLETE!");
    }

    private string NextRequest() => Text(Next(_server, _client));

    [Fact]
    public void AFileWhoseHeaderCannotBeReadIsPassedOverAndTheFetchGoesOn()
    {
        const string broken = @"C:\Users\Mara\Sessions\Broken.zup";
        var good = Archives.Make(_files, "Good", 40_000);
        SendList(broken, good);

        // The request is the prefix, a line feed and the name exactly as listed.
        var request = Next(_server, _client);
        // 19 characters of prefix and 33 of name at four bytes each make 208; the length does not
        // count its own four bytes. It is big-endian, so the cast to one byte holds for names of
        // up to 44 characters.
        Assert.Equal(new byte[] { 0, 0, 0, (byte)(4 * (19 + broken.Length)) }, request[..4]); // 208
        Assert.Equal(new byte[] { 0x5A, 0, 0, 0, 0x55, 0, 0, 0 }, request[4..12]);
        Assert.Equal("ZUP_FILE_REQUEST: \n" + broken, Text(request));

        // A header that is not one: its chunks are passed over, nothing is written, the next file is asked for.
        SendFile("Broken", new byte[50_000], header: WireText.Encode("not a header"));
        Assert.Equal("ZUP_FILE_REQUEST: \n" + good, NextRequest());
        Assert.False(File.Exists(DownloadFile));
        Assert.Equal("Download failed, the file's header cannot be read", _client.Transmitter.currentStatusString);

        SendFile("Good", File.ReadAllBytes(good));
        TransferSide.Run(() => _server.Closed, _client); // the list's last entry is empty: done, disconnected

        Assert.True(File.Exists(Path.Combine(_client.PlayerFolders.LibraryFolder, "Good.zupcore")));
        Assert.False(File.Exists(DownloadFile));
        // One for the broken file, one for Good and one for the empty last entry: a file that is
        // passed over still counts, or the fetch would stop there.
        Assert.Equal(3, _client.Recorder.Of<FileReceivedEvent>().Count());
        Assert.Single(_client.Recorder.Of<FileListReceivedEvent>()); // the list end in IDLE changed nothing
        Assert.Equal(WifiTransferState.OFF, _client.Transmitter.currentState);
        Assert.True(_client.Search.Visible);
    }

    /// <summary>
    /// The three kinds arrive whole and behind a valid header, so it is the import that fails, not
    /// the transfer.
    /// </summary>
    [Theory]
    [InlineData("empty file")]
    [InlineData("bytes that are no zip")]
    [InlineData("zip without a session")]
    public void AFileThatIsNoSessionArchiveFailsItsImportAndCountsAsDone(string kind)
    {
        var bytes = new byte[kind == "empty file" ? 0 : 30_000];
        if (kind == "zip without a session")
        {
            using var zip = new MemoryStream();
            // The archive writes its central directory when it is disposed, so this has to happen
            // before the bytes are taken, or they would be no complete zip.
            using (var archive = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
                archive.CreateEntry("Calm/voice.ogg").Open().Dispose();
            bytes = zip.ToArray();
        }
        SendList("Bad.zup");
        Assert.Equal("ZUP_FILE_REQUEST: \nBad.zup", NextRequest());
        SendFile("Bad", bytes);
        TransferSide.Run(() => _server.Closed, _client);

        Assert.Equal("Download failed, error in reading file", _client.Transmitter.currentStatusString);
        Assert.False(File.Exists(DownloadFile));
        Assert.Empty(Directory.GetFileSystemEntries(_client.PlayerFolders.LibraryFolder));
        Assert.Equal(2, _client.Recorder.Of<FileReceivedEvent>().Count());
    }

    [Fact]
    public void ProgressIsShownInTheStatusLine()
    {
        SendList("Big.zup");
        NextRequest();
        var size = 4 * 1048576;
        _server.SendText("ZUP_FILE_START_GO!");
        _server.Send(new FileSendingInfo { fileName = "Big", fileSize = size }.Serialize());
        _server.Send(new byte[16384]);
        TransferSide.Run(() => _client.Transmitter.currentStatusString.StartsWith("transfer in progress", StringComparison.Ordinal), _client);
        // Run stops as soon as the transmitter's string matches; one more frame lets the label
        // take it over.
        _client.Host.Step();
        // One chunk of 16,384 bytes out of 4,194,304 is 1/256, hence 0.390625%.
        Assert.Equal("CONNECTED transfer in progress: 0.390625% of 4MB", _client.Status.Text);
    }

    [Fact]
    public void AConnectionLostInsideAFileDeletesThePartialDownloadAndTheScreenCanStartAgain()
    {
        SendList("Big.zup");
        NextRequest();
        _server.SendText("ZUP_FILE_START_GO!");
        _server.Send(new FileSendingInfo { fileName = "Big", fileSize = 1_000_000 }.Serialize());
        _server.Send(new byte[16384]);
        // Waits until one chunk of the 1,000,000 bytes is on disk, so that there is a partial file
        // to delete when the connection breaks.
        TransferSide.Run(() => File.Exists(DownloadFile) && new FileInfo(DownloadFile).Length == 16384, _client);
        Assert.Equal(FileTransferState.RECEIVING_FILE, _client.Transmitter.ReceiveState);

        _server.Close();
        TransferSide.Run(() => !_client.Transmitter.IsClientLoopRunning, _client);
        Assert.False(File.Exists(DownloadFile));
        Assert.Null(_client.Transmitter.currentlyReceivingFileStream);
        Assert.Equal(FileTransferState.IDLE, _client.Transmitter.ReceiveState);
        Assert.Equal("Connection lost, the download is incomplete", _client.Transmitter.currentStatusString);
        Assert.Empty(_client.Recorder.Of<FileReceivedEvent>());

        // The state stays as it was; the search button is back.
        TransferSide.Run(() => _client.Search.Visible, _client);
        Assert.Equal(WifiTransferState.CONNECTED, _client.Transmitter.currentState);
        _client.Controller.OnStartButton();
        Assert.Equal(WifiTransferState.LOOKING_FOR_SERVER, _client.Transmitter.currentState);
    }

    [Fact]
    public void AServerMessageLongerThanTheLargestIsRefused()
    {
        // One byte more than the 16,384 that SendFile puts into a full chunk.
        _server.Send(new byte[16385]);
        TransferSide.Run(() => _server.Closed, _client);
        TransferSide.Run(() => !_client.Transmitter.IsClientLoopRunning, _client);
        Assert.False(_client.Transmitter.client.Connected);
    }

    [Fact]
    public void AConnectionStartedWhileTheReceiveLoopIsEndingIsStillRead()
    {
        using var second = RawTcpPeer.Listen();
        using var ending = new ManualResetEventSlim();
        using var reconnected = new ManualResetEventSlim();
        var held = 0;
        // Holds the ending loop in place until the second connection stands. The exchange lets the
        // first call wait and later ones return before they touch the events, which are already
        // disposed when the client is torn down.
        _client.Transmitter.ClientLoopEnding = () =>
        {
            if (Interlocked.Exchange(ref held, 1) != 0)
                return;
            ending.Set();
            reconnected.Wait(TimeSpan.FromSeconds(10));
        };
        _server.Close();
        TransferSide.Run(() => ending.IsSet, _client);

        // The loop has seen the first connection end and still runs: connect again just now.
        _client.Transmitter.serverPort = second.Port;
        _client.Controller.ConnectToServer(0);
        TransferSide.Run(() => second.IsAccepted && _client.Transmitter.client.Connected, _client);
        reconnected.Set();

        second.SendText("ZUP_FILE_LIST_START_GO!");
        // No end marker follows: the names message alone raises the list event and starts the
        // fetch.
        second.SendText("Next.zup\n");
        TransferSide.Run(() => _client.Recorder.Of<FileListReceivedEvent>().Any(), _client);
        Assert.True(_client.Transmitter.IsClientLoopRunning);
        // Skips the 19 characters of the request prefix.
        Assert.Equal("Next.zup", Text(Next(second, _client))[19..]);
    }
}
