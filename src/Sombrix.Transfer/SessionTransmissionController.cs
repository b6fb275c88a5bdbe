using Sombrix.Platform.Events;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Transfer;

/// <summary>
/// Between the transfer screens and the engine, on both sides. In the player it lists the
/// discovered servers on up to three buttons, connects to the chosen one and fetches every offered
/// archive, one after the other. In the authoring tool it starts and stops the server, sends the
/// offer when a player connects and serves the files of the offer.
/// </summary>
/// <remarks>Frame thread: button handlers, the per-frame status and the event handlers.</remarks>
public sealed class SessionTransmissionController : Component
{
    /// <summary>The engine's overall state; its value names appear in the status line.</summary>
    public enum WifiTransferState
    {
        OFF = 0,
        ERROR = 1,
        LOOKING_FOR_SERVER = 2,
        STARTING_SERVER = 3,
        STARTING_CLIENT = 4,
        WAITING_FOR_CONNECTIONS = 5,
        CONNECTING = 6,
        CONNECTED = 7,
        TRANSMITTING = 8,
        SHUTTING_DOWN = 9,
    }

    private SessionTransmitter? _sessionTransmitter;

    public ITransferButton? serverButton0;
    public ITransferButton? serverButton1;
    public ITransferButton? serverButton2;

    /// <summary>The status line; may be absent.</summary>
    public ITransferText? statusText;

    /// <summary>The player's search button.</summary>
    public ITransferButton? startLookAroundButton;

    /// <summary>Addresses of the discovered servers in the engine's order; button i connects to entry i.</summary>
    public List<string> targetIPs = [];

    /// <summary>The authoring view's action for a client connection.</summary>
    public Action? OnClientConnectedAction;

    /// <summary>The file list being fetched.</summary>
    public string[]? receivingFileList;

    /// <summary>Index of the list entry being fetched.</summary>
    public int receivedFilesCounter;

    private bool _clientSessionStarted;
    private WifiTransferState _statusState;
    private string? _statusText;
    private string? _statusLine;

    /// <summary>The bus the controller listens on; the program's bus unless a test gives its own.</summary>
    public EventBus Bus { get; set; } = EventBus.Instance;

    /// <summary>The engine found among the children.</summary>
    public SessionTransmitter? Transmitter => _sessionTransmitter;

    private ITransferButton?[] ServerButtons => [serverButton0, serverButton1, serverButton2];

    protected override void Start()
    {
        _sessionTransmitter = GetComponentInChildren<SessionTransmitter>(includeInactive: true);
        if (_sessionTransmitter is null)
            Log.Error("SessionTransmissionController: no SessionTransmitter among its children");
        SetupButtonStatesOnStart();
    }

    protected override void OnEnable() => Bus.Register(this);

    protected override void OnDisable()
    {
        Bus.Unregister(this);
        _sessionTransmitter?.Shutdown();
    }

    protected override void Update()
    {
        if (statusText is not null)
            statusText.Text = getStatusString();
        // A connection that failed or was lost ends the engine's message loop; the search
        // button comes back so the user can start again (the status line keeps what happened).
        if (_clientSessionStarted && _sessionTransmitter is { IsClientLoopRunning: false } t && !t.client.IsActive)
        {
            _clientSessionStarted = false;
            receivingFileList = null;
            SetupButtonStatesOnStart();
        }
    }

    /// <summary>The state's name, a space and the engine's last status text.</summary>
    public string getStatusString()
    {
        if (_sessionTransmitter is null)
            return "";
        // Read every frame: built again only when the state or the text has changed.
        var state = _sessionTransmitter.currentState;
        var text = _sessionTransmitter.currentStatusString;
        if (_statusLine is null || state != _statusState || !ReferenceEquals(text, _statusText))
        {
            _statusState = state;
            _statusText = text;
            _statusLine = state + " " + text;
        }
        return _statusLine;
    }

    /// <summary>The engine's state.</summary>
    public WifiTransferState getState() => _sessionTransmitter?.currentState ?? WifiTransferState.OFF;

    /// <summary>Unused; answers "unknown".</summary>
    public string GetServerInfo() => "unknown";

    // ---- player ----

    /// <summary>The search button shown and usable, the server buttons hidden.</summary>
    public void SetupButtonStatesOnStart()
    {
        if (startLookAroundButton is not null)
        {
            startLookAroundButton.Visible = true;
            startLookAroundButton.Interactable = true;
        }
        foreach (var button in ServerButtons)
        {
            if (button is not null)
                button.Visible = false;
        }
    }

    /// <summary>The search button: starts discovery; server buttons appear as servers answer.</summary>
    public void OnStartButton()
    {
        if (_sessionTransmitter is null)
            return;
        _sessionTransmitter.OnServerListUpdated = OnServerListUpdated;
        _sessionTransmitter.StartLookAround();
        if (startLookAroundButton is not null)
            startLookAroundButton.Visible = false;
        foreach (var button in ServerButtons)
        {
            if (button is not null)
                button.Interactable = true;
        }
    }

    /// <summary>Rebuilds the server buttons from the engine's discovered servers.</summary>
    public void OnServerListUpdated()
    {
        var buttons = ServerButtons;
        foreach (var button in buttons)
        {
            if (button is not null)
                button.Visible = false;
        }
        targetIPs.Clear();
        if (_sessionTransmitter is null)
            return;
        var servers = _sessionTransmitter.getServers();
        for (var i = 0; i < servers.Count; i++)
        {
            var (address, info) = servers.GetAt(i);
            targetIPs.Add(address);
            if (i < buttons.Length && buttons[i] is { } button)
                button.Label = address + "\n" + info.ServerName;
        }
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] is { } button)
                button.Visible = i < servers.Count;
        }
    }

    public void OnServerButton0Click() => ConnectToServer(0);

    public void OnServerButton1Click() => ConnectToServer(1);

    public void OnServerButton2Click() => ConnectToServer(2);

    /// <summary>Connects to the server of <see cref="targetIPs"/>[<paramref name="index"/>].</summary>
    public void ConnectToServer(int index)
    {
        if (_sessionTransmitter is null || index < 0 || index >= targetIPs.Count)
            return;
        foreach (var button in ServerButtons)
        {
            if (button is not null)
                button.Interactable = false;
        }
        _clientSessionStarted = true;
        _sessionTransmitter.ConnectToServer(targetIPs[index]);
    }

    /// <summary>A file list arrived: fetch its entries one after the other.</summary>
    public void OnEvent(FileListReceivedEvent e)
    {
        receivingFileList = e.fileList;
        Log.Info("FileListReceived: " + string.Concat(e.fileList.Select(name => "\n" + name)));
        receivedFilesCounter = 0;
        RequestNextFile();
    }

    /// <summary>One entry is done: ask for the next, or disconnect after the last.</summary>
    public void OnEvent(FileReceivedEvent e)
    {
        if (receivingFileList is null)
            return;
        receivedFilesCounter++;
        if (receivedFilesCounter < receivingFileList.Length)
        {
            RequestNextFile();
        }
        else
        {
            receivingFileList = null;
            _clientSessionStarted = false;
            _sessionTransmitter?.StopClient();
            SetupButtonStatesOnStart();
        }
    }

    /// <summary>Asks for the entry at <see cref="receivedFilesCounter"/>; an empty entry counts as done at once.</summary>
    public void RequestNextFile()
    {
        if (receivingFileList is null)
            return;
        var name = receivedFilesCounter < receivingFileList.Length ? receivingFileList[receivedFilesCounter] : "";
        if (name.Length > 0)
            _sessionTransmitter?.RequestFile(name);
        else
            Bus.PostEvent(new FileReceivedEvent());
    }

    // ---- authoring tool ----

    /// <summary>Starts the server; <paramref name="action"/> runs when a player connects.</summary>
    public void OnStartServerButton(Action action)
    {
        OnClientConnectedAction = action;
        if (_sessionTransmitter is null)
            return;
        _sessionTransmitter.StartTheServer();
        _sessionTransmitter.OnClientConnected = () => OnClientConnectedAction?.Invoke();
    }

    /// <summary>Sends the offer (full paths) to the connected player.</summary>
    public void sendFileList(string[] names) => _sessionTransmitter?.SendFileList(names);

    /// <summary>Sends one open file to the connected player.</summary>
    public void SendFile(Stream stream) => _sessionTransmitter?.SendFile(stream);

    /// <summary>Stops the server.</summary>
    public void OnServerStopButton() => _sessionTransmitter?.StopServer();

    /// <summary>
    /// Serves a player's request: only a path that is exactly one of <paramref name="offer"/> is
    /// opened, read-only, and sent. Anything else is ignored. True when something was sent.
    /// </summary>
    public bool ServeRequestedFile(string file, IReadOnlyList<string>? offer)
    {
        if (_sessionTransmitter is null)
            return false;
        if (offer is null || !offer.Contains(file, StringComparer.Ordinal))
        {
            Log.Warning("Request for a file that is not offered, ignored: " + file);
            return false;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The player waits for this file; an empty one fails its import and it goes on.
            Log.Error("Offered file cannot be read: " + e.Message);
            _sessionTransmitter.SendUnreadableFile(file);
            return true;
        }
        SendFile(stream);
        return true;
    }
}
