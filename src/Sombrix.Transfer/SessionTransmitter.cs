using System.Globalization;
using System.Net;
using Sombrix.Platform.Events;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Net;
using Sombrix.Platform.Nrbf;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tasks;
using Sombrix.Sessions;
using WifiTransferState = Sombrix.Transfer.SessionTransmissionController.WifiTransferState;

namespace Sombrix.Transfer;

/// <summary>
/// The transfer engine of both programs. Its server half (the authoring tool) answers discovery,
/// accepts one player and sends it the file list and the requested archives; its client half (the
/// player) discovers servers, connects, and receives archives into the library folder.
/// </summary>
/// <remarks>
/// Frame thread, except the client's message loop, which runs as a background task on a worker
/// and hops to the frame loop for every engine call and every post on the event bus.
/// <see cref="currentState"/> and <see cref="currentStatusString"/> are written by both and read
/// by the screens each frame; each is replaced whole.
/// </remarks>
public sealed partial class SessionTransmitter : Component
{
    /// <summary>UDP port on which the server answers discovery.</summary>
    public const int DefaultDiscoveryPort = 8888;

    /// <summary>Text of the client's discovery datagram.</summary>
    public const string DiscoveryRequest = "ZUP_DizuravIrazi";

    private const float BroadcastPeriod = 3f;
    private const float PollInterval = 0.1f;
    private const float ServerExpiry = 5f;
    private const int PollMilliseconds = 100;

    // Sending waits while more than this is queued for the player, so a slow network holds at
    // most this much of an archive in memory.
    private const int MaxQueuedSendBytes = 1 << 20;

    /// <summary>TCP port of the server.</summary>
    public int serverPort = 47112;

    /// <summary>The server address the client connects to.</summary>
    public string serverIP = "";

    /// <summary>The engine's overall state; shown on both screens.</summary>
    public volatile WifiTransferState currentState;

    /// <summary>The last progress or result text.</summary>
    public volatile string currentStatusString = "";

    /// <summary>Called on the frame thread when the number of discovered servers changes.</summary>
    public Action? OnServerListUpdated;

    /// <summary>Called on the frame thread when a client has connected to the server.</summary>
    public Action? OnClientConnected;

    /// <summary>The client half's connection.</summary>
    public FramedTcpClient client = new();

    /// <summary>The server half's listener and connections.</summary>
    public FramedTcpServer server = new();

    private volatile FileTransferState _fileTransferState;

    // Frame thread only; ordered by first discovery.
    private readonly OrderedDictionary<string, LookAroundServerInfo> _discoveredServers = new();

    /// <summary>The file the server is sending.</summary>
    public Stream? sendingFileStream;

    /// <summary>Connection of the last client that connected; every server message goes to it.</summary>
    public int currentClientConnectionId;

    public const string FILE_LIST_START_MESSAGE_STRING = "ZUP_FILE_LIST_START_GO!";
    public const string FILE_LIST_END_MESSAGE_STRING = "ZUP_FILE_LIST_COMPLETE!";
    public const string FILE_REQUEST_MESSAGE_STRING = "ZUP_FILE_REQUEST: ";
    public const string FILE_TRANSFER_START_MESSAGE_STRING = "ZUP_FILE_START_GO!";
    public const string FILE_TRANSFER_END_MESSAGE_STRING = "ZUP_FILE_TRANSFERR_COMPLETE!";
    public const char FILELIST_SEPERATOR = '\n';

    /// <summary>The header of the file being received.</summary>
    public FileSendingInfo currentlyReceivingFileInfo;

    /// <summary>The temporary file being written; none when idle.</summary>
    public FileStream? currentlyReceivingFileStream;

    private int _messagesToSendPerFrame = 8;

    private static readonly Wait s_poll = Wait.Seconds(PollInterval);
    private static readonly byte[] s_requestDatagram = WireText.Encode(DiscoveryRequest);
    private static readonly byte[] s_listStart = WireText.Encode(FILE_LIST_START_MESSAGE_STRING);
    private static readonly byte[] s_listEnd = WireText.Encode(FILE_LIST_END_MESSAGE_STRING);
    private static readonly byte[] s_fileStart = WireText.Encode(FILE_TRANSFER_START_MESSAGE_STRING);
    private static readonly byte[] s_fileEnd = WireText.Encode(FILE_TRANSFER_END_MESSAGE_STRING);

    // 1 while a client message loop runs: exactly one owner, taken and given back by compare-and-swap.
    private int _clientLoop;
    private bool _skippingFile;

    private DatagramSocket? _responder;

    /// <summary>The UDP port the server answers discovery on and the client broadcasts to (0 on a server: a free port, for tests).</summary>
    public int DiscoveryPort { get; set; } = DefaultDiscoveryPort;

    /// <summary>Where the copies of a discovery broadcast go.</summary>
    public IBroadcastAddressProvider BroadcastAddresses { get; set; } = new SystemBroadcastAddressProvider();

    /// <summary>The bus the three transfer events are posted on.</summary>
    public EventBus Bus { get; set; } = EventBus.Instance;

    /// <summary>The server's answer to discovery: this computer's name.</summary>
    public string DeviceName { get; set; } = Environment.MachineName;

    /// <summary>The VR manager's quality reset, when the program has one; run on the frame thread before each import.</summary>
    public Action? ResetQuality { get; set; }

    /// <summary>The key setting for finalized sessions among the received archives; the player's default when none.</summary>
    public FinalizedSessionSettings? FinalizedSessions { get; set; }

    /// <summary>The UDP port the discovery responder is bound to while it runs (0 otherwise).</summary>
    public int BoundDiscoveryPort { get; private set; }

    /// <summary>Runs on the worker when the client's message loop has seen its connection end, before it gives the loop up (tests hold it there).</summary>
    internal Action? ClientLoopEnding { get; set; }

    /// <summary>True while the client's message loop runs.</summary>
    public bool IsClientLoopRunning => Volatile.Read(ref _clientLoop) == 1;

    /// <summary>The client's receive state.</summary>
    public FileTransferState ReceiveState => _fileTransferState;

    // Progress for the screens, written by the worker or the frame loop, read by the screens each frame.
    private long _receivedBytes;
    private long _receivingFileSize;
    private long _sentBytes;
    private long _sendingFileSize;
    private int _messagesReceived;
    private volatile bool _importing;
    private volatile bool _lastFileInstalled;
    private volatile string _sendingFileLabel = "";

    /// <summary>Bytes of the file being received that have been written so far.</summary>
    public long ReceivedBytes => Interlocked.Read(ref _receivedBytes);

    /// <summary>Size of the file being received, from its header (0 before one came).</summary>
    public long ReceivingFileSize => Interlocked.Read(ref _receivingFileSize);

    /// <summary>Bytes of the file being sent that have been handed to the connection.</summary>
    public long SentBytes => Interlocked.Read(ref _sentBytes);

    /// <summary>Size of the file being sent.</summary>
    public long SendingFileSize => Interlocked.Read(ref _sendingFileSize);

    /// <summary>The file being sent (or last sent) as a label: its name without folder and extension.</summary>
    public string SendingFileLabel => _sendingFileLabel;

    /// <summary>Messages the client has taken from its connection; grows while the server talks.</summary>
    public int MessagesReceived => Volatile.Read(ref _messagesReceived);

    /// <summary>True while a received archive is being installed.</summary>
    public bool IsImporting => _importing;

    /// <summary>Whether the last file the client finished (received, then installed or not) was installed.</summary>
    public bool LastFileInstalled => _lastFileInstalled;

    /// <summary>True while a player is connected to the server and being served.</summary>
    public bool IsServingPlayer => _servingConnection != 0 && server.IsConnected(_servingConnection);

    // The one player the server talks to; 0 when none.
    private int _servingConnection;

    /// <summary>The last progress or result text.</summary>
    public string GetStatusString() => currentStatusString;

    /// <summary>Replaces the last progress or result text.</summary>
    public void SetStatusString(string text) => currentStatusString = text ?? "";

    // ---- server half ----

    /// <summary>Starts the server: TCP listener, then the discovery responder until a client connects.</summary>
    public void StartTheServer()
    {
        currentState = WifiTransferState.STARTING_SERVER;
        StartRoutine(StartServer());
    }

    /// <summary>Sends the file list to the current client, one message per frame.</summary>
    public void SendFileList(string[] fileNames) => StartRoutine(SendFileListNow(fileNames));

    /// <summary>Sends one open file to the current client; the stream is closed when it has been read.</summary>
    public void SendFile(Stream stream)
    {
        sendingFileStream = stream;
        StartRoutine(SendFileNow());
    }

    /// <summary>Stops the TCP server (closing every connection) and sets the state to OFF.</summary>
    public void StopServer()
    {
        Shutdown();
        currentState = WifiTransferState.OFF;
    }

    /// <summary>Stops the TCP server without changing the state.</summary>
    public void Shutdown()
    {
        server.Stop();
        _servingConnection = 0;
        // At once, not at the responder's next step: a start right after a stop binds the port again.
        CloseResponder();
    }

    /// <summary>The discovery responder: the TCP server starts, then discovery is answered while waiting for a player.</summary>
    public IEnumerator<Wait?> StartServer()
    {
        if (!server.Start(serverPort))
        {
            currentState = WifiTransferState.ERROR;
            currentStatusString = "Server could not start: port " + serverPort + " cannot be used";
            yield break;
        }
        currentState = WifiTransferState.WAITING_FOR_CONNECTIONS;
        CloseResponder();
        DatagramSocket udp;
        try
        {
            udp = DatagramSocket.Bind(DiscoveryPort);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error("Discovery port " + DiscoveryPort + " cannot be used: " + e.Message);
            currentStatusString = "Players cannot find this computer: discovery port " + DiscoveryPort + " cannot be used";
            yield break;
        }
        _responder = udp;
        BoundDiscoveryPort = udp.LocalPort;
        var answer = WireText.Encode(DeviceName);
        try
        {
            while (currentState == WifiTransferState.WAITING_FOR_CONNECTIONS && ReferenceEquals(_responder, udp))
            {
                if (udp.TryReceive(out var datagram, out var sender))
                {
                    var text = WireText.Decode(datagram);
                    if (text == DiscoveryRequest)
                    {
                        Log.Info("Received " + text + " from " + sender.Address + ", sending response");
                        udp.Send(answer, sender);
                    }
                    else
                    {
                        Log.Info("Received " + text + " from " + sender.Address + ", ignoring");
                    }
                }
                yield return s_poll;
            }
        }
        finally
        {
            if (ReferenceEquals(_responder, udp))
                CloseResponder();
        }
        yield return Wait.NextFrame;
    }

    private void CloseResponder()
    {
        _responder?.Dispose();
        _responder = null;
        BoundDiscoveryPort = 0;
    }

    /// <summary>Sends the list start, the list and the list end, a frame apart.</summary>
    public IEnumerator<Wait?> SendFileListNow(string[] fileNames)
    {
        server.Send(currentClientConnectionId, s_listStart);
        yield return Wait.NextFrame;
        var list = new System.Text.StringBuilder();
        foreach (var name in fileNames)
            list.Append(name).Append(FILELIST_SEPERATOR);
        server.Send(currentClientConnectionId, WireText.Encode(list.ToString()));
        yield return Wait.NextFrame;
        server.Send(currentClientConnectionId, s_listEnd);
        yield return Wait.NextFrame;
    }

    /// <summary>Sends <see cref="sendingFileStream"/>: start, header, chunks (at most eight a frame), end.</summary>
    public IEnumerator<Wait?> SendFileNow()
    {
        var stream = sendingFileStream;
        if (stream is null)
            yield break;
        var connection = currentClientConnectionId;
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
        _sendingFileLabel = info.fileName;
        Interlocked.Exchange(ref _sendingFileSize, fileSize);
        Interlocked.Exchange(ref _sentBytes, 0);

        var buffer = new byte[chunkSize];
        long position = 0;
        var sentThisFrame = 0;
        while (true)
        {
            var read = ReadChunk(stream, buffer, (int)Math.Min(fileSize - position, chunkSize));
            if (read <= 0)
                break;
            position += read;
            Interlocked.Exchange(ref _sentBytes, position);
            if (!server.Send(connection, buffer.AsSpan(0, read)))
            {
                stream.Dispose();
                if (ReferenceEquals(sendingFileStream, stream))
                    sendingFileStream = null;
                currentStatusString = "Sending stopped: the player has disconnected";
                Log.Warning(currentStatusString);
                yield break;
            }
            currentStatusString = "Reading/Sending File: " + Number((float)position / fileSize * 100f) + " % done...";
            if (++sentThisFrame == _messagesToSendPerFrame)
            {
                sentThisFrame = 0;
                yield return Wait.NextFrame;
                if (server.QueuedBytes(connection) > MaxQueuedSendBytes)
                    yield return Wait.Until(() => server.QueuedBytes(connection) <= MaxQueuedSendBytes);
            }
        }

        stream.Dispose();
        if (ReferenceEquals(sendingFileStream, stream))
            sendingFileStream = null;
        server.Send(connection, s_fileEnd);
        currentStatusString = "Reading File: 100% done! (Sending might still be in progress, see receiver)";
        Log.Info(currentStatusString);
        yield return Wait.NextFrame;
    }

    /// <summary>Sends an offered file that cannot be read as an empty one, so the player's fetch goes on.</summary>
    public void SendUnreadableFile(string path)
    {
        var info = new FileSendingInfo { fileName = Path.GetFileNameWithoutExtension(path), fileSize = 0 };
        server.Send(currentClientConnectionId, s_fileStart);
        server.Send(currentClientConnectionId, info.Serialize());
        server.Send(currentClientConnectionId, s_fileEnd);
    }

    protected override void FixedUpdate()
    {
        if (!server.Active)
            return;
        while (server.GetNextMessage(out var message))
        {
            switch (message.EventType)
            {
                case NetEventType.Connected:
                    Log.Info(message.ConnectionId + " Connected");
                    // Answers go to one connection: a second player would take them over and
                    // both downloads would fail. It is closed; the first one finishes.
                    if (IsServingPlayer)
                    {
                        Log.Warning(message.ConnectionId + " closed: player " + _servingConnection + " is being served");
                        server.Disconnect(message.ConnectionId);
                        break;
                    }
                    currentState = WifiTransferState.CONNECTED;
                    currentClientConnectionId = message.ConnectionId;
                    _servingConnection = message.ConnectionId;
                    OnClientConnected?.Invoke();
                    break;
                case NetEventType.Data:
                    if (message.ConnectionId == _servingConnection)
                        ServerHandleDataMessage(message.Data);
                    break;
                case NetEventType.Disconnected:
                    Log.Info(message.ConnectionId + " Disconnected");
                    break;
            }
        }
    }

    private void ServerHandleDataMessage(byte[] payload)
    {
        var text = WireText.Decode(payload);
        Log.Info("Received from client: " + text);
        if (!text.StartsWith(FILE_REQUEST_MESSAGE_STRING, StringComparison.Ordinal))
            return;
        var pieces = text.Split(FILELIST_SEPERATOR);
        if (pieces.Length < 2)
        {
            Log.Warning("File request without a line feed ignored");
            return;
        }
        Bus.PostEvent(new FileRequestedEvent(pieces[1]));
    }

    // ---- client half ----

    /// <summary>Starts looking for servers.</summary>
    public void StartLookAround() => StartRoutine(LookAroundOnClient());

    /// <summary>Connects to the server at <paramref name="address"/>.</summary>
    public void ConnectToServer(string address)
    {
        serverIP = address;
        StartRoutine(Connect());
    }

    /// <summary>Asks the server for one file of its list.</summary>
    public void RequestFile(string fileName)
    {
        // The progress of the file asked for starts from nothing, not from the last one's end.
        Interlocked.Exchange(ref _receivedBytes, 0);
        Interlocked.Exchange(ref _receivingFileSize, 0);
        client.Send(WireText.Encode(FILE_REQUEST_MESSAGE_STRING + FILELIST_SEPERATOR + fileName));
    }

    /// <summary>Disconnects the client and sets the state to OFF.</summary>
    public void StopClient()
    {
        client.Disconnect();
        currentState = WifiTransferState.OFF;
    }

    /// <summary>The servers found by discovery, in the order first found.</summary>
    /// <remarks>Frame thread.</remarks>
    public OrderedDictionary<string, LookAroundServerInfo> getServers() => _discoveredServers;

    /// <summary>The discovery routine: broadcasts every 3 s, reads one answer per 0.1 s, drops servers silent for 5 s.</summary>
    public IEnumerator<Wait?> LookAroundOnClient()
    {
        currentState = WifiTransferState.LOOKING_FOR_SERVER;
        DatagramSocket udp;
        try
        {
            udp = DatagramSocket.OpenBroadcaster();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error("Cannot look for servers: " + e.Message);
            currentState = WifiTransferState.ERROR;
            currentStatusString = "Cannot look for servers: " + e.Message;
            yield break;
        }
        var rememberedCount = 0;
        try
        {
            while (currentState == WifiTransferState.LOOKING_FOR_SERVER)
            {
                var broadcastTimer = 0f;
                Broadcast(udp);
                DropExpiredServers();
                if (_discoveredServers.Count != rememberedCount)
                {
                    rememberedCount = _discoveredServers.Count;
                    OnServerListUpdated?.Invoke();
                }
                do
                {
                    if (udp.TryReceive(out var datagram, out var sender))
                    {
                        var text = WireText.Decode(datagram);
                        var address = sender.Address.ToString();
                        Log.Info("Received " + text + " from " + address);
                        _discoveredServers[address] = new LookAroundServerInfo(text, (float)Time.Elapsed);
                        if (_discoveredServers.Count != rememberedCount)
                        {
                            rememberedCount = _discoveredServers.Count;
                            OnServerListUpdated?.Invoke();
                        }
                    }
                    yield return s_poll;
                    broadcastTimer += PollInterval;
                }
                while (broadcastTimer <= BroadcastPeriod && currentState == WifiTransferState.LOOKING_FOR_SERVER);
            }
        }
        finally
        {
            udp.Dispose();
        }
        yield return Wait.NextFrame;
    }

    /// <summary>Starts connecting to <see cref="serverIP"/> and the message loop that receives.</summary>
    public IEnumerator<Wait?> Connect()
    {
        currentState = WifiTransferState.CONNECTING;
        client.Connect(serverIP, serverPort);
        // A loop that is just ending sees this connection and goes on (see HandleClientNetworkAsync).
        if (Interlocked.CompareExchange(ref _clientLoop, 1, 0) == 0)
            Engine.Tasks.Run(HandleClientNetworkAsync, "Wi-Fi receive loop");
        yield return Wait.NextFrame;
    }

    private void Broadcast(DatagramSocket udp)
    {
        foreach (var destination in BroadcastAddresses.GetBroadcastDestinations())
            udp.Send(s_requestDatagram, new IPEndPoint(destination, DiscoveryPort));
    }

    private void DropExpiredServers()
    {
        var now = (float)Time.Elapsed;
        for (var i = _discoveredServers.Count - 1; i >= 0; i--)
        {
            if (now - _discoveredServers.GetAt(i).Value.LastlifeSign > ServerExpiry)
                _discoveredServers.RemoveAt(i);
        }
    }

    /// <summary>The client's message loop, a background task between a worker and the frame loop.</summary>
    /// <remarks>
    /// The loop owns <see cref="_clientLoop"/> while it runs. When the connection has ended it
    /// gives the flag back and then looks once more: a <see cref="Connect"/> that came before the
    /// flag was free found a loop running and started none, so this loop takes the flag again
    /// and serves that connection; one that came after started a loop of its own.
    /// </remarks>
    private async Task HandleClientNetworkAsync()
    {
        var owned = true;
        try
        {
            var folders = new PlayerFolders(Engine.Folders);
            var library = folders.LibraryFolder;
            var temporaryFile = folders.WifiDownloadFile;
            await BackgroundTasks.SwitchToWorker();
            do
            {
                await ReceiveUntilDisconnected(library, temporaryFile);
                ClientLoopEnding?.Invoke();
                owned = false;
                Volatile.Write(ref _clientLoop, 0);
            }
            while (client.IsActive && (owned = Interlocked.CompareExchange(ref _clientLoop, 1, 0) == 0));
        }
        finally
        {
            // After an unexpected failure (logged by the task runner) no file stays open and a
            // later connection can start a loop again.
            currentlyReceivingFileStream?.Dispose();
            currentlyReceivingFileStream = null;
            if (owned)
                Volatile.Write(ref _clientLoop, 0);
        }
    }

    private async Task ReceiveUntilDisconnected(string library, string temporaryFile)
    {
        while (true)
        {
            // Everything that arrived is handled, even after the connection has ended: the
            // last messages of a file may come in just before the server goes away.
            while (client.GetNextMessage(out var message))
            {
                Interlocked.Increment(ref _messagesReceived);
                switch (message.EventType)
                {
                    case NetEventType.Connected:
                        Log.Info("Connected");
                        currentState = WifiTransferState.CONNECTED;
                        break;
                    case NetEventType.Disconnected:
                        Log.Info("Disconnected");
                        await AbandonPartialFile(temporaryFile);
                        break;
                    case NetEventType.Data:
                        await HandleClientData(message.Data, library, temporaryFile);
                        break;
                }
            }
            if (!client.IsActive)
                break;
            await Task.Delay(PollMilliseconds).ConfigureAwait(false);
        }
        await AbandonPartialFile(temporaryFile);
    }

    private async Task HandleClientData(byte[] payload, string library, string temporaryFile)
    {
        switch (_fileTransferState)
        {
            case FileTransferState.IDLE:
                var text = WireText.Decode(payload);
                if (text == FILE_TRANSFER_START_MESSAGE_STRING)
                    _fileTransferState = FileTransferState.EXPECTING_INFO;
                else if (text == FILE_LIST_START_MESSAGE_STRING)
                    _fileTransferState = FileTransferState.RECEIVING_FILELIST;
                break;

            case FileTransferState.EXPECTING_INFO:
                try
                {
                    currentlyReceivingFileInfo = FileSendingInfo.Deserialize(payload);
                    _skippingFile = false;
                    Interlocked.Exchange(ref _receivingFileSize, Math.Max(0, currentlyReceivingFileInfo.fileSize));
                    Interlocked.Exchange(ref _receivedBytes, 0);
                }
                catch (NrbfFormatException e)
                {
                    // The file's bytes still follow; they are passed over up to its end message.
                    Log.Error("The header of a received file cannot be read: " + e.Message);
                    currentStatusString = "Download failed, the file's header cannot be read";
                    _skippingFile = true;
                }
                _fileTransferState = FileTransferState.RECEIVING_FILE;
                break;

            case FileTransferState.RECEIVING_FILE:
                var isEnd = payload.AsSpan().SequenceEqual(s_fileEnd);
                if (_skippingFile)
                {
                    if (isEnd)
                    {
                        _skippingFile = false;
                        _fileTransferState = FileTransferState.IDLE;
                        _lastFileInstalled = false;
                        await PostOnFrameLoop(new FileReceivedEvent());
                    }
                    break;
                }
                if (currentlyReceivingFileStream is null && !isEnd && !OpenTemporaryFile(temporaryFile))
                    break;
                var fileSize = currentlyReceivingFileInfo.fileSize;
                if (isEnd)
                {
                    // An empty file has no chunks: its temporary file is made here, empty.
                    if (currentlyReceivingFileStream is null && !OpenTemporaryFile(temporaryFile))
                    {
                        _skippingFile = false;
                        _fileTransferState = FileTransferState.IDLE;
                        _lastFileInstalled = false;
                        await PostOnFrameLoop(new FileReceivedEvent());
                        break;
                    }
                    currentlyReceivingFileStream!.Dispose();
                    currentlyReceivingFileStream = null;
                    currentStatusString = "transfer finished! " + Number(fileSize / 1048576f) + "MB received. Importing now...";
                    await Import(library, temporaryFile);
                    _fileTransferState = FileTransferState.IDLE;
                }
                else
                {
                    try
                    {
                        currentlyReceivingFileStream!.Write(payload);
                    }
                    catch (IOException e)
                    {
                        FailStoring(e, temporaryFile);
                        break;
                    }
                    Interlocked.Exchange(ref _receivedBytes, currentlyReceivingFileStream.Length);
                    currentStatusString = "transfer in progress: " + Number((float)currentlyReceivingFileStream.Length / fileSize * 100f)
                        + "% of " + Number(fileSize / 1048576f) + "MB";
                }
                break;

            case FileTransferState.RECEIVING_FILELIST:
                var names = WireText.Decode(payload).Split(FILELIST_SEPERATOR);
                _fileTransferState = FileTransferState.IDLE;
                await PostOnFrameLoop(new FileListReceivedEvent(names));
                break;
        }
    }

    /// <summary>Makes the temporary file (and its folder); on failure the rest of the file is passed over.</summary>
    private bool OpenTemporaryFile(string temporaryFile)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(temporaryFile)!);
            currentlyReceivingFileStream = ZupFileHandler.createTransmittableSessionFileStream(temporaryFile);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailStoring(e, temporaryFile);
            return false;
        }
    }

    /// <summary>The download cannot be written (disk full, no access): the partial file goes, the rest of the file is passed over.</summary>
    private void FailStoring(Exception e, string temporaryFile)
    {
        Log.Error("The received file cannot be stored: " + e.Message);
        currentStatusString = "Download failed, the file cannot be stored";
        currentlyReceivingFileStream?.Dispose();
        currentlyReceivingFileStream = null;
        try
        {
            File.Delete(temporaryFile);
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
        }
        _skippingFile = true;
    }

    /// <summary>Unpacks the received archive into the library, deletes the temporary file and tells the screen.</summary>
    private async Task Import(string library, string temporaryFile)
    {
        _importing = true;
        try
        {
            await Engine.Tasks.SwitchToFrameLoop();
            ResetQuality?.Invoke();
            await BackgroundTasks.SwitchToWorker();
            var installed = SessionInstaller.Install(temporaryFile, library, settings: FinalizedSessions);
            _lastFileInstalled = installed.Succeeded;
            currentStatusString = installed.Succeeded
                ? "Download complete, session added successfully"
                : "Download failed, error in reading file";
            await Engine.Tasks.SwitchToFrameLoop();
        }
        finally
        {
            _importing = false;
        }
        DeleteQuietly(temporaryFile);
        Post(new FileReceivedEvent());
        await BackgroundTasks.SwitchToWorker();
    }

    /// <summary>A connection that ended inside a file leaves nothing half-written behind.</summary>
    private async Task AbandonPartialFile(string temporaryFile)
    {
        var wasReceiving = (_fileTransferState is FileTransferState.EXPECTING_INFO or FileTransferState.RECEIVING_FILE) && !_skippingFile;
        currentlyReceivingFileStream?.Dispose();
        currentlyReceivingFileStream = null;
        _skippingFile = false;
        _fileTransferState = FileTransferState.IDLE;
        if (!wasReceiving)
            return;
        Log.Warning("Connection lost while receiving a file; the partial download is deleted");
        currentStatusString = "Connection lost, the download is incomplete";
        await Engine.Tasks.SwitchToFrameLoop();
        DeleteQuietly(temporaryFile);
    }

    private async Task PostOnFrameLoop(object e)
    {
        await Engine.Tasks.SwitchToFrameLoop();
        Post(e);
        await BackgroundTasks.SwitchToWorker();
    }

    // A failing handler of a screen must not end the receive loop.
    private void Post(object e)
    {
        try
        {
            Bus.PostEvent(e);
        }
        catch (Exception failure)
        {
            Log.Error(failure.GetType().Name + " in a handler of " + e.GetType().Name + ": " + failure.Message);
        }
    }

    protected override void OnDisable() => Shutdown();

    protected override void OnDestroy()
    {
        Shutdown();
        client.Disconnect();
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

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
    }

    /// <summary>A single-precision number in general format, as the status texts print them.</summary>
    internal static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
