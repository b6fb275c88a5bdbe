/*
 * Builds length-prefixed messages in memory, cuts them into reads of a chosen size and checks what
 * comes out as steps, status lines and the stored download. Control runs from Feed to the decoder,
 * which calls Take once for each complete payload; Take passes it to the machine and records any
 * step other than None. The decoder keeps a partly read frame between calls, and the machine keeps
 * the transfer state, so both carry over from one Feed to the next within a test. xUnit creates a
 * new instance for each case, which gives each its own folder, decoder and machine.
 */
using System.Buffers.Binary;
using Sombrix.Platform.Net;
using static Sombrix.Transfer.SessionTransmitter;

namespace Sombrix.Transfer.Tests;

/// <summary>The client's receive state machine fed the server's bytes without a socket, through the framing decoder the connection uses.</summary>
public sealed class ReceiveStateMachineTests : IDisposable
{
    /// <summary>
    /// At 40,000 bytes the content needs three chunk frames, 16384 + 16384 + 7232, so tests can cut
    /// between chunks, inside one, or in the short last one.
    /// </summary>
    private static readonly byte[] s_content = Archives.AudioBytes("Deep Calm", 40_000);

    private readonly string _folder = Directory.CreateTempSubdirectory("sombrix-receive-").FullName;
    private readonly TransferProgress _progress = new();
    private readonly List<string> _status = [];
    private readonly MessageFrameDecoder _decoder = new();
    private readonly ReceiveStateMachine _machine;

    // What the message loop would see: each step, with the download file's bytes at a completed file.
    private readonly List<(ReceiveStep Step, string[]? List, byte[]? Download)> _steps = [];

    public ReceiveStateMachineTests()
    {
        // The "data" folder is not created here; the storage case relies on that to put an
        // ordinary file in its place.
        var download = new DownloadFile(Path.Combine(_folder, "data", "TransmittableSession.zup"), _status.Add);
        _machine = new ReceiveStateMachine(download, _progress, _status.Add);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string DownloadPath => _machine.Download.Path;

    /// <summary>
    /// One frame is a four-byte big-endian payload length and then the payload. The length does not
    /// count its own four bytes, so an empty payload still gives a frame of 4 bytes.
    /// </summary>
    private static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    private static byte[] Text(string text) => Frame(WireText.Encode(text));

    /// <summary>
    /// A line feed follows each name, the last one included, so splitting the text gives one empty
    /// entry after the names.
    /// </summary>
    private static byte[] List(params string[] names) =>
        [.. Text(FILE_LIST_START_MESSAGE_STRING), .. Text(string.Concat(names.Select(n => n + "\n"))), .. Text(FILE_LIST_END_MESSAGE_STRING)];

    /// <summary>
    /// Passing a header replaces the valid serialized one, which lets a test send an unreadable
    /// header inside an otherwise correct conversation.
    /// </summary>
    private static byte[] File(string name, byte[] content, byte[]? header = null)
    {
        var wire = new List<byte>(Text(FILE_TRANSFER_START_MESSAGE_STRING));
        wire.AddRange(Frame(header ?? new FileSendingInfo { fileName = name, fileSize = content.Length }.Serialize()));
        // Empty content skips this loop, so the end message follows the header directly. The
        // Math.Min shortens only the last chunk, as with 7232 of 40,000 bytes.
        for (var at = 0; at < content.Length; at += MessageFraming.MaxMessageSize)
            wire.AddRange(Frame(content[at..Math.Min(content.Length, at + MessageFraming.MaxMessageSize)]));
        wire.AddRange(Text(FILE_TRANSFER_END_MESSAGE_STRING));
        return [.. wire];
    }

    private FrameFeedResult Feed(byte[] wire, int chunk = 4096)
    {
        var result = FrameFeedResult.NeedMore;
        // Stops at the first result other than NeedMore, so the bytes after a refused or oversized
        // frame are not fed and the result reaches the caller.
        for (var at = 0; at < wire.Length && result == FrameFeedResult.NeedMore; at += chunk)
            result = _decoder.Feed(wire.AsSpan(at, Math.Min(chunk, wire.Length - at)), Take);
        return result;
    }

    private bool Take(byte[] payload)
    {
        var step = _machine.Take(payload, out var list);
        // The file is read at the moment of completion because the next file in the same
        // conversation is stored at the same path; reading after Feed would show only the last
        // one.
        if (step != ReceiveStep.None)
            _steps.Add((step, list, step == ReceiveStep.FileComplete ? System.IO.File.ReadAllBytes(DownloadPath) : null));
        // Returning false would make the decoder stop with Refused, so the answer stays true
        // whatever the machine made of the payload.
        return true;
    }

    /// <summary>
    /// The small cuts split even the four-byte length prefix over several reads, 4099 drifts across
    /// frame borders, and 100,000 delivers the whole conversation in one read.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(4099)]
    [InlineData(16388)] // one whole chunk frame per read
    [InlineData(100_000)]
    public void AConversationInAnyCutArrivesWhole(int chunk)
    {
        Assert.Equal(FrameFeedResult.NeedMore, Feed([.. List("a.zup", @"C:\x\b.zup"), .. File("Deep Calm", s_content), .. File("Empty", [])], chunk));

        // The last byte fed closes the last frame; a decoder still inside one would mean that a
        // length was miscounted.
        Assert.False(_decoder.IsInsideFrame);
        Assert.Equal([ReceiveStep.FileListReceived, ReceiveStep.FileComplete, ReceiveStep.FileComplete], _steps.Select(s => s.Step));
        // The trailing empty entry comes from the line feed after the last name, so code that uses
        // this list has to expect it.
        Assert.Equal(["a.zup", @"C:\x\b.zup", ""], _steps[0].List!);
        Assert.Equal(s_content, _steps[1].Download);
        Assert.Empty(_steps[2].Download!); // an empty file arrives as an empty download file
        Assert.Equal(FileTransferState.IDLE, _machine.State);
        Assert.Null(_machine.Download.Stream);
        Assert.Equal("Empty", _machine.CurrentFile.fileName);
        // The size is 40,000 / 1,048,576, so a megabyte here is 1024 × 1024 bytes.
        Assert.Contains("transfer in progress: 100% of 0.03814697MB", _status);
        Assert.Equal("transfer finished! 0MB received. Importing now...", _status[^1]);
    }

    /// <summary>
    /// A positive keep counts bytes from the front, a negative one drops them from the back. The
    /// start message takes 4 + 18 × 4 = 76 bytes, so 80 ends just after the header's length prefix.
    /// The end message takes 4 + 28 × 4 = 116 bytes, so -112 keeps its prefix and loses all of its
    /// text.
    /// </summary>
    [Theory]
    [InlineData(2, false)]       // inside the start message's length: no file has begun
    [InlineData(40, false)]      // inside the start message
    [InlineData(80, true)]       // start message whole, header cut
    [InlineData(-20_000, true)]  // inside the second chunk
    [InlineData(-112, true)]     // every chunk whole, the end message missing
    [InlineData(-1, true)]       // the end message's last byte missing
    public void AStreamCutOffLeavesNoOpenDownloadAndTheNextFileArrives(int keep, bool insideFile)
    {
        var wire = File("Deep Calm", s_content);
        var cut = wire[..(keep >= 0 ? keep : wire.Length + keep)];
        Feed(cut, 7);

        Assert.Empty(_steps);
        // The result tells whether a file was in progress. That begins with the complete start
        // message, before any header has arrived, which is why 80 expects true and 40 expects
        // false.
        Assert.Equal(insideFile, _machine.ConnectionEnded());
        Assert.Equal(FileTransferState.IDLE, _machine.State);
        Assert.Null(_machine.Download.Stream);
        // Comparing the two booleans checks both directions: the message appears when a file was
        // cut, and is absent when none had begun.
        Assert.Equal(insideFile, _status.LastOrDefault() == "Connection lost, the download is incomplete");

        // A new connection: a fresh decoder, the machine from idle.
        var fresh = new MessageFrameDecoder();
        // The old decoder may still hold half a frame and would take the new bytes as its
        // remainder, so a new connection needs a new decoder while the machine is reused.
        fresh.Feed(File("Second", [1, 2, 3]), Take);
        Assert.Equal(ReceiveStep.FileComplete, Assert.Single(_steps).Step);
        Assert.Equal(new byte[] { 1, 2, 3 }, _steps[0].Download);
    }

    [Fact]
    public void AConnectionEndingBetweenFilesOrInsideTheListHasNothingToDelete()
    {
        Feed([.. File("Deep Calm", s_content), .. Text(FILE_LIST_START_MESSAGE_STRING)]);
        Assert.Equal(FileTransferState.RECEIVING_FILELIST, _machine.State);
        // Counted after the finished file, whose own status lines are already in the list, so that
        // only lines added by ConnectionEnded would show.
        var said = _status.Count;
        Assert.False(_machine.ConnectionEnded());
        Assert.Equal(FileTransferState.IDLE, _machine.State);
        Assert.Equal(said, _status.Count);
    }

    /// <summary>
    /// 16385 is one above the limit. uint.MaxValue would turn negative as a signed int, so the
    /// length has to be compared unsigned.
    /// </summary>
    [Theory]
    [InlineData(16385u)]
    [InlineData(uint.MaxValue)]
    public void AFrameLongerThanTheLargestStopsTheStreamBeforeItsPayload(uint length)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(header, length);
        var delivered = 0;
        // The callback returns true each time, so the stop can only come from the length. The
        // single delivery is the start message ahead of the bad frame.
        var result = _decoder.Feed([.. Text(FILE_TRANSFER_START_MESSAGE_STRING), .. header, 1, 2, 3], _ => ++delivered > 0);
        Assert.Equal(FrameFeedResult.TooLong, result);
        Assert.Equal(length, _decoder.RefusedLength);
        Assert.Equal(1, delivered);
    }

    [Fact]
    public void TheLargestFrameAndEmptyFramesPassAndARefusedMessageStopsTheRest()
    {
        var largest = new byte[MessageFraming.MaxMessageSize];
        // A mark in the last byte shows that the payload arrived to its very end, which its length
        // alone would not prove.
        largest[^1] = 9;
        var seen = new List<byte[]>();
        Assert.Equal(FrameFeedResult.NeedMore, _decoder.Feed([.. Frame([]), .. Frame(largest), .. Frame([])], p => { seen.Add(p); return true; }));
        Assert.Equal([0, MessageFraming.MaxMessageSize, 0], seen.Select(p => p.Length));
        Assert.Equal(9, seen[1][^1]);

        var taken = 0;
        // The callback returns false for the first payload, since 1 > 1 does not hold, and the
        // second frame in the same buffer must then stay undelivered.
        Assert.Equal(FrameFeedResult.Refused, _decoder.Feed([.. Frame([1]), .. Frame([2])], _ => ++taken > 1));
        Assert.Equal(1, taken);
    }

    [Theory]
    [InlineData(FILE_LIST_END_MESSAGE_STRING)]
    [InlineData(FILE_TRANSFER_END_MESSAGE_STRING)]
    [InlineData(FILE_REQUEST_MESSAGE_STRING)]
    [InlineData("ZUP_FILE_START_GO")] // one character short
    [InlineData("")]
    public void AnUnexpectedTextWhileIdleChangesNothing(string text)
    {
        // UTF-32 uses four bytes for each character, so three bytes cannot form one.
        Feed([.. Text(text), .. Frame([0xFF, 0xFE, 0x01])]); // and bytes that are no text at all
        Assert.Empty(_steps);
        Assert.Equal(FileTransferState.IDLE, _machine.State);
        Assert.False(System.IO.File.Exists(DownloadPath));
        Assert.Empty(_status);
    }

    /// <summary>
    /// Content may happen to equal a control text, so inside a file only the end message is
    /// special. Here the content is the two start texts, 72 + 92 = 164 bytes, and both must reach
    /// the download unchanged.
    /// </summary>
    [Fact]
    public void InsideAFileEveryMessageButTheEndIsContent()
    {
        var start = WireText.Encode(FILE_TRANSFER_START_MESSAGE_STRING);
        var listStart = WireText.Encode(FILE_LIST_START_MESSAGE_STRING);
        var header = new FileSendingInfo { fileName = "Odd", fileSize = start.Length + listStart.Length }.Serialize();
        Feed([.. Text(FILE_TRANSFER_START_MESSAGE_STRING), .. Frame(header), .. Frame(start), .. Frame(listStart), .. Text(FILE_TRANSFER_END_MESSAGE_STRING)]);

        Assert.Equal(ReceiveStep.FileComplete, Assert.Single(_steps).Step);
        Assert.Equal([.. start, .. listStart], _steps[0].Download!);
        Assert.Equal(start.Length + listStart.Length, _progress.ReceivedBytes);
    }

    [Theory]
    [InlineData("header")]
    [InlineData("storage")]
    public void AFileThatCannotBeReadOrStoredIsPassedOverUpToItsEnd(string fault)
    {
        var header = fault == "header" ? WireText.Encode("not a header") : null;
        // A regular file named "data" prevents a folder of that name from being created, so the
        // download cannot be opened.
        if (fault == "storage")
            System.IO.File.WriteAllText(Path.Combine(_folder, "data"), "a file where the folder should be");
        // The second, empty file shows that skipping ends at the first file's end message: it
        // gives a FilePassedOver step of its own.
        Feed([.. File("Broken", s_content, header), .. File("Broken", [], header)]);

        Assert.Equal([ReceiveStep.FilePassedOver, ReceiveStep.FilePassedOver], _steps.Select(s => s.Step));
        Assert.False(_progress.LastFileInstalled);
        Assert.Equal(FileTransferState.IDLE, _machine.State);
        Assert.False(System.IO.File.Exists(DownloadPath));
        Assert.Equal(fault == "header" ? "Download failed, the file's header cannot be read" : "Download failed, the file cannot be stored", _status[0]);
        // Progress and completion lines both begin with "transfer", so this rules out either being
        // reported for a skipped file.
        Assert.DoesNotContain(_status, s => s.StartsWith("transfer", StringComparison.Ordinal));
    }
}
