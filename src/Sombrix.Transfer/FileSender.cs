using Sombrix.Platform.Logging;
using Sombrix.Platform.Net;
using Sombrix.Platform.Runtime;
using static Sombrix.Transfer.SessionTransmitter;

namespace Sombrix.Transfer;

/// <summary>
/// The server's sending: the file list and files as routines of the frame loop, paced so the
/// authoring tool stays responsive, and the player's requests read back.
/// </summary>
/// <remarks>Frame thread.</remarks>
internal sealed class FileSender(FramedTcpServer server, TransferProgress progress, Action<string> status)
{
    // Sending waits while more than this is queued for the player, so a slow network holds at
    // most this much of an archive in memory.
    private const int MaxQueuedSendBytes = 1 << 20;

    private static readonly byte[] s_listStart = WireText.Encode(FILE_LIST_START_MESSAGE_STRING);
    private static readonly byte[] s_listEnd = WireText.Encode(FILE_LIST_END_MESSAGE_STRING);
    private static readonly byte[] s_fileStart = WireText.Encode(FILE_TRANSFER_START_MESSAGE_STRING);
    private static readonly byte[] s_fileEnd = WireText.Encode(FILE_TRANSFER_END_MESSAGE_STRING);

    /// <summary>File chunks sent per frame before the next frame is awaited.</summary>
    public int MessagesPerFrame { get; set; } = 8;

    // The connection whose list end has not gone out yet (0 when none). A player may ask for its
    // first file as soon as the list has come; its start must not go out before the list end,
    // or the end lands inside the file as content.
    private int _listUnfinishedFor;

    /// <summary>Sends the list start, the list (each name and a line feed) and the list end, a frame apart, each to the connection <paramref name="connection"/> names at that moment.</summary>
    public IEnumerator<Wait?> SendFileList(string[] fileNames, Func<int> connection)
    {
        var listener = connection();
        _listUnfinishedFor = listener;
        server.Send(connection(), s_listStart);
        yield return Wait.NextFrame;
        var list = new System.Text.StringBuilder();
        foreach (var name in fileNames)
            list.Append(name).Append(FILELIST_SEPERATOR);
        server.Send(connection(), WireText.Encode(list.ToString()));
        yield return Wait.NextFrame;
        server.Send(connection(), s_listEnd);
        if (_listUnfinishedFor == listener)
            _listUnfinishedFor = 0;
        yield return Wait.NextFrame;
    }

    /// <summary>Waits while the list to <paramref name="connection"/> has not ended (and the player is still there).</summary>
    private IEnumerator<Wait?> AfterTheList(int connection)
    {
        if (_listUnfinishedFor == connection && connection != 0)
            yield return Wait.Until(() => _listUnfinishedFor != connection || !server.IsConnected(connection));
    }

    /// <summary>
    /// Sends <paramref name="stream"/> to <paramref name="connection"/>: start, header, chunks of
    /// the largest message size, end. <paramref name="closed"/> runs when the stream has been closed.
    /// </summary>
    public IEnumerator<Wait?> SendFile(Stream stream, int connection, Action<Stream> closed)
    {
        using (var waiting = AfterTheList(connection))
        {
            while (waiting.MoveNext())
                yield return waiting.Current;
        }
        var chunkSize = MessageFraming.MaxMessageSize;
        var fileSize = LengthOf(stream);
        Log.Info("Reading/Sending File of Size(MB): " + Number(fileSize / 1048576f));

        var info = new FileSendingInfo
        {
            fileName = Path.GetFileNameWithoutExtension(stream is FileStream fs ? fs.Name : ""),
            fileSize = fileSize,
        };
        server.Send(connection, s_fileStart);
        server.Send(connection, info.Serialize());
        progress.SendingFileLabel = info.fileName;
        progress.SendingFileSize = fileSize;
        progress.SentBytes = 0;

        var buffer = new byte[chunkSize];
        long position = 0;
        var sentThisFrame = 0;
        while (true)
        {
            var read = ReadChunk(stream, buffer, (int)Math.Min(fileSize - position, chunkSize));
            if (read <= 0)
                break;
            position += read;
            progress.SentBytes = position;
            if (!server.Send(connection, buffer.AsSpan(0, read)))
            {
                stream.Dispose();
                closed(stream);
                status("Sending stopped: the player has disconnected");
                Log.Warning("Sending stopped: the player has disconnected");
                yield break;
            }
            status("Reading/Sending File: " + Number((float)position / fileSize * 100f) + " % done...");
            if (++sentThisFrame == MessagesPerFrame)
            {
                sentThisFrame = 0;
                yield return Wait.NextFrame;
                if (server.QueuedBytes(connection) > MaxQueuedSendBytes)
                    yield return Wait.Until(() => server.QueuedBytes(connection) <= MaxQueuedSendBytes);
            }
        }

        stream.Dispose();
        closed(stream);
        server.Send(connection, s_fileEnd);
        const string done = "Reading File: 100% done! (Sending might still be in progress, see receiver)";
        status(done);
        Log.Info(done);
        yield return Wait.NextFrame;
    }

    /// <summary>Sends an offered file that cannot be read as an empty one, so the player's fetch goes on.</summary>
    public IEnumerator<Wait?> SendUnreadableFile(string path, int connection)
    {
        using (var waiting = AfterTheList(connection))
        {
            while (waiting.MoveNext())
                yield return waiting.Current;
        }
        var info = new FileSendingInfo { fileName = Path.GetFileNameWithoutExtension(path), fileSize = 0 };
        server.Send(connection, s_fileStart);
        server.Send(connection, info.Serialize());
        server.Send(connection, s_fileEnd);
    }

    /// <summary>Reads a player's message: the file it asks for, when it is a request with a line feed.</summary>
    public static bool TryReadRequest(byte[] payload, out string file)
    {
        file = "";
        var text = WireText.Decode(payload);
        Log.Info("Received from client: " + text);
        if (!text.StartsWith(FILE_REQUEST_MESSAGE_STRING, StringComparison.Ordinal))
            return false;
        var pieces = text.Split(FILELIST_SEPERATOR);
        if (pieces.Length < 2)
        {
            Log.Warning("File request without a line feed ignored");
            return false;
        }
        file = pieces[1];
        return true;
    }

    private static long LengthOf(Stream stream)
    {
        try
        {
            return stream.Length;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            Log.Exception(e);
            return 0;
        }
    }

    private static int ReadChunk(Stream stream, byte[] buffer, int count)
    {
        if (count <= 0)
            return 0;
        try
        {
            return stream.Read(buffer, 0, count);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // What was sent so far ends with the end message; the player's import then fails
            // and it goes on with the next file.
            Log.Error("Reading the file to send failed: " + e.Message);
            return -1;
        }
    }
}
