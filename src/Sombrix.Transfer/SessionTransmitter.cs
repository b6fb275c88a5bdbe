using System.Globalization;
using Sombrix.Platform.Events;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Net;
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
/// The one front door of the engine's parts: discovery (<see cref="DiscoveryResponder"/>,
/// <see cref="ServerSearch"/>), the server's sending (<see cref="FileSender"/>), the client's
/// receive state machine (<see cref="ReceiveStateMachine"/>), the download file
/// (<see cref="DownloadFile"/>) and the import (<see cref="ReceivedArchiveImport"/>).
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

    private const int PollMilliseconds = 100;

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
    public readonly FramedTcpClient client = new();

    /// <summary>The server half's listener and connections.</summary>
    public readonly FramedTcpServer server = new();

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

    private readonly TransferProgress _progress = new();
    private readonly DiscoveryResponder _responder = new();
    private readonly ServerSearch _search = new();
    private readonly FileSender _sender;
    private readonly ReceivedArchiveImport _import;

    // Made by the client's message loop, which knows the program's folders; read by the screens.
    private volatile ReceiveStateMachine? _receiver;

    // 1 while a client message loop runs: exactly one owner, taken and given back by compare-and-swap.
    private int _clientLoop;

    // The one player the server talks to; 0 when none.
    private int _servingConnection;

    public SessionTransmitter()
    {
        _sender = new FileSender(server, _progress, SetStatusString);
        _import = new ReceivedArchiveImport(_progress, SetStatusString);
    }

    /// <summary>The header of the file being received.</summary>
    public FileSendingInfo currentlyReceivingFileInfo => _receiver?.CurrentFile ?? default;

    /// <summary>The temporary file being written; none when idle.</summary>
    public FileStream? currentlyReceivingFileStream => _receiver?.Download.Stream;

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
    public int BoundDiscoveryPort => _responder.BoundPort;

    /// <summary>Runs on the worker when the client's message loop has seen its connection end, before it gives the loop up (tests hold it there).</summary>
    internal Action? ClientLoopEnding { get; set; }

    /// <summary>True while the client's message loop runs.</summary>
    public bool IsClientLoopRunning => Volatile.Read(ref _clientLoop) == 1;

    /// <summary>The client's receive state.</summary>
    public FileTransferState ReceiveState => _receiver?.State ?? FileTransferState.IDLE;

    /// <summary>Bytes of the file being received that have been written so far.</summary>
    public long ReceivedBytes => _progress.ReceivedBytes;

    /// <summary>Size of the file being received, from its header (0 before one came).</summary>
    public long ReceivingFileSize => _progress.ReceivingFileSize;

    /// <summary>Bytes of the file being sent that have been handed to the connection.</summary>
    public long SentBytes => _progress.SentBytes;

    /// <summary>Size of the file being sent.</summary>
    public long SendingFileSize => _progress.SendingFileSize;

    /// <summary>The file being sent (or last sent) as a label: its name without folder and extension.</summary>
    public string SendingFileLabel => _progress.SendingFileLabel;

    /// <summary>Messages the client has taken from its connection; grows while the server talks.</summary>
    public int MessagesReceived => _progress.MessagesReceived;

    /// <summary>True while a received archive is being installed.</summary>
    public bool IsImporting => _progress.IsImporting;

    /// <summary>Whether the last file the client finished (received, then installed or not) was installed.</summary>
    public bool LastFileInstalled => _progress.LastFileInstalled;

    /// <summary>True while a player is connected to the server and being served.</summary>
    public bool IsServingPlayer => _servingConnection != 0 && server.IsConnected(_servingConnection);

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
        _responder.Close();
    }

    /// <summary>The TCP server starts, then discovery is answered while waiting for a player.</summary>
    public IEnumerator<Wait?> StartServer()
    {
        if (!server.Start(serverPort))
        {
            currentState = WifiTransferState.ERROR;
            currentStatusString = "Server could not start: port " + serverPort + " cannot be used";
            yield break;
        }
        currentState = WifiTransferState.WAITING_FOR_CONNECTIONS;
        using var answering = _responder.Run(DiscoveryPort, DeviceName, () => currentState == WifiTransferState.WAITING_FOR_CONNECTIONS, SetStatusString);
        while (answering.MoveNext())
            yield return answering.Current;
    }

    /// <summary>Sends the list start, the list and the list end, a frame apart.</summary>
    public IEnumerator<Wait?> SendFileListNow(string[] fileNames)
    {
        using var sending = _sender.SendFileList(fileNames, () => currentClientConnectionId);
        while (sending.MoveNext())
            yield return sending.Current;
    }

    /// <summary>Sends <see cref="sendingFileStream"/>: start, header, chunks (at most eight a frame), end.</summary>
    public IEnumerator<Wait?> SendFileNow()
    {
        var stream = sendingFileStream;
        if (stream is null)
            yield break;
        using var sending = _sender.SendFile(stream, currentClientConnectionId, closed =>
        {
            if (ReferenceEquals(sendingFileStream, closed))
                sendingFileStream = null;
        });
        while (sending.MoveNext())
            yield return sending.Current;
    }

    /// <summary>Sends an offered file that cannot be read as an empty one, so the player's fetch goes on.</summary>
    public void SendUnreadableFile(string path) => StartRoutine(_sender.SendUnreadableFile(path, currentClientConnectionId));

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
                    if (message.ConnectionId == _servingConnection && FileSender.TryReadRequest(message.Data, out var file))
                        Bus.PostEvent(new FileRequestedEvent(file));
                    break;
                case NetEventType.Disconnected:
                    Log.Info(message.ConnectionId + " Disconnected");
                    break;
            }
        }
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
        _progress.StartReceiving();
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
    public OrderedDictionary<string, LookAroundServerInfo> getServers() => _search.Servers;

    /// <summary>The discovery routine: broadcasts every 3 s, reads one answer per 0.1 s, drops servers silent for 5 s.</summary>
    public IEnumerator<Wait?> LookAroundOnClient()
    {
        currentState = WifiTransferState.LOOKING_FOR_SERVER;
        using var looking = _search.Run(BroadcastAddresses, DiscoveryPort, () => (float)Time.Elapsed,
            () => currentState == WifiTransferState.LOOKING_FOR_SERVER,
            () => OnServerListUpdated?.Invoke(),
            failure =>
            {
                currentState = WifiTransferState.ERROR;
                currentStatusString = failure;
            });
        while (looking.MoveNext())
            yield return looking.Current;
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
        ReceiveStateMachine? receiver = null;
        try
        {
            var folders = new PlayerFolders(Engine.Folders);
            var library = folders.LibraryFolder;
            receiver = _receiver ??= new ReceiveStateMachine(new DownloadFile(folders.WifiDownloadFile, SetStatusString), _progress, SetStatusString);
            await BackgroundTasks.SwitchToWorker();
            do
            {
                await ReceiveUntilDisconnected(receiver, library);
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
            receiver?.Download.Close();
            if (owned)
                Volatile.Write(ref _clientLoop, 0);
        }
    }

    private async Task ReceiveUntilDisconnected(ReceiveStateMachine receiver, string library)
    {
        while (true)
        {
            // Everything that arrived is handled, even after the connection has ended: the
            // last messages of a file may come in just before the server goes away.
            while (client.GetNextMessage(out var message))
            {
                _progress.CountMessage();
                switch (message.EventType)
                {
                    case NetEventType.Connected:
                        Log.Info("Connected");
                        currentState = WifiTransferState.CONNECTED;
                        break;
                    case NetEventType.Disconnected:
                        Log.Info("Disconnected");
                        await AbandonPartialFile(receiver);
                        break;
                    case NetEventType.Data:
                        await Handle(receiver, receiver.Take(message.Data, out var fileList), fileList, library);
                        break;
                }
            }
            if (!client.IsActive)
                break;
            await Task.Delay(PollMilliseconds).ConfigureAwait(false);
        }
        await AbandonPartialFile(receiver);
    }

    private async Task Handle(ReceiveStateMachine receiver, ReceiveStep step, string[]? fileList, string library)
    {
        switch (step)
        {
            case ReceiveStep.FileListReceived:
                await PostOnFrameLoop(new FileListReceivedEvent(fileList!));
                break;
            case ReceiveStep.FilePassedOver:
                await PostOnFrameLoop(new FileReceivedEvent());
                break;
            case ReceiveStep.FileComplete:
                await _import.RunAsync(Engine.Tasks, receiver.Download, library, ResetQuality, FinalizedSessions, () => Post(new FileReceivedEvent()));
                break;
        }
    }

    /// <summary>A connection that ended inside a file leaves nothing half-written behind.</summary>
    private async Task AbandonPartialFile(ReceiveStateMachine receiver)
    {
        if (!receiver.ConnectionEnded())
            return;
        await Engine.Tasks.SwitchToFrameLoop();
        receiver.Download.Delete();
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

    /// <summary>A single-precision number in general format, as the status texts print them.</summary>
    internal static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
