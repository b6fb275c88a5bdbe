using System.Numerics;
using Sombrix.Platform.Events;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Playback.Flow;
using Sombrix.Player.Shell;
using Sombrix.Sessions;
using Sombrix.Transfer;
using WifiTransferState = Sombrix.Transfer.SessionTransmissionController.WifiTransferState;

namespace Sombrix.Player.Library.Wireless;

/// <summary>
/// The wireless import screen: a search for DizuravIrazi on the network, up to three computers
/// that answered, and the fetch of every session the chosen one offers into the library, with a
/// plain line, a progress bar and the engine's status line.
/// </summary>
/// <remarks>Frame thread, inside a scene or template builder.</remarks>
public static class WirelessImportScreen
{
    public const string Caption = "Wireless Import";
    public const string SearchCaption = "Search for DizuravIrazi";

    /// <summary>Height of a server button: two lines, the address and the computer's name.</summary>
    public const float ServerButtonHeight = 62;

    /// <summary>
    /// Builds the screen on <paramref name="root"/> (the engine as a child, its own event bus);
    /// Back, or the back input, calls <paramref name="back"/>.
    /// </summary>
    public static WirelessImportView Build(SceneObject root, Action back, VrPanelOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var panel = VrPanel.Create(root, "WirelessImportPanel", Vector3.Zero, options ?? new VrPanelOptions { Size = new Vector2(1.6f, 1.1f) });
        var theme = panel.Theme;
        panel.AddTitle(Caption);
        var plain = panel.AddLabel("", name: "PlainLine");
        plain.Area.PreferredHeight = MathF.Ceiling(theme.FontSize * 2.6f);

        var bus = EventBus.CreateSeparate();
        var controller = root.AddComponent<SessionTransmissionController>(c => c.Bus = bus);
        var search = panel.AddButton(SearchCaption, controller.OnStartButton, name: "startLookAroundButton");
        var servers = new VrUGuiButton[3];
        Action[] clicks = [controller.OnServerButton0Click, controller.OnServerButton1Click, controller.OnServerButton2Click];
        for (var i = 0; i < servers.Length; i++)
        {
            var button = panel.AddButton("", clicks[i], name: "serverButton" + i);
            button.SceneObject.GetComponent<UIRect>()!.PreferredHeight = ServerButtonHeight;
            servers[i] = button;
        }
        var progress = Widgets.ProgressBar(panel.Column.SceneObject, "Progress");
        progress.FontSize = theme.FontSizeSmall;
        progress.Area.PreferredHeight = 26;
        var status = panel.AddLabel("", muted: true, wrap: false, fontSize: theme.FontSizeSmall, name: "statusText");
        status.Ellipsis = true;
        status.Area.PreferredHeight = MathF.Ceiling(theme.FontSizeSmall * 1.5f);
        panel.AddBackButton("Back", back, name: "Back");

        controller.startLookAroundButton = new VrTransferButton(search);
        controller.serverButton0 = new VrTransferButton(servers[0]);
        controller.serverButton1 = new VrTransferButton(servers[1]);
        controller.serverButton2 = new VrTransferButton(servers[2]);
        controller.statusText = new LabelTransferText(status);
        // Hidden until the controller's start lays the buttons out.
        foreach (var button in servers)
            button.SceneObject.SetActive(false);
        progress.SceneObject.SetActive(false);

        root.CreateChild("Transmitter").AddComponent<SessionTransmitter>(t =>
        {
            t.Bus = bus;
            t.FinalizedSessions = FinalizedSessionSettings.Default;
        });
        return root.AddComponent<WirelessImportView>(v =>
        {
            v.Controller = controller;
            v.PlainLine = plain;
            v.Progress = progress;
            v.SearchButton = search;
            v.ServerButtons = servers;
        });
    }
}

/// <summary>
/// The wireless import screen's plain line and progress bar, read from the controller and the
/// engine's progress values each frame (texts are made only when what they say changes). The
/// keys' choice follows the screen's steps: when the button it was on gives way (the search
/// button to the computers found, a computer to the search button after a fetch), it moves to
/// the button that took its place.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class WirelessImportView : Component
{
    public const string StartText = "Start the Wi-Fi transfer in DizuravIrazi on a computer on the same network, then search for it here.";
    public const string LookingText = "Looking for DizuravIrazi on your network…";

    public SessionTransmissionController? Controller;
    public UILabel? PlainLine;
    public UIProgressBar? Progress;
    public VrUGuiButton? SearchButton;
    public VrUGuiButton[] ServerButtons = [];

    private PlainKey _plainKey;
    private bool _hasPlain;
    private Staredown? _pointer;
    private bool _pointerLooked;
    private bool _keysWereHere;
    private (int Number, int Percent, bool Importing) _progressKey = (-1, -1, false);

    public SessionTransmitter? Transmitter => Controller?.Transmitter;

    protected override void Start()
    {
        // The quality reset before each installation is the VR manager's, when the program has one.
        if (Transmitter is { } t)
            t.ResetQuality = () => Scenes.FindObjectOfType<IQualityReset>()?.resetQuality();
    }

    protected override void OnEnable()
    {
        _hasPlain = false;
        _progressKey = (-1, -1, false);
        _pointerLooked = false;
        _keysWereHere = false;
    }

    protected override void Update()
    {
        if (Controller is not { } c || Transmitter is not { } t)
            return;
        var key = new PlainKey(t.currentState, c.IsFetching, t.IsImporting, c.FetchNumber, c.FetchTotal, c.FilesAdded, c.FilesFailed,
            c.FetchCompleted, c.Problem, c.targetIPs.Count, c.receivingFileList is not null);
        if (!_hasPlain || key != _plainKey)
        {
            _plainKey = key;
            _hasPlain = true;
            if (PlainLine is not null)
                PlainLine.Text = PlainText(c, t);
        }
        UpdateProgress(c, t);
        FollowKeys();
    }

    private void FollowKeys()
    {
        if (!_pointerLooked || _pointer is { IsDestroyed: true })
        {
            _pointerLooked = true;
            _pointer = Scenes.FindObjectOfType<Staredown>();
        }
        if (_pointer is not { } pointer)
            return;
        var current = pointer.currentVrGuiObject;
        if (current != null)
        {
            _keysWereHere = pointer.lastSelectionThroughCursorNavigation && IsStepButton(current);
            return;
        }
        // While the fetch runs nothing is there to choose (Back stays one arrow away): the choice waits for the search button.
        if (_keysWereHere && NextStep() is { } next)
            pointer.SelectByKeyboard(next);
    }

    private bool IsStepButton(iVrGui element)
    {
        if (element == SearchButton)
            return true;
        foreach (var button in ServerButtons)
        {
            if (element == button)
                return true;
        }
        return false;
    }

    /// <summary>The first computer found, or the search button, when it can be used.</summary>
    private VrUGuiButton? NextStep()
    {
        foreach (var button in ServerButtons)
        {
            if (!button.IsDisabled && VrActivation.IsUsable(button))
                return button;
        }
        return SearchButton is { IsDisabled: false } search && VrActivation.IsUsable(search) ? search : null;
    }

    /// <summary>What the screen says in plain words about where the transfer is.</summary>
    public static string PlainText(SessionTransmissionController c, SessionTransmitter t)
    {
        if (c.IsFetching)
        {
            if (t.currentState == WifiTransferState.CONNECTING)
                return "Connecting to " + c.ConnectingTo + "…";
            if (c.receivingFileList is null)
                return "Connected to " + c.ConnectingTo + ". Waiting for its list of sessions…";
            if (c.FetchNumber == 0)
                return "Connected to " + c.ConnectingTo + ".";
            return (t.IsImporting ? "Installing " : "Receiving ") + c.FetchNumber + " of " + c.FetchTotal + ": " + c.FetchingName;
        }
        if (c.FetchCompleted)
        {
            if (c.FetchTotal == 0)
                return "DizuravIrazi offered no sessions. Add sessions to its Wi-Fi transfer, start its server and search again.";
            return "Done: " + Sessions(c.FilesAdded) + " added" + (c.FilesFailed > 0 ? ", " + c.FilesFailed + " failed" : "");
        }
        if (c.Problem.Length > 0)
            return c.FilesAdded > 0 ? c.Problem + " " + Sessions(c.FilesAdded) + " added before that." : c.Problem;
        return t.currentState switch
        {
            WifiTransferState.LOOKING_FOR_SERVER when c.targetIPs.Count == 0 => LookingText,
            WifiTransferState.LOOKING_FOR_SERVER when c.targetIPs.Count > 3 => "Found " + c.targetIPs.Count + " computers; the first three are shown. Choose the one to fetch from.",
            WifiTransferState.LOOKING_FOR_SERVER => c.targetIPs.Count == 1
                ? "Found a computer. Choose it to fetch its sessions."
                : "Found " + c.targetIPs.Count + " computers. Choose the one to fetch from.",
            WifiTransferState.ERROR => "Cannot search this network. Check that Wi-Fi is on, then search again.",
            _ => StartText,
        };
    }

    private static string Sessions(int count) => count == 1 ? "1 session" : count + " sessions";

    private void UpdateProgress(SessionTransmissionController c, SessionTransmitter t)
    {
        if (Progress is null)
            return;
        var size = t.ReceivingFileSize;
        var shown = c.IsFetching && c.FetchNumber > 0 && t.currentState == WifiTransferState.CONNECTED;
        if (Progress.SceneObject.ActiveSelf != shown)
            Progress.SceneObject.SetActive(shown);
        if (!shown)
            return;
        var received = Math.Min(t.ReceivedBytes, size);
        var importing = t.IsImporting;
        var fraction = importing ? 1f : size > 0 ? (float)((double)received / size) : 0f;
        Progress.Value = fraction;
        var key = (c.FetchNumber, (int)(fraction * 100), importing);
        if (key == _progressKey)
            return;
        _progressKey = key;
        Progress.Text = importing
            ? c.FetchNumber + " of " + c.FetchTotal + " · installing…"
            : size <= 0 && received == 0
            ? c.FetchNumber + " of " + c.FetchTotal + " · asking for it…"
            : c.FetchNumber + " of " + c.FetchTotal + " · " + key.Item2 + " % · " + TransferLabels.Size(received) + " of " + TransferLabels.Size(size);
    }

    private readonly record struct PlainKey(WifiTransferState State, bool Fetching, bool Importing, int Number, int Total, int Added, int Failed,
        bool Completed, string Problem, int Servers, bool HasList);
}
