using Sombrix.Platform.Imaging;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tasks;
using Sombrix.Platform.UI;
using Sombrix.Playback.Flow;
using Sombrix.Player.Shell;
using Sombrix.Sessions;
using SessionDescriptor = Sombrix.Player.Library.SessionContainer.SessionDescriptor;

namespace Sombrix.Player.Library;

/// <summary>
/// The session information view: title, description, icon, length and features of one entry,
/// the three start overrides, play and delete.
/// </summary>
/// <remarks>Frame thread only; the entry's full icon is read on a worker.</remarks>
public sealed class SessionInfoPresenter : Component
{
    /// <summary>The features text of an entry whose core file cannot be read.</summary>
    public const string UnreadableFeatures = "Unknown (the session file cannot be read)";

    /// <summary>The full icon's longer side at most, in pixels.</summary>
    public const int FullIconSize = 512;

    public const string CustomSettingsName = "CustomSettings";
    public const string OverrideToggleName = "Toggle_Override";
    public const string LoopToggleName = "Toggle_Loop";
    public const string NoMenuToggleName = "Toggle_NoMenu";

    /// <summary>Starts sessions.</summary>
    public ISessionStarter? HubScenManager;

    public SceneObject? deleteButton;

    /// <summary>Play, disabled while the entry's file cannot be read.</summary>
    public VrUGuiButton? playButton;

    public UILabel? titleText;
    public UILabel? descriptionText;
    public UILabel? featuresText;
    public UILabel? lengthText;
    public UIImage? iconImage;

    public VrUGuiToggle? toggleOverride;
    public VrUGuiToggle? toggleLoop;
    public VrUGuiToggle? toggleNoMenu;
    public SceneObject? toggleOverrideObject;
    public SceneObject? toggleLoopObject;
    public SceneObject? toggleNoMenuObject;

    /// <summary>The confirmation view the delete button fills.</summary>
    public SessionDeleteInfoPresenter? DeletePresenter;

    public string filename = "";
    public bool isStandAloneScene;
    public SessionDescriptor? session;
    public Template? mindMassageTemplate;

    /// <summary>Raised after <see cref="SetInfo"/> has filled the view (the screen shows it).</summary>
    public UIEvent<SessionDescriptor> OnShown { get; } = new();

    private int _shown;
    private bool _wired;

    protected override void Awake() => FindToggles();

    protected override void OnEnable() => FindToggles();

    /// <summary>Fills the view with <paramref name="descriptor"/> and clears the overrides.</summary>
    public void SetInfo(SessionDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        FindToggles();
        var shown = ++_shown;
        session = descriptor;
        SetText(titleText, descriptor.Title);
        SetText(descriptionText, descriptor.Description);
        if (iconImage != null)
            iconImage.Texture = descriptor.Icon?.Texture ?? HardcodedSessions.PlaceholderIcon;
        filename = descriptor.filename;
        isStandAloneScene = descriptor.isStandAloneScene;

        SetText(lengthText, descriptor.getLengthFormatted());
        SetText(featuresText, CreateFeaturesText());
        deleteButton?.SetActive(!descriptor.IsBuiltIn);
        if (playButton != null)
            playButton.IsDisabled = !descriptor.isReadable;

        SetOff(toggleOverride);
        SetOff(toggleLoop);
        SetOff(toggleNoMenu);
        toggleOverrideObject?.SetActive(!descriptor.isStandAloneScene);
        toggleLoopObject?.SetActive(false);
        toggleNoMenuObject?.SetActive(false);

        UpdateOverrideSettingsInGeneralManager();
        mindMassageTemplate = descriptor.mindMassageTemplate;
        OnShown.Invoke(descriptor);
        if (!descriptor.IsBuiltIn)
            LoadFullIcon(descriptor, shown);
    }

    /// <summary>
    /// The features text: a built-in entry's own; for an installed one what the scan found, or
    /// <see cref="UnreadableFeatures"/> when its file cannot be read.
    /// </summary>
    public string CreateFeaturesText()
    {
        if (session == null)
            return "";
        if (session.isStandAloneScene || session.mindMassageTemplate != null)
            return session.customSessionFeatures;
        return session.isReadable && session.scannedFeatures != null ? session.scannedFeatures : UnreadableFeatures;
    }

    /// <summary>Starts the shown entry: its scene, its brainwave template, or the session player on its core file.</summary>
    public void OnPlayButton()
    {
        if (session == null)
            return;
        if (HubScenManager == null)
        {
            Log.Error("The library has no scene starter to play a session with.");
            return;
        }
        if (isStandAloneScene)
            HubScenManager.LoadSession(filename);
        else if (mindMassageTemplate != null)
            HubScenManager.LoadPlayer(mindMassageTemplate);
        else if (session.isReadable)
            HubScenManager.LoadPlayer(filename);
    }

    /// <summary>Fills the confirmation view with the shown entry.</summary>
    public void OnDeleteButton()
    {
        if (session != null && !session.IsBuiltIn)
            DeletePresenter?.SetInfo(session);
    }

    /// <summary>Shows the loop and no-menu toggles while the override toggle is on, then copies the toggles.</summary>
    public void UpdateOverrideToggle()
    {
        var on = toggleOverride?.IsOn ?? false;
        toggleLoopObject?.SetActive(on);
        toggleNoMenuObject?.SetActive(on);
        UpdateOverrideSettingsInGeneralManager();
    }

    public void UpdateLoopToggle() => UpdateOverrideSettingsInGeneralManager();

    public void UpdateNoMenuToggle() => UpdateOverrideSettingsInGeneralManager();

    /// <summary>Copies the three toggles into the run-wide <see cref="GeneralManager"/>.</summary>
    public void UpdateOverrideSettingsInGeneralManager()
    {
        var general = GeneralManager.Find(Engine);
        if (general == null)
        {
            Log.Warning("There is no general manager to hold the session overrides.");
            return;
        }
        general.overrideIsSet = toggleOverride?.IsOn ?? false;
        general.overrideNoMenu = toggleNoMenu?.IsOn ?? false;
        general.overrideShouldLoop = toggleLoop?.IsOn ?? false;
    }

    private void FindToggles()
    {
        var settings = Transform.Find(CustomSettingsName);
        if (settings == null)
            return;
        toggleOverrideObject ??= settings.Find(OverrideToggleName)?.SceneObject;
        toggleLoopObject ??= settings.Find(LoopToggleName)?.SceneObject;
        toggleNoMenuObject ??= settings.Find(NoMenuToggleName)?.SceneObject;
        toggleOverride ??= toggleOverrideObject?.GetComponentInChildren<VrUGuiToggle>(includeInactive: true);
        toggleLoop ??= toggleLoopObject?.GetComponentInChildren<VrUGuiToggle>(includeInactive: true);
        toggleNoMenu ??= toggleNoMenuObject?.GetComponentInChildren<VrUGuiToggle>(includeInactive: true);
        if (_wired || toggleOverride == null)
            return;
        _wired = true;
        toggleOverride.OnValueChanged.AddListener(_ => UpdateOverrideToggle());
        toggleLoop?.OnValueChanged.AddListener(_ => UpdateLoopToggle());
        toggleNoMenu?.OnValueChanged.AddListener(_ => UpdateNoMenuToggle());
    }

    /// <summary>Reads the entry's core file on a worker: its full icon replaces the thumbnail, and a file that cannot be read any more is marked so.</summary>
    private void LoadFullIcon(SessionDescriptor descriptor, int shown)
    {
        var path = descriptor.filename;
        Engine.Tasks.Run(async () =>
        {
            await BackgroundTasks.SwitchToWorker();
            Session? core = null;
            Thumbnail? icon = null;
            try
            {
                core = CoreFile.ReadCore(path);
            }
            catch (SessionFileException)
            {
                try
                {
                    core = CoreFile.ReadAlpha(path).getSessionCore();
                }
                catch (SessionFileException e)
                {
                    Log.Warning($"The session file {path} cannot be read: {e.Message}");
                }
            }
            if (core != null)
                icon = LibraryScan.DecodeThumbnail(core, FullIconSize);
            await Engine.Tasks.SwitchToFrameLoop();
            if (IsDestroyed || shown != _shown)
                return;
            var readable = core != null;
            if (readable != descriptor.isReadable)
            {
                descriptor.isReadable = readable;
                SetText(featuresText, CreateFeaturesText());
                if (playButton != null)
                    playButton.IsDisabled = !readable;
            }
            if (icon != null && iconImage != null)
                iconImage.Texture = icon.ToSprite(descriptor.Title).Texture;
        }, "session information");
    }

    private static void SetOff(VrUGuiToggle? toggle)
    {
        if (toggle != null)
            toggle.IsOn = false;
    }

    private static void SetText(UILabel? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
