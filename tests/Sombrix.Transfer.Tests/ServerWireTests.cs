/*
 * Connects a bare TCP peer to a running server and compares the frames it receives, one by one,
 * with the expected conversation: list start, names, list end, then for each accepted request a
 * start, a header, the chunks and an end. The protocol texts are written out here, so a change to
 * a constant that would break existing players fails these tests. Frames come in strict order, so
 * a test has to read the three list frames before it can look at the answer to a request. The
 * server moves only when its host is stepped, so waits are given the server to step.
 */
using Sombrix.Platform.Logging;
using static Sombrix.Transfer.SessionTransmitter;
using static Sombrix.Transfer.Tests.Frames;

namespace Sombrix.Transfer.Tests;

/// <summary>The server half against a plain socket: the bytes it sends and what it does with requests.</summary>
public sealed class ServerWireTests : IDisposable
{
    private readonly string _files = Directory.CreateTempSubdirectory("sombrix-serve-").FullName;

    public void Dispose() => Directory.Delete(_files, recursive: true);

    /// <summary>
    /// The sizes sit on the chunk borders: 0 gives no chunk at all, 16384 exactly one without an
    /// empty one after it, 16385 a second of one byte, and 8 × 16384 + 5 = 131,077 eight full ones
    /// and a rest of 5.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1")]
    [InlineData(16384, "16384")]
    [InlineData(16385, "16384,1")]
    [InlineData(8 * 16384 + 5, "16384,16384,16384,16384,16384,16384,16384,16384,5")]
    public void AListAndARequestedFileGoOutAsTheProtocolFrames(int size, string chunkSizes)
    {
        var path = Path.Combine(_files, "Deep Calm.zup");
        var content = new byte[size];
        // Seeded with the size, so each case sends the same bytes on every run.
        new Random(size).NextBytes(content);
        File.WriteAllBytes(path, content);
        // The second path is never created, which shows that the list is built from the offered
        // names without needing the files.
        var offer = new[] { path, Path.Combine(_files, "Other.zup") };
        using var server = TransferSide.Server(offer);
        using var peer = RawTcpPeer.Connect(server.Transmitter.server.LocalPort);

        // The list: start, every name followed by a line feed, end; UTF-32LE with a big-endian length.
        var start = Next(peer, server);
        // The length 92 is 23 × 4, big-endian, while each character after it is little-endian, so
        // the two byte orders differ within one frame.
        Assert.Equal(new byte[] { 0, 0, 0, 92, 0x5A, 0, 0, 0, 0x55, 0, 0, 0, 0x50, 0, 0, 0 }, start[..16]); // 23 characters, "ZUP"
        Assert.Equal("ZUP_FILE_LIST_START_GO!", Text(start));
        Assert.Equal(path + "\n" + offer[1] + "\n", Text(Next(peer, server)));
        Assert.Equal("ZUP_FILE_LIST_COMPLETE!", Text(Next(peer, server)));
        Assert.Equal(SessionTransmissionController.WifiTransferState.CONNECTED, server.Transmitter.currentState);

        peer.SendText("ZUP_FILE_REQUEST: \n" + path);
        Assert.Equal("ZUP_FILE_START_GO!", Text(Next(peer, server)));
        var header = FileSendingInfo.Deserialize(Payload(Next(peer, server)));
        // The header carries the name without folder or extension, unlike the list and the
        // request, which use the full offered path.
        Assert.Equal(("Deep Calm", (long)size), (header.fileName, header.fileSize));

        var chunks = new List<byte[]>();
        while (true)
        {
            var frame = Next(peer, server);
            // The end is recognised by its text. It is 112 bytes long and no chunk in these cases
            // has that length, so content cannot be mistaken for it.
            if (Text(frame) == "ZUP_FILE_TRANSFERR_COMPLETE!")
                break;
            chunks.Add(Payload(frame));
        }
        Assert.Equal(chunkSizes, string.Join(',', chunks.Select(c => c.Length)));
        Assert.Equal(content, chunks.SelectMany(c => c).ToArray());
        Assert.Equal("Reading File: 100% done! (Sending might still be in progress, see receiver)", server.Transmitter.currentStatusString);
        // The stream has to be released once the file is sent; other tests also read it as the
        // sign that sending is over.
        Assert.Null(server.Transmitter.sendingFileStream);
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a file that cannot be read")]
    public void AFileAskedForBeforeTheListEndedGoesOutAfterTheListEnd(string kind)
    {
        var path = Path.Combine(_files, "Deep Calm.zup");
        // The other case creates nothing, so the offered path does not exist and the header is
        // expected to give a size of 0.
        if (kind == "a file")
            File.WriteAllBytes(path, new byte[3 * 16384]);
        using var server = TransferSide.Server([path]);
        using var peer = RawTcpPeer.Connect(server.Transmitter.server.LocalPort);
        Assert.Equal("ZUP_FILE_LIST_START_GO!", Text(Next(peer, server)));
        Assert.Equal(path + "\n", Text(Next(peer, server)));

        // A quick player asks at once: the request is there when the server's next frame runs.
        peer.SendText("ZUP_FILE_REQUEST: \n" + path);
        // The server is not stepped during the pause, so the request reaches its socket while the
        // list end is still unsent.
        Thread.Sleep(100);
        // The order matters to the player: a file start ahead of the list end would land in the
        // middle of its file list.
        Assert.Equal("ZUP_FILE_LIST_COMPLETE!", Text(Next(peer, server)));
        Assert.Equal("ZUP_FILE_START_GO!", Text(Next(peer, server)));
        Assert.Equal(kind == "a file" ? 3 * 16384 : 0, FileSendingInfo.Deserialize(Payload(Next(peer, server))).fileSize);
    }

    /// <summary>
    /// A request counts only if the text after the line feed equals an offered path exactly. No
    /// path is normalised and letter case matters, so the set of files that can be sent is the
    /// offer itself.
    /// </summary>
    [Theory]
    [InlineData("ZUP_FILE_REQUEST: {0}")]              // no line feed: no second piece
    [InlineData("ZUP_FILE_REQUEST: \n/etc/passwd")]    // not in the offer
    [InlineData("ZUP_FILE_REQUEST: \n{0}/../Deep.zup")] // a path that leads to an offered file, but is not the offer's text
    [InlineData("ZUP_FILE_REQUEST: \n{1}")]            // an offered path with other letter case
    [InlineData("ZUP_FILE_REQUEST: \n")]               // empty name
    [InlineData("ZUP_FILE_REQUEST:\n{0}")]             // the prefix without its space
    public void RequestsForAnythingButAnOfferedPathSendNothing(string request)
    {
        var path = Archives.Make(_files, "Deep", 100);
        var wrongCase = Path.Combine(_files, "deep.zup");
        using var server = TransferSide.Server([path]);
        using var peer = RawTcpPeer.Connect(server.Transmitter.server.LocalPort);
        // Reads the list start, the names and the list end, so that anything waiting later can
        // only be an answer to the request.
        for (var i = 0; i < 3; i++)
            Next(peer, server);

        peer.SendText(string.Format(System.Globalization.CultureInfo.InvariantCulture, request, path, wrongCase));
        // Without waiting for this log line, the zero below could simply mean that the request had
        // not arrived yet.
        TransferSide.Run(() => server.Host.Log.Messages.Any(m => m.StartsWith("Received from client: ", StringComparison.Ordinal)), server);
        // Gives the server 30 more frames in which a wrong answer would show up.
        TransferSide.RunFrames(30, server);
        Assert.Equal(0, peer.Waiting);

        // The server still serves a proper request afterwards.
        peer.SendText("ZUP_FILE_REQUEST: \n" + path);
        Assert.Equal("ZUP_FILE_START_GO!", Text(Next(peer, server)));
    }

    [Fact]
    public void ARequestedNameArrivesUnchangedAndAnUnreadableOfferedFileGoesOutEmpty()
    {
        // A name as a Windows authoring tool would offer it; it does not exist here.
        const string name = @"C:\Users\Mara\Sessions\Deep Calm.zup";
        using var server = TransferSide.Server([name]);
        using var peer = RawTcpPeer.Connect(server.Transmitter.server.LocalPort);
        for (var i = 0; i < 3; i++)
            Next(peer, server);

        peer.SendText("ZUP_FILE_REQUEST: \n" + name);
        Assert.Equal("ZUP_FILE_START_GO!", Text(Next(peer, server)));
        // The path reaches the event with its backslashes and drive letter untouched, as it must
        // to match the offer.
        Assert.Equal(name, Assert.Single(server.Recorder.Of<FileRequestedEvent>()).file);
        var header = FileSendingInfo.Deserialize(Payload(Next(peer, server)));
        Assert.Equal(0, header.fileSize);
        // The end follows the header directly. An unreadable file still gets the full start,
        // header and end, so the player is not left waiting.
        Assert.Equal("ZUP_FILE_TRANSFERR_COMPLETE!", Text(Next(peer, server)));
    }

    [Fact]
    public void SendingStopsWhenThePlayerGoesAway()
    {
        var path = Path.Combine(_files, "Huge.zup");
        // 20 MB is 1280 chunks, enough to keep the file from being finished before the peer
        // closes.
        File.WriteAllBytes(path, new byte[20 * 1048576]);
        using var server = TransferSide.Server([path]);
        var peer = RawTcpPeer.Connect(server.Transmitter.server.LocalPort);
        for (var i = 0; i < 3; i++)
            Next(peer, server);
        peer.SendText("ZUP_FILE_REQUEST: \n" + path);
        // Closing any earlier could end the connection before the file was opened, and the wait
        // below would then pass at once.
        TransferSide.Run(() => server.Transmitter.sendingFileStream is not null, server);
        peer.Close();

        TransferSide.Run(() => server.Transmitter.sendingFileStream is null, server);
        Assert.Equal("Sending stopped: the player has disconnected", server.Transmitter.currentStatusString);
    }

    [Fact]
    public void AFileListTooLongForOneMessageIsNotSent()
    {
        // Each path has at least 85 characters plus a line feed, so the text takes at least 50 ×
        // 86 × 4 = 17,200 bytes, above the 16384 limit even before the folder is counted.
        var offer = Enumerable.Range(0, 50).Select(i => Path.Combine(_files, new string('x', 80) + i + ".zup")).ToArray();
        using var server = TransferSide.Server(offer);
        using var peer = RawTcpPeer.Connect(server.Transmitter.server.LocalPort);

        Assert.Equal("ZUP_FILE_LIST_START_GO!", Text(Next(peer, server)));
        // The list end comes straight after the start: the names are left out as a whole, not cut
        // short or split over several messages.
        Assert.Equal("ZUP_FILE_LIST_COMPLETE!", Text(Next(peer, server)));
        Assert.Contains(server.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("16384"));
    }
}
