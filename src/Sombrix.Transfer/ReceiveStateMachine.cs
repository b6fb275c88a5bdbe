using Sombrix.Platform.Logging;
using Sombrix.Platform.Nrbf;
using static Sombrix.Transfer.SessionTransmitter;

namespace Sombrix.Transfer;

/// <summary>What the client's message loop must do after a message has been taken.</summary>
internal enum ReceiveStep
{
    /// <summary>Nothing beyond what the machine did itself.</summary>
    None,

    /// <summary>A file list has arrived: post it.</summary>
    FileListReceived,

    /// <summary>A file could not be read or stored and has been passed over up to its end: it counts as done, not installed.</summary>
    FilePassedOver,

    /// <summary>A file has been received whole into the download file: install it.</summary>
    FileComplete,
}

/// <summary>
/// The client's receive state machine: takes the server's messages one by one, writes a file's
/// chunks to the download file and says what the message loop must do next. It knows no socket,
/// thread or bus.
/// </summary>
/// <remarks>
/// One caller at a time (the client's worker); <see cref="State"/> may be read from any thread.
/// </remarks>
internal sealed class ReceiveStateMachine(DownloadFile download, TransferProgress progress, Action<string> status)
{
    private static readonly byte[] s_fileEnd = WireText.Encode(FILE_TRANSFER_END_MESSAGE_STRING);

    private volatile FileTransferState _state;
    private bool _skippingFile;

    public FileTransferState State => _state;

    /// <summary>The header of the file being received.</summary>
    public FileSendingInfo CurrentFile { get; private set; }

    public DownloadFile Download => download;

    /// <summary>Handles one data message; <paramref name="fileList"/> holds the names when the step is <see cref="ReceiveStep.FileListReceived"/>.</summary>
    public ReceiveStep Take(byte[] payload, out string[]? fileList)
    {
        fileList = null;
        switch (_state)
        {
            case FileTransferState.IDLE:
                var text = WireText.Decode(payload);
                if (text == FILE_TRANSFER_START_MESSAGE_STRING)
                    _state = FileTransferState.EXPECTING_INFO;
                else if (text == FILE_LIST_START_MESSAGE_STRING)
                    _state = FileTransferState.RECEIVING_FILELIST;
                return ReceiveStep.None;

            case FileTransferState.EXPECTING_INFO:
                try
                {
                    CurrentFile = FileSendingInfo.Deserialize(payload);
                    _skippingFile = false;
                    progress.ReceivingFileSize = Math.Max(0, CurrentFile.fileSize);
                    progress.ReceivedBytes = 0;
                }
                catch (NrbfFormatException e)
                {
                    // The file's bytes still follow; they are passed over up to its end message.
                    Log.Error("The header of a received file cannot be read: " + e.Message);
                    status("Download failed, the file's header cannot be read");
                    _skippingFile = true;
                }
                _state = FileTransferState.RECEIVING_FILE;
                return ReceiveStep.None;

            case FileTransferState.RECEIVING_FILE:
                return TakeFileMessage(payload);

            case FileTransferState.RECEIVING_FILELIST:
                fileList = WireText.Decode(payload).Split(FILELIST_SEPERATOR);
                _state = FileTransferState.IDLE;
                return ReceiveStep.FileListReceived;
        }
        return ReceiveStep.None;
    }

    private ReceiveStep TakeFileMessage(byte[] payload)
    {
        var isEnd = payload.AsSpan().SequenceEqual(s_fileEnd);
        if (_skippingFile)
            return isEnd ? PassOver() : ReceiveStep.None;
        // An empty file has no chunks: its download file is made at the end message, empty.
        if (download.Stream is null && !download.TryOpen())
        {
            _skippingFile = true;
            return isEnd ? PassOver() : ReceiveStep.None;
        }
        var fileSize = CurrentFile.fileSize;
        if (isEnd)
        {
            download.Close();
            status("transfer finished! " + Number(fileSize / 1048576f) + "MB received. Importing now...");
            _state = FileTransferState.IDLE;
            return ReceiveStep.FileComplete;
        }
        if (!download.TryAppend(payload))
        {
            _skippingFile = true;
            return ReceiveStep.None;
        }
        var length = download.Stream!.Length;
        progress.ReceivedBytes = length;
        status("transfer in progress: " + Number((float)length / fileSize * 100f) + "% of " + Number(fileSize / 1048576f) + "MB");
        return ReceiveStep.None;
    }

    private ReceiveStep PassOver()
    {
        _skippingFile = false;
        _state = FileTransferState.IDLE;
        progress.LastFileInstalled = false;
        return ReceiveStep.FilePassedOver;
    }

    /// <summary>
    /// The connection has ended: the state goes back to idle and the download file is closed.
    /// True when a file was being received, whose partial download must then be deleted.
    /// </summary>
    public bool ConnectionEnded()
    {
        var wasReceiving = (_state is FileTransferState.EXPECTING_INFO or FileTransferState.RECEIVING_FILE) && !_skippingFile;
        download.Close();
        _skippingFile = false;
        _state = FileTransferState.IDLE;
        if (wasReceiving)
        {
            Log.Warning("Connection lost while receiving a file; the partial download is deleted");
            status("Connection lost, the download is incomplete");
        }
        return wasReceiving;
    }
}
