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

    /// <summary>Seconds of connecting after which the player gives up.</summary>
    public const float ConnectTimeout = 10f;

    /// <summary>Seconds without a message, while a list or file is awaited, after which the player gives up.</summary>
    public const float SilenceTimeout = 30f;

    private bool _clientSessionStarted;
    private bool _wasConnected;
    private double _connectStartedAt;
    private double _lastHeardAt;
    private int _seenMessages;
    private string _connectingTo = "";
    private WifiTransferState _statusState;
    private string? _statusText;
    private string? _statusLine;

    /// <summary>The bus the controller listens on; the program's bus unless a test gives its own.</summary>
    public EventBus Bus { get; set; } = EventBus.Instance;

    /// <summary>The engine found among the children.</summary>
    public SessionTransmitter? Transmitter => _sessionTransmitter;

    /// <summary>True from a server button's click until the fetch ends, fails or is given up.</summary>
    public bool IsFetching => _clientSessionStarted;

    /// <summary>The name of the server being connected to or fetched from (cleaned).</summary>
    public string ConnectingTo => _connectingTo;

    /// <summary>Archives of the current or last fetch that were installed.</summary>
    public int FilesAdded { get; private set; }

    /// <summary>Archives of the current or last fetch that could not be received or installed.</summary>
    public int FilesFailed { get; private set; }

    /// <summary>The number of offered archives in the list being fetched (its empty entries left out).</summary>
    public int FetchTotal { get; private set; }

    /// <summary>1-based number of the archive being fetched among <see cref="FetchTotal"/>; 0 before the first.</summary>
    public int FetchNumber { get; private set; }

    /// <summary>The session being fetched, as a label.</summary>
    public string FetchingName { get; private set; } = "";

    /// <summary>True when the last fetch went through the whole list.</summary>
    public bool FetchCompleted { get; private set; }

    /// <summary>Why the last connection or fetch ended early, in plain words; empty when it did not.</summary>
    public string Problem { get; private set; } = "";

    private ITransferButton?[] ServerButtons => [serverButton0, serverButton1, serverButton2];

    protected override void Start()
    {
        _sessionTransmitter = GetComponentInChildren<SessionTransmitter>(includeInactive: true);
        if (_sessionTransmitter is null)
            Log.Error("SessionTransmissionController: no SessionTransmitter among its children");
        SetupButtonStatesOnStart();
    }

    protected override void OnEnable()
    {
        Bus.Register(this);
        // Back on the screen after leaving it: the start layout, and no word of what was left.
        if (_sessionTransmitter is { } t)
        {
            SetupButtonStatesOnStart();
            if (t.currentState == WifiTransferState.OFF && !t.IsClientLoopRunning)
                t.SetStatusString("");
        }
    }

    protected override void OnDisable()
    {
        Bus.Unregister(this);
        // Leaving the screen ends whatever runs: no listener stays open, no receive loop goes on
        // without a screen (the engine deletes a partial download), and the state reads OFF.
        if (_sessionTransmitter is { } t)
        {
            t.StopServer();
            t.StopClient();
            t.SetStatusString("");
        }
        _clientSessionStarted = false;
        receivingFileList = null;
        FetchCompleted = false;
        Problem = "";
    }

    protected override void Update()
    {
        if (statusText is not null)
            statusText.Text = getStatusString();
        if (!_clientSessionStarted || _sessionTransmitter is not { } t)
            return;
        var now = Time.UnscaledElapsed;
        if (t.MessagesReceived != _seenMessages || t.IsImporting)
        {
            _seenMessages = t.MessagesReceived;
            _lastHeardAt = now;
        }
        if (t.currentState == WifiTransferState.CONNECTED && !_wasConnected)
        {
            _wasConnected = true;
            _lastHeardAt = now;
        }
        if (t.currentState == WifiTransferState.CONNECTING && now - _connectStartedAt > ConnectTimeout)
        {
            GiveUp("No answer from " + DisplayName + " within " + ConnectTimeout + " seconds. Check that DizuravIrazi still runs its server, then search again.");
        }
        else if (t.currentState == WifiTransferState.CONNECTED && now - _lastHeardAt > SilenceTimeout)
        {
            GiveUp(DisplayName + " stopped sending for " + SilenceTimeout + " seconds, so the transfer was ended. Search again to retry.");
        }
        else if (!t.IsClientLoopRunning && !t.client.IsActive)
        {
            // A connection that failed or was lost ends the engine's message loop; the search
            // button comes back so the user can start again.
            EndFetch(_wasConnected
                ? "The connection to " + DisplayName + " was lost. Search again to fetch the rest."
                : "Could not connect to " + DisplayName + ". Check that DizuravIrazi still runs its server, then search again.");
        }
    }

    private string DisplayName => _connectingTo.Length > 0 ? _connectingTo : "the computer";

    private void GiveUp(string reason)
    {
        Log.Warning("Wi-Fi transfer ended: " + reason);
        _sessionTransmitter?.StopClient();
        _sessionTransmitter?.SetStatusString(reason);
        EndFetch(reason);
    }

    private void EndFetch(string reason)
    {
        _clientSessionStarted = false;
        receivingFileList = null;
        Problem = reason;
        SetupButtonStatesOnStart();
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
            // The name is whatever the answer carried: it becomes a one-line label.
            if (i < buttons.Length && buttons[i] is { } button)
                button.Label = address + "\n" + TransferLabels.Clean(info.ServerName);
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
        var address = targetIPs[index];
        _connectingTo = _sessionTransmitter.getServers().TryGetValue(address, out var info) && TransferLabels.Clean(info.ServerName) is { Length: > 0 } name
            ? name + " (" + address + ")"
            : address;
        _clientSessionStarted = true;
        _wasConnected = false;
        _connectStartedAt = _lastHeardAt = Time.UnscaledElapsed;
        _seenMessages = _sessionTransmitter.MessagesReceived;
        FilesAdded = FilesFailed = FetchTotal = FetchNumber = 0;
        FetchingName = "";
        FetchCompleted = false;
        Problem = "";
        _sessionTransmitter.ConnectToServer(address);
    }

    /// <summary>A file list arrived: fetch its entries one after the other.</summary>
    public void OnEvent(FileListReceivedEvent e)
    {
        receivingFileList = e.fileList;
        Log.Info("FileListReceived: " + string.Concat(e.fileList.Select(name => "\n" + name)));
        receivedFilesCounter = 0;
        FetchTotal = e.fileList.Count(name => name.Length > 0);
        FetchNumber = 0;
        RequestNextFile();
    }

    /// <summary>One entry is done: ask for the next, or disconnect after the last.</summary>
    public void OnEvent(FileReceivedEvent e)
    {
        if (receivingFileList is null)
            return;
        if (receivedFilesCounter < receivingFileList.Length && receivingFileList[receivedFilesCounter].Length > 0 && _sessionTransmitter is { } t)
        {
            if (t.LastFileInstalled)
                FilesAdded++;
            else
                FilesFailed++;
        }
        receivedFilesCounter++;
        if (receivedFilesCounter < receivingFileList.Length)
        {
            RequestNextFile();
        }
        else
        {
            receivingFileList = null;
            _clientSessionStarted = false;
            FetchCompleted = true;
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
        {
            FetchNumber++;
            FetchingName = TransferLabels.SessionName(name);
            _sessionTransmitter?.RequestFile(name);
        }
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
