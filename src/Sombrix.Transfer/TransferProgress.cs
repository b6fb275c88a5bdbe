namespace Sombrix.Transfer;

/// <summary>
/// The transfer's progress as the screens read it each frame: bytes of the file received or
/// sent, its size, whether an archive is being installed and how the last one went.
/// </summary>
/// <remarks>Written by the client's worker or the frame loop, read by the screens; every value is replaced whole.</remarks>
internal sealed class TransferProgress
{
    private long _receivedBytes;
    private long _receivingFileSize;
    private long _sentBytes;
    private long _sendingFileSize;
    private int _messagesReceived;
    private volatile bool _importing;
    private volatile bool _lastFileInstalled;
    private volatile string _sendingFileLabel = "";

    public long ReceivedBytes
    {
        get => Interlocked.Read(ref _receivedBytes);
        set => Interlocked.Exchange(ref _receivedBytes, value);
    }

    public long ReceivingFileSize
    {
        get => Interlocked.Read(ref _receivingFileSize);
        set => Interlocked.Exchange(ref _receivingFileSize, value);
    }

    public long SentBytes
    {
        get => Interlocked.Read(ref _sentBytes);
        set => Interlocked.Exchange(ref _sentBytes, value);
    }

    public long SendingFileSize
    {
        get => Interlocked.Read(ref _sendingFileSize);
        set => Interlocked.Exchange(ref _sendingFileSize, value);
    }

    public string SendingFileLabel
    {
        get => _sendingFileLabel;
        set => _sendingFileLabel = value;
    }

    public int MessagesReceived => Volatile.Read(ref _messagesReceived);

    public bool IsImporting
    {
        get => _importing;
        set => _importing = value;
    }

    public bool LastFileInstalled
    {
        get => _lastFileInstalled;
        set => _lastFileInstalled = value;
    }

    public void CountMessage() => Interlocked.Increment(ref _messagesReceived);

    /// <summary>A file is asked for: its progress starts from nothing, not from the last one's end.</summary>
    public void StartReceiving()
    {
        ReceivedBytes = 0;
        ReceivingFileSize = 0;
    }
}
