using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;
using Sombrix.Platform.UI;
using Sombrix.Playback;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Placement;

namespace Sombrix.Player.Shell;

/// <summary>
/// The in-session menu: a small panel called up by a fire input, the back key or a magnet pull,
/// placed before the current gaze. It offers quit, next and previous spiral, locking the spiral
/// to the head and realignment, a short modal step in which the next input after a safety second
/// fixes the spiral where the user now looks. Opening it never pauses the session.
/// </summary>
/// <remarks>Frame thread only. A component of the session scene; the panel is a separate object.</remarks>
public sealed class MenuManager : Component, ISessionMenu
{
    /// <summary>The tag of the particle effect played while realigning.</summary>
    public const string HookTag = "Spiral-Lock-Hook";

    /// <summary>The panel; its first group is faded and made click-through.</summary>
    public SceneObject? MenuObject;

    public float FadeTimeSeconds = 0.5f;
    public bool isMenuOpen;
    public bool isMenuTransitioning;
    public bool isRealigning;
    public float realignSafetyTime = 1;
    public float realignSafetyTimer;

    /// <summary>The panel's position minus the main camera's, measured when the menu starts.</summary>
    public Vector3 positionOffset;

    /// <summary>
    /// The session scene's viewpoint, where the main camera stands once the scene flow has handed
    /// it over; the offset is measured from it (the main camera when not set).
    /// </summary>
    public SceneObject? Viewpoint;

    public Staredown? GazerObject;
    public ZupVrManager? vrManager;
    public VrUGuiToggle? LockSpiralToHeadToggle;
    public VrUGuiButton? RealignButton;

    /// <summary>The hint shown while realigning.</summary>
    public SceneObject? TapToSetText;

    /// <summary>The effect on the spiral while realigning; the emitter tagged "Spiral-Lock-Hook" when not set.</summary>
    public ParticleEmitter? SpecialHookEffect;

    /// <summary>The button that pauses and resumes the session ("Pause" / "Resume").</summary>
    public VrUGuiButton? PauseButton;

    /// <summary>Shows the time played and the session's length ("12:30 of 20:00").</summary>
    public UILabel? TimeLabel;

    /// <summary>The desktop key that pauses and resumes (Space is a fire input there).</summary>
    public Key PauseKey = Key.P;

    private iVrGui? _chosenBeforeRealign;
    private int _restoreChoiceFrame = int.MaxValue;
    private SessionManager? _runner;
    private SessionPause? _pause;
    private int _shownPlayed = -1, _shownLength = -1;
    private bool _shownPaused;
    private readonly System.Text.StringBuilder _timeText = new();
    // Every "m:ss of L" of the session's length, made together when the menu first shows it, so
    // the label changing each second while the menu stays open makes no garbage.
    private string[] _timeTexts = [];
    private int _timeTextsLength = -1;
    private const int MaxTimeTexts = 4 * 3600;

    private UIGroup? menuFadingCanvasGroup;
    private Tween? _fade;
    private Action? _onOpened, _onClosed;

    /// <summary>Shown, or on its way in or out (the session's own keys leave the view alone meanwhile).</summary>
    public bool IsMenuOpen => isMenuOpen || isMenuTransitioning;

    /// <summary>The panel's fading group.</summary>
    public UIGroup? MenuGroup => menuFadingCanvasGroup ??= MenuObject?.GetComponentInChildren<UIGroup>(includeInactive: true);

    public void OpenMenu()
    {
        if (MenuObject == null)
            return;
        isMenuTransitioning = true;
        PlaceInFront();
        MenuObject.SetActive(true);
        Fade(1, _onOpened ??= OnMenuOpened);
    }

    public void CloseMenu()
    {
        if (MenuObject == null)
            return;
        isMenuTransitioning = true;
        if (MenuGroup is { } group)
            group.BlocksPointing = false;
        Fade(0, _onClosed ??= OnMenuClosed);
        GazerObject?.SetActive(false);
        vrManager?.ShowControllers(false);
    }

    public void OnClickQuit()
    {
        Dim();
        // The way out fades on the run's clock: it must not stand still with the session.
        Pause?.Resume();
        Scenes.FindObjectOfType<QuitSessionOnEscape>()?.ExitSession();
    }

    public void OnClickNextSpiral() => StepSpiral(+1);

    public void OnClickPrevSpiral() => StepSpiral(-1);

    /// <summary>Pauses a playing session or resumes a paused one; the pause button's caption follows.</summary>
    public void OnClickPause()
    {
        Pause?.Toggle();
        UpdatePauseCaption();
    }

    /// <summary>The session's pause, or null when the scene has none.</summary>
    public SessionPause? Pause => _pause is { IsDestroyed: false } p ? p : _pause = SessionPause.Find(Engine);

    /// <summary>Writes "12:30 of 20:00" (played and length, minutes and seconds) into <paramref name="text"/>.</summary>
    public static void FormatTimePlayed(System.Text.StringBuilder text, int playedSeconds, int lengthSeconds)
    {
        text.Clear();
        AppendClock(text, playedSeconds);
        text.Append(" of ");
        AppendClock(text, lengthSeconds);
    }

    private static void AppendClock(System.Text.StringBuilder text, int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (seconds >= 3600)
        {
            text.Append(seconds / 3600).Append(':');
            Two(text, seconds / 60 % 60);
        }
        else
        {
            text.Append(seconds / 60);
        }
        text.Append(':');
        Two(text, seconds % 60);
    }

    private static void Two(System.Text.StringBuilder text, int value) => text.Append((char)('0' + value / 10)).Append((char)('0' + value % 10));

    private void StepSpiral(int step)
    {
        if (Scenes.FindObjectOfType<SpiralChanger>() is not { } changer)
            return;
        if (step > 0)
            changer.NextSpiral();
        else
            changer.PreviousSpiral();
    }

    private void UpdatePauseCaption()
    {
        var paused = Pause is { IsPaused: true };
        PauseButton?.SetText(paused ? "Resume" : "Pause");
        _shownPaused = paused;
    }

    private void UpdateTimeLabel()
    {
        if (TimeLabel == null)
            return;
        _runner ??= Scenes.FindObjectOfType<SessionManager>();
        if (_runner == null)
            return;
        var length = _runner.initialized ? (int)MathF.Round(_runner.sessionLength) : 0;
        var played = _runner.sessionRunning ? (int)MathF.Floor(MathF.Max(0, _runner.sessionLength - _runner.timer)) : 0;
        played = Math.Min(played, length);
        if (played == _shownPlayed && length == _shownLength)
            return;
        _shownPlayed = played;
        _shownLength = length;
        if (length > MaxTimeTexts)
        {
            // Longer than any session is meant to be: each second's text is made when shown.
            FormatTimePlayed(_timeText, played, length);
            TimeLabel.Text = _timeText.ToString();
            return;
        }
        if (length != _timeTextsLength)
        {
            _timeTexts = new string[length + 1];
            for (var i = 0; i <= length; i++)
            {
                FormatTimePlayed(_timeText, i, length);
                _timeTexts[i] = _timeText.ToString();
            }
            _timeTextsLength = length;
        }
        TimeLabel.Text = _timeTexts[played];
    }

    /// <summary>The lock toggle changed: on locks the spiral to the head, off sets it straight ahead; the realign button shows only while off.</summary>
    public void UpdateLock(bool on)
    {
        var placement = Scenes.FindObjectOfType<FxPositionManager>();
        if (on)
            placement?.LockSpiralToHead();
        else
            placement?.RealignSpiralToHead();
        RealignButton?.SceneObject.SetActive(!on);
    }

    public void StartRealign()
    {
        // The dimmed panel lets the pointer through and drops its choice; the keys get it back afterwards.
        _chosenBeforeRealign = GazerObject is { lastSelectionThroughCursorNavigation: true } g ? g.currentVrGuiObject : null;
        Dim();
        TapToSetText?.SetActive(true);
        isRealigning = true;
        realignSafetyTimer = realignSafetyTime;
        Scenes.FindObjectOfType<FxPositionManager>()?.LockSpiralToHead();
        SpecialHookEffect?.Play();
    }

    public void FinishRealign()
    {
        Log.Info("FinishRealign...");
        if (MenuGroup is { } group)
        {
            group.BlocksPointing = true;
            group.Alpha = 1;
        }
        TapToSetText?.SetActive(false);
        isRealigning = false;
        realignSafetyTimer = realignSafetyTime;
        Scenes.FindObjectOfType<FxPositionManager>()?.RealignSpiralToHead();
        SpecialHookEffect?.Stop();
        // Given back in the next frame: the tap that ended the realignment must not press it.
        _restoreChoiceFrame = Time.FrameCount + 1;
    }

    /// <summary>The magnet pull opens the menu when it is closed.</summary>
    public void OnCardBoardTrigger()
    {
        if (!isMenuOpen && !isMenuTransitioning)
            OpenMenu();
    }

    protected override void OnEnable()
    {
        GazerObject?.SetActive(false);
        vrManager = ZupVrManager.Find(Engine);
    }

    protected override void Start()
    {
        // The flow may hand the camera over after this start: measure from where it will stand.
        var head = Viewpoint?.Transform.Position ?? Camera.Main(Engine)?.Transform.Position ?? Vector3.Zero;
        if (MenuObject != null)
            positionOffset = MenuObject.Transform.Position - head;

        var exit = Scenes.FindObjectOfType<QuitSessionOnEscape>();
        if (GeneralManager.Find(Engine) is { overrideIsSet: true, overrideNoMenu: true })
        {
            MenuObject?.SetActive(false);
            TapToSetText?.SetActive(false);
            if (exit != null)
                exit.checkInput = true;
            SceneObject.SetActive(false);
            return;
        }
        if (exit != null)
            exit.checkInput = false;
        GazerObject ??= Staredown.Find(Engine);
        GazerObject?.SetActive(false);

        if (MenuObject?.GetComponent<CardboardMagnetSensor>() is not null || GetComponent<CardboardMagnetSensor>() is not null)
            CardboardMagnetSensor.OnCardboardTrigger += OnCardBoardTrigger;

        if (LockSpiralToHeadToggle != null)
        {
            LockSpiralToHeadToggle.IsOn = Preferences.GetInt(SettingsUiManager.lockSpiralToHeadPrefString, 0) > 0;
            RealignButton?.SceneObject.SetActive(!LockSpiralToHeadToggle.IsOn);
            if (vrManager?.CurrentVrPlatform == VrPlatform.DAYDREAM)
                LockSpiralToHeadToggle.Transform.Parent?.SceneObject.SetActive(false);
        }
        if (SpecialHookEffect == null && Scenes.FindWithTag(HookTag) is { } hook)
            SpecialHookEffect = hook.GetComponent<ParticleEmitter>();
        SpecialHookEffect?.Stop();
        TapToSetText?.SetActive(false);
        if (MenuGroup is { } group)
            group.Alpha = 0;
        OnMenuClosed();
    }

    protected override void Update()
    {
        // The menu keeps the run's clock: a paused session's menu still fades and times its realignment.
        if (isRealigning)
            realignSafetyTimer -= Time.UnscaledDeltaTime;
        if (isMenuOpen || isMenuTransitioning)
            UpdateTimeLabel();
        if (Time.FrameCount >= _restoreChoiceFrame)
            RestoreChoice();
        if (Pause is { } pause && pause.IsPaused != _shownPaused)
            UpdatePauseCaption();
        if (Input.GetKeyDown(PauseKey) && vrManager is not { CurrentVrPlatform: not VrPlatform.NONE })
            OnClickPause();
        if (isMenuTransitioning)
            return;
        vrManager ??= ZupVrManager.Find(Engine);
        var any = vrManager?.GetInput(UnifiedInput.ANY) ?? false;
        var escape = Input.GetKeyUp(InputManager.BackKey);
        if (!any && !escape)
            return;
        if (!isMenuOpen)
        {
            OpenMenu();
            return;
        }
        // While realigning every input belongs to the realignment: within the safety time it is ignored.
        if (isRealigning)
        {
            if (realignSafetyTimer < 0)
                FinishRealign();
            return;
        }
        if (escape)
            CloseMenu();
    }

    protected override void OnDestroy() => CardboardMagnetSensor.OnCardboardTrigger -= OnCardBoardTrigger;

    private void RestoreChoice()
    {
        _restoreChoiceFrame = int.MaxValue;
        if (!isRealigning && _chosenBeforeRealign is { } chosen && GazerObject is { isActivated: true } pointer && VrActivation.IsUsable(chosen))
            pointer.SelectByKeyboard(chosen);
        _chosenBeforeRealign = null;
    }

    private void OnMenuOpened()
    {
        isMenuTransitioning = false;
        if (MenuGroup is { } group)
            group.BlocksPointing = true;
        GazerObject ??= Staredown.Find(Engine);
        GazerObject?.SetActive(true);
        isMenuOpen = true;
        vrManager?.ShowControllers(true);
    }

    private void OnMenuClosed()
    {
        isMenuTransitioning = false;
        GazerObject?.SetActive(false);
        MenuObject?.SetActive(false);
        isMenuOpen = false;
    }

    private void Dim()
    {
        if (MenuGroup is not { } group)
            return;
        group.BlocksPointing = false;
        group.Alpha = 0.25f;
    }

    private void Fade(float alpha, Action done)
    {
        _fade?.Cancel();
        if (MenuGroup is not { } group)
        {
            done();
            return;
        }
        _fade = Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, FadeTimeSeconds).SetUnscaled().OnComplete(done);
    }

    // Straight ahead of the current gaze at the distance and height offset measured at the start; computed, not
    // parented, so the panel never moves into the camera's scene.
    private void PlaceInFront()
    {
        if (MenuObject == null || Camera.Main(Engine) is not { } camera)
            return;
        var head = camera.Transform;
        var panel = MenuObject.Transform;
        panel.Position = head.Position + Vector3.Transform(positionOffset, head.Rotation);
        panel.Rotation = head.Rotation;
        if (TapToSetText != null)
        {
            TapToSetText.Transform.Position = panel.Position + Vector3.Transform(new Vector3(0, 0, -0.08f), head.Rotation);
            TapToSetText.Transform.Rotation = head.Rotation;
        }
    }
}
