using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using Sombrix.Platform.Events;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Platform.UI.Dialogs;
using Sombrix.Transfer;
using WifiTransferState = Sombrix.Transfer.SessionTransmissionController.WifiTransferState;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// The Wi-Fi transfer screen: the archives to offer with their sizes, Add Session(s)…, Start
/// Server and Stop Server; a player that connects gets the list and then every archive it asks
/// for. A plain line, a progress bar and the engine's status line say where it is. The keyboard
/// follows the steps: shown, the view gives it to its first usable button; a button that stops
/// being usable hands it to the next step's; Escape leaves the view.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class WifiTransferView : Component
{
    public const string DialogTitle = "Add Session(s) for Wifi Transfer";
    public const string NoFilesText = "no files selected";
    public const string TooLongText = "Too many files or too long paths for one transfer; choose fewer";
    public const string HelpText =
        "Add the sessions (.zup files) you want to send, then start the server. On the player, open Import Sessions, then Wireless Import, "
        + "and search: this computer appears there. Both must be on the same network, and a firewall on this computer must let through "
        + "UDP port 8888 (so players find it) and TCP port 47112 (for the transfer).";

    /// <summary>The largest file list one message carries: every path and its line feed, UTF-32.</summary>
    public const int MaxListBytes = 16384;

    /// <summary>Lines of the queue shown before the rest is summed up.</summary>
    public const int ShownQueueLines = 8;

    private static readonly UTF32Encoding s_wireEncoding = new(bigEndian: false, byteOrderMark: false);

    public UILabel? filesQueue;
    public UILabel? help;
    public UILabel? status;
    public UIButton? selectFilesButton;
    public UIButton? startServerButton;
    public UIButton? stopServerButton;
    public SessionTransmissionController? _sessionTransmissionController;

    /// <summary>The offer: full paths of the archives; none at first.</summary>
    public string[]? filesToBeTransmitted;

    /// <summary>The plain line below the queue.</summary>
    public UILabel? plainLine;

    /// <summary>The queue's total.</summary>
    public UILabel? queueTotal;

    public UIProgressBar? progress;

    /// <summary>Leaves the view (Escape), as the ribbon's Transfer does.</summary>
    public Action? Leave;

    private long[] _sizes = [];
    private string _selectionRemark = "";
    private bool _serving;
    private bool _stopped;
    private int _sendingNumber;
    private string _thisComputer = "";
    private (WifiTransferState State, bool Serving, bool Stopped, int Number, bool Sending, bool Player, string Remark, int Files) _plainKey;
    private bool _hasPlain;
    private (int Number, int Percent) _progressKey = (-1, -1);
    private string? _statusShown;
    private bool _focusOnShow;

    /// <summary>The bus the view listens on: its controller's.</summary>
    public EventBus Bus => _sessionTransmissionController?.Bus ?? EventBus.Instance;

    /// <summary>The engine behind the controller.</summary>
    public SessionTransmitter? Transmitter => _sessionTransmitter ??= _sessionTransmissionController?.GetComponentInChildren<SessionTransmitter>(includeInactive: true);

    private SessionTransmitter? _sessionTransmitter;

    /// <summary>True while the server runs from the view's start button.</summary>
    public bool IsServing => _serving;

    protected override void OnEnable()
    {
        Bus.Register(this);
        _serving = false;
        _hasPlain = false;
        _focusOnShow = true;
        ApplyLayout();
    }

    protected override void OnDisable() => Bus.Unregister(this);

    protected override void Start()
    {
        UpdateFileQueue();
        ApplyLayout();
    }

    protected override void Update()
    {
        HandleKeys();
        if (_sessionTransmissionController is not { } controller)
            return;
        var line = controller.getStatusString();
        if (status is not null && !ReferenceEquals(line, _statusShown))
        {
            _statusShown = line;
            status.Text = line;
        }
        var t = Transmitter;
        if (t is null)
            return;
        // A server that could not start: back to the queued layout, its error kept in the status line.
        if (_serving && t.currentState == WifiTransferState.ERROR)
        {
            _serving = false;
            ApplyLayout();
            HandFocus(stopServerButton, startServerButton);
        }
        var key = (t.currentState, _serving, _stopped, _sendingNumber, t.sendingFileStream is not null, t.IsServingPlayer, _selectionRemark, filesToBeTransmitted?.Length ?? 0);
        if (!_hasPlain || key != _plainKey)
        {
            _plainKey = key;
            _hasPlain = true;
            if (plainLine is not null)
                plainLine.Text = PlainText(t);
        }
        UpdateProgress(t);
    }

    /// <summary>The add button: the dialog for several archives; canceled, the queue stays.</summary>
    public void OnClickAddSession()
    {
        NativeFileDialog.OpenMultipleFilesPanel(DialogTitle, PreferencesModel.SessionPath, ["zup"], (canceled, paths) =>
        {
            if (canceled || paths is null)
                return;
            if (Path.GetDirectoryName(paths[0]) is { Length: > 0 } folder)
                PreferencesModel.SessionPath = folder;
            if (LoadSessionsInQueue(paths))
                HandFocus(selectFilesButton, startServerButton);
        });
    }

    /// <summary>
    /// Replaces the offer with <paramref name="paths"/>. Paths with a line feed would split into
    /// names nobody offers: they are left out and named. A list that one message cannot carry is
    /// refused and the queue stays. False when nothing changed.
    /// </summary>
    public bool LoadSessionsInQueue(string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var accepted = new List<string>(paths.Length);
        var leftOut = new List<string>();
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path))
                continue;
            if (path.Contains('\n') || path.Contains('\r'))
                leftOut.Add(TransferLabels.SessionName(path.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ')));
            else
                accepted.Add(path);
        }
        if (ListBytes(accepted) > MaxListBytes)
        {
            Log.Warning("Wi-Fi offer refused: the list of " + accepted.Count + " files is longer than one message");
            _selectionRemark = TooLongText;
            _hasPlain = false;
            return false;
        }
        filesToBeTransmitted = accepted.ToArray();
        _sizes = filesToBeTransmitted.Select(SizeOf).ToArray();
        _selectionRemark = leftOut.Count == 0 ? "" : "Left out, a line break in the name: " + string.Join(", ", leftOut);
        _stopped = false;
        _hasPlain = false;
        UpdateFileQueue();
        if (startServerButton is not null)
            startServerButton.Interactable = filesToBeTransmitted.Length > 0;
        return true;
    }

    /// <summary>The bytes of the file list message for <paramref name="paths"/>: each path and a line feed, UTF-32.</summary>
    public static long ListBytes(IEnumerable<string> paths)
    {
        long total = 0;
        foreach (var path in paths)
            total += s_wireEncoding.GetByteCount(path) + 4;
        return total;
    }

    /// <summary>The queue: each file's name (without folder) and size, one a line, and the total.</summary>
    public void UpdateFileQueue()
    {
        var files = filesToBeTransmitted;
        if (files is null || files.Length == 0)
        {
            if (filesQueue is not null)
                filesQueue.Text = NoFilesText;
            if (queueTotal is not null)
                queueTotal.Text = "";
            return;
        }
        var text = new StringBuilder();
        var shown = files.Length > ShownQueueLines ? ShownQueueLines - 1 : files.Length;
        for (var i = 0; i < shown; i++)
            text.Append(Path.GetFileName(files[i])).Append("   ").Append(SizeText(_sizes[i])).Append('\n');
        if (shown < files.Length)
            text.Append("… and ").Append(files.Length - shown).Append(" more\n");
        if (filesQueue is not null)
            filesQueue.Text = text.ToString();
        if (queueTotal is not null)
            queueTotal.Text = (files.Length == 1 ? "1 session" : files.Length + " sessions") + ", " + TransferLabels.Size(_sizes.Where(s => s > 0).Sum()) + " in all";
    }

    /// <summary>The start button: the server starts; the list goes to the first player that connects.</summary>
    public void OnStartServerClick()
    {
        if (filesToBeTransmitted is not { Length: > 0 })
            return;
        _serving = true;
        _stopped = false;
        _sendingNumber = 0;
        _thisComputer = ThisComputer(Transmitter?.DeviceName ?? Environment.MachineName);
        ApplyLayout();
        HandFocus(startServerButton, stopServerButton);
        _sessionTransmissionController?.OnStartServerButton(OnClientConnectedSuccessfully);
    }

    /// <summary>A player connected: it gets the offer (full paths).</summary>
    public void OnClientConnectedSuccessfully()
    {
        if (filesToBeTransmitted is { } files)
            _sessionTransmissionController?.sendFileList(files);
    }

    /// <summary>The stop button: the server stops; files must be chosen again before it starts again.</summary>
    public void OnStopServerClick()
    {
        _serving = false;
        _stopped = true;
        _sessionTransmissionController?.OnServerStopButton();
        ApplyLayout();
        HandFocus(stopServerButton, selectFilesButton);
    }

    /// <summary>A player asks for a file: only one of the offer is sent.</summary>
    public void OnEvent(FileRequestedEvent e)
    {
        if (_sessionTransmissionController?.ServeRequestedFile(e.file, filesToBeTransmitted) == true)
            _sendingNumber = Array.IndexOf(filesToBeTransmitted!, e.file) + 1;
    }

    private void HandleKeys()
    {
        var system = UISystem.For(Engine);
        if (system.ModalCanvas is not null)
            return;
        if (_focusOnShow)
        {
            // A frame after showing: the buttons are live by then.
            _focusOnShow = false;
            if (system.Focused is null)
                system.SetFocus(FirstUsable());
        }
        if (Input.GetKeyDown(Key.Escape) && system.Focused is not UIInputField && Leave is { } leave)
            leave();
    }

    private UIButton? FirstUsable()
    {
        foreach (var button in new[] { selectFilesButton, startServerButton, stopServerButton })
        {
            if (button is { IsInteractable: true })
                return button;
        }
        return null;
    }

    /// <summary>The keyboard moves on with the step: from a button that has just done its part (or from nobody) to the next.</summary>
    private void HandFocus(UIButton? from, UIButton? to)
    {
        var system = UISystem.For(Engine);
        if (to is { IsInteractable: true } && (system.Focused is null || system.Focused == from))
            system.SetFocus(to);
    }

    private void ApplyLayout()
    {
        var queued = filesToBeTransmitted is { Length: > 0 };
        if (selectFilesButton is not null)
            selectFilesButton.Interactable = !_serving;
        if (startServerButton is not null)
            startServerButton.Interactable = !_serving && !_stopped && queued;
        if (stopServerButton is not null)
            stopServerButton.Interactable = _serving;
    }

    private string PlainText(SessionTransmitter t)
    {
        var count = filesToBeTransmitted?.Length ?? 0;
        if (!_serving)
        {
            if (t.currentState == WifiTransferState.ERROR)
                return "The server could not start. Close other programs that may use TCP port 47112, then start again.";
            if (_selectionRemark.Length > 0)
                return _selectionRemark;
            if (_stopped)
                return "Server stopped. Add the sessions again to start it.";
            return count == 0
                ? "Add the sessions to send, then start the server."
                : (count == 1 ? "1 session" : count + " sessions") + " ready. Start the server, then search from the player's Wireless Import.";
        }
        if (t.currentState is WifiTransferState.STARTING_SERVER or WifiTransferState.WAITING_FOR_CONNECTIONS)
            return "Waiting for a player — this computer is " + _thisComputer;
        if (t.sendingFileStream is not null && _sendingNumber > 0)
            return "Sending " + _sendingNumber + " of " + count + ": " + TransferLabels.SessionName(filesToBeTransmitted![_sendingNumber - 1]);
        if (!t.IsServingPlayer)
            return _sendingNumber >= count
                ? "The player has fetched every session. Stop the server when you are done."
                : "The player has disconnected. Stop the server, then start it again for another player.";
        if (_sendingNumber == 0)
            return "A player has connected; it is reading the list of sessions.";
        return "Sent " + _sendingNumber + " of " + count + "; the player is installing it.";
    }

    private void UpdateProgress(SessionTransmitter t)
    {
        if (progress is null)
            return;
        var shown = _serving && _sendingNumber > 0 && t.currentState == WifiTransferState.CONNECTED;
        if (progress.SceneObject.ActiveSelf != shown)
            progress.SceneObject.SetActive(shown);
        if (!shown)
            return;
        var size = t.SendingFileSize;
        var sent = Math.Min(t.SentBytes, size);
        var fraction = size > 0 ? (float)((double)sent / size) : 1f;
        progress.Value = fraction;
        var key = (_sendingNumber, (int)(fraction * 100));
        if (key == _progressKey)
            return;
        _progressKey = key;
        progress.Text = _sendingNumber + " of " + (filesToBeTransmitted?.Length ?? 0) + " · " + key.Item2 + " % · "
            + TransferLabels.Size(sent) + " of " + TransferLabels.Size(size);
    }

    private static long SizeOf(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return -1;
        }
    }

    private static string SizeText(long size) => size < 0 ? "cannot be read" : TransferLabels.Size(size);

    /// <summary>"name (192.168.1.5)": the computer's name and its first network address, for the player's list.</summary>
    public static string ThisComputer(string name)
    {
        var address = LocalAddress();
        return address is null ? name : name + " (" + address + ")";
    }

    private static string? LocalAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork)
                        return unicast.Address.ToString();
                }
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning("Network addresses cannot be read: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// Builds the screen into <paramref name="parent"/> (the window's transfer area, below its
    /// title): help, the three buttons, the queue, the plain line, the progress bar and the status
    /// line, with the controller and its engine on a bus of their own.
    /// </summary>
    public static WifiTransferView Build(SceneObject parent, float top)
    {
        var theme = Widgets.ThemeOf(parent);
        var area = Widgets.Container(parent, "Wifi content");
        area.Stretch(0, top, 0, 0);
        var stack = Widgets.Stack(area.SceneObject, StackOrientation.Vertical, theme.Spacing, "Wifi stack");
        stack.StretchAcross = true;
        stack.Area.Stretch();
        var s = stack.SceneObject;

        var helpLabel = Widgets.Label(s, HelpText, wrap: true, name: "help");
        helpLabel.Color = theme.TextMuted;
        helpLabel.Area.PreferredHeight = MathF.Ceiling(theme.FontSize * 4.2f);

        var row = Widgets.Stack(s, StackOrientation.Horizontal, theme.Spacing, "Wifi buttons");
        row.Area.PreferredHeight = theme.ControlHeight;
        var select = EditorWidgets.Button(row.SceneObject, "Add Session(s)…", ButtonStyle.Standard, "selectFilesButton");
        var start = EditorWidgets.Button(row.SceneObject, "Start Server", ButtonStyle.Primary, "startServerButton");
        var stop = EditorWidgets.Button(row.SceneObject, "Stop Server", ButtonStyle.Standard, "stopServerButton");
        foreach (var button in new[] { select, start, stop })
            button.Area.PreferredWidth = 150;

        EditorWidgets.Gap(s, theme.SpacingSmall);
        EditorWidgets.Caption(s, "Sessions to send");
        var queuePanel = Widgets.Panel(s, "Queue", theme.Surface, outline: true);
        var lineHeight = MathF.Ceiling(theme.FontSize * 1.35f);
        queuePanel.Area.PreferredHeight = ShownQueueLines * lineHeight + 2 * theme.Spacing;
        var queue = Widgets.Label(queuePanel.SceneObject, NoFilesText, name: "filesQueue");
        queue.VerticalAlignment = VerticalAlignment.Top;
        queue.Ellipsis = true;
        queue.Area.Stretch(theme.SpacingLarge, theme.Spacing, theme.SpacingLarge, theme.Spacing);
        var total = Widgets.Label(s, "", theme.FontSizeSmall, name: "Queue total");
        total.Color = theme.TextMuted;

        EditorWidgets.Gap(s, theme.SpacingSmall);
        var plain = Widgets.Label(s, "", theme.FontSizeTitle, wrap: true, name: "Plain line");
        plain.Area.PreferredHeight = MathF.Ceiling(theme.FontSizeTitle * 2.7f);
        var bar = Widgets.ProgressBar(s, "Progress");
        bar.Area.PreferredHeight = 20;
        var statusLabel = Widgets.Label(s, "", theme.FontSizeSmall, name: "status");
        statusLabel.Color = theme.TextMuted;
        statusLabel.Ellipsis = true;

        var holder = area.SceneObject;
        var controller = holder.AddComponent<SessionTransmissionController>(c => c.Bus = EventBus.CreateSeparate());
        holder.CreateChild("Transmitter").AddComponent<SessionTransmitter>(t => t.Bus = controller.Bus);
        var view = holder.AddComponent<WifiTransferView>(v =>
        {
            v.filesQueue = queue;
            v.help = helpLabel;
            v.status = statusLabel;
            v.selectFilesButton = select;
            v.startServerButton = start;
            v.stopServerButton = stop;
            v._sessionTransmissionController = controller;
            v.plainLine = plain;
            v.queueTotal = total;
            v.progress = bar;
        });
        holder.AddComponent<WifiTransferViewModel>();
        select.OnClick.AddListener(view.OnClickAddSession);
        start.OnClick.AddListener(view.OnStartServerClick);
        stop.OnClick.AddListener(view.OnStopServerClick);
        bar.SceneObject.SetActive(false);
        return view;
    }
}

/// <summary>The transfer view's companion; the view holds the screen's state.</summary>
public sealed class WifiTransferViewModel : Component
{
}
