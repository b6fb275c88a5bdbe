using System.Diagnostics;
using Sombrix.DizuravIrazi.Views.Brainwave;
using Sombrix.Platform.Events;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;
using Sombrix.Platform.UI;
using Sombrix.Playback;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Scenes;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Views.Preview;

/// <summary>
/// The ribbon's "Preview" (and F5): plays the session being edited, unsaved edits included, in
/// the editor's window with the player's own session scene, under a slim control bar. Escape or
/// Close returns to the editor as it was.
/// </summary>
/// <remarks>
/// Frame thread only. The record is read from the model (a copy); the audio and pictures are
/// read from the working folder; nothing is written. A start later in the session runs the
/// scene's own frames ahead, unseen and unheard, until the session's clock reaches that time.
/// </remarks>
public sealed class SessionPreview : Component
{
    public const string Caption = "Preview";

    /// <summary>Posted when a preview stops (closed, or the session ended), with the session time it stopped at.</summary>
    public sealed record StoppedEvent(double Seconds);

    /// <summary>The preview's ribbon button.</summary>
    public UIButton? Button;

    /// <summary>The editor's canvas, hidden while the preview shows.</summary>
    public UICanvas? EditorCanvas;

    /// <summary>Where the outcome is told (the window's status line).</summary>
    public Action<string>? showStatus;

    private enum Phase
    {
        Closed,
        Loading,
        CatchingUp,
        Playing,
        Restarting,
        Closing,
    }

    private Phase _phase;
    private Session_1_1? _record;
    private double _startAt;
    private bool _catchUp;
    private bool _soundHeld;
    private bool _sceneAsked;
    private readonly Stopwatch _catchUpClock = new();
    private int _savedFrameRate;
    private int _savedVSync;
    private IDisposable? _drawing;
    private Ease _savedEase;
    private Func<bool>? _savedConfirmClose;
    private bool _closeWindowAfter;
    private UIElement? _focusBefore;
    private PreviewBar? _bar;
    private float _activityAt;
    private Playback.Scenes.SessionPlayerRig? _rig;

    /// <summary>True from <see cref="Open"/> until the editor shows again.</summary>
    public bool IsOpen => _phase != Phase.Closed;

    /// <summary>True once the session plays at the time it was started at (after a start's frames ahead).</summary>
    public bool IsPlaying => _phase == Phase.Playing;

    /// <summary>The scene's parts while a preview runs.</summary>
    public Playback.Scenes.SessionPlayerRig? Rig => _rig;

    /// <summary>The control bar while a preview runs.</summary>
    public PreviewBar? Bar => _bar;

    /// <summary>The session time the last preview stopped at, or null before the first.</summary>
    public double? LastStoppedAt { get; private set; }

    /// <summary>How long the last start at a later time took to run its frames ahead.</summary>
    public TimeSpan LastCatchUp { get; private set; }

    /// <summary>Seconds of the session played: 0 in the lead-in, then the runner's clock.</summary>
    public double SessionTime => _rig?.Runner is { sessionRunning: true } runner ? runner.sessionLength - runner.timer : 0;

    /// <summary>The session's length as the runner set it, or 0 before it is known.</summary>
    public double Length => _rig?.Runner is { initialized: true } runner ? runner.sessionLength : 0;

    /// <summary>The duration of a frame the preview runs ahead: one frame at the target rate.</summary>
    public double FrameDuration => 1.0 / Math.Max(1, Time.TargetFrameRate);

    private OldDizuravirazi.FrameRateLimiter? Limiter => OldDizuravirazi.FrameRateLimiter.Find(Engine);

    /// <summary>The session's pause, while a preview runs.</summary>
    public SessionPause? Pause => _rig?.Sound.SceneObject.GetComponent<SessionPause>();

    /// <summary>The preview of <paramref name="engine"/>'s editor, if it has one.</summary>
    public static SessionPreview? Find(Engine engine) => engine.Scenes.FindObjectOfType<SessionPreview>();

    /// <summary>Plays the session being edited from its start, lead-in included, as the player does.</summary>
    public void Open() => Open(null);

    /// <summary>Plays the session being edited from <paramref name="startAt"/> seconds, or from its start (lead-in included) when null.</summary>
    public void Open(double? startAt)
    {
        if (IsOpen || !CurrentSessionModel.hasSession() || Engine.IsInNestedFrames)
            return;
        var ui = UISystem.For(Engine);
        _focusBefore = ui.Focused;
        // A field being typed in gives its text to the model first, as before every command.
        ui.SetFocus(null);
        _record = CopyOf(CurrentSessionModel.CurrentSession!);
        _savedFrameRate = Time.TargetFrameRate;
        _savedVSync = Time.VSyncCount;
        // The player's rate, so the strobe chooses its method as it does there; every frame drawn.
        var rate = SessionFrameRate.For(Engine.Xr, Engine.Display).Rate;
        if (Limiter is { } limiter)
            limiter.SetTargetFrameRate(rate);
        else
            Time.TargetFrameRate = rate;
        _drawing = Engine.Frames.KeepDrawing();
        // The player's session tweens run with the ease its hub sets before any session.
        _savedEase = Tweens.DefaultEase;
        Tweens.DefaultEase = BrainwaveTrace.SessionEase;
        _savedConfirmClose = Engine.Application.ConfirmClose;
        Engine.Application.ConfirmClose = ConfirmClose;
        if (EditorCanvas is not null)
            EditorCanvas.RenderCanvas.Visible = false;
        _bar = PreviewBar.Create(Engine, this, EditorCanvas?.ScaleFactor ?? 1);
        ui.BeginModal(_bar.Canvas);
        _activityAt = (float)Time.UnscaledElapsed;
        Log.Info("Preview of " + (CurrentSessionModel.Title ?? "the session") + " at " + Time.TargetFrameRate + " frames per second");
        Load(startAt);
    }

    /// <summary>Plays the session from <paramref name="seconds"/>: the scene starts afresh and runs its frames ahead to that time.</summary>
    public void StartAt(double seconds)
    {
        if (_phase is Phase.Closed or Phase.Closing or Phase.Restarting)
            return;
        if (_phase is Phase.Loading or Phase.CatchingUp)
        {
            _startAt = seconds;
            _catchUp = true;
            return;
        }
        _phase = Phase.Restarting;
        StartRoutine(Restart(seconds));
    }

    /// <summary>Pauses or resumes; after the slider was moved, play starts at the slider.</summary>
    public void TogglePlay()
    {
        if (_phase != Phase.Playing || Pause is not { } pause)
            return;
        if (pause.IsPaused && _bar is { Timeline.IsMoved: true } bar)
        {
            StartAt(bar.Timeline.Position);
            return;
        }
        pause.Toggle();
    }

    /// <summary>Fades the sound out, ends the preview and shows the editor as it was.</summary>
    public void Close()
    {
        if (_phase is Phase.Closed or Phase.Closing)
            return;
        var stoppedAt = SessionTime;
        _phase = Phase.Closing;
        StartRoutine(CloseAfterFade(stoppedAt));
    }

    /// <summary>The session left by itself (it ended, or could not start): the preview ends.</summary>
    internal void OnSessionLeft()
    {
        if (_phase is Phase.Closed or Phase.Closing)
            return;
        var stoppedAt = _rig?.Runner is { sessionRunning: false, initialized: true } ? Length : SessionTime;
        Finish(stoppedAt);
    }

    /// <summary>The session's own keys (the spirals' arrows) leave the view alone while the bar has the keyboard.</summary>
    internal bool KeysTaken => _bar?.HasKeyboard ?? false;

    /// <summary>Called by the scene as it is built: the preview's camera from the scene's viewpoint, and the preview's hooks.</summary>
    internal static void AddControls(Scene scene, Playback.Scenes.SessionPlayerRig rig)
    {
        var preview = Find(rig.Runner.Engine);
        var cameraObject = scene.CreateObject("PreviewCamera");
        cameraObject.Tag = Camera.MainCameraTag;
        // As the player's own main camera.
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 300;
        });
        rig.Viewpoint.SetupCamera(cameraObject, camera, FlatScreen.Instance);
        scene.CreateObject("PreviewHooks").AddComponent<PreviewSceneHooks>(h => h.Preview = preview);
        preview?.Attach(rig);
    }

    protected override void Awake()
    {
        EventBus.Instance.Register(this);
        Refresh();
    }

    protected override void OnDestroy()
    {
        EventBus.Instance.Unregister(this);
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    public void OnEvent(CurrentSessionModel.SessionLoadedEvent e) => Refresh();

    public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e) => Refresh();

    protected override void Update()
    {
        if (Engine.IsRunningFramesAhead)
            return;
        if (_phase == Phase.Closed)
        {
            if (Input.GetKeyDown(Key.F5) && UISystem.For(Engine).ModalCanvas is null)
                Open();
            return;
        }
        switch (_phase)
        {
            case Phase.Loading:
                BeginWhenReady();
                break;
            case Phase.CatchingUp:
                _catchUpClock.Stop();
                LastCatchUp = _catchUpClock.Elapsed;
                Log.Info($"Preview started at {PreviewBar.TimeText(SessionTime)} after {LastCatchUp.TotalSeconds:0.00} s of frames ahead");
                SeekTrack();
                _phase = Phase.Playing;
                break;
        }
        if (_soundHeld && _phase == Phase.Playing && _rig is { Runner.sessionRunning: true } rig)
        {
            _soundHeld = false;
            rig.Sound.FadeIn();
        }
        UpdateBar();
    }

    private void Load(double? startAt)
    {
        _rig = null;
        _catchUp = startAt is not null;
        _startAt = startAt ?? 0;
        _phase = Phase.Loading;
        if (!Engine.Scenes.IsRegistered(SessionPlayerScene.SceneName))
            Engine.Scenes.Register(new SessionPlayerScene(AddControls));
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        Engine.Scenes.LoadAsync(SessionPlayerScene.SceneName);
        _sceneAsked = true;
    }

    // Queued after the load when that has not happened yet, so a preview closed while its scene
    // loads leaves nothing behind.
    private void UnloadScene()
    {
        if (!_sceneAsked)
            return;
        _sceneAsked = false;
        Engine.Scenes.UnloadAsync(SessionPlayerScene.SceneName);
    }

    private void Attach(Playback.Scenes.SessionPlayerRig rig)
    {
        if (_phase == Phase.Loading)
            _rig = rig;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != SessionPlayerScene.SceneName || _phase != Phase.Loading || _rig is not { } rig || _record is null)
            return;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        // Nothing is heard until the session plays at the time asked for.
        rig.Sound.FadeOut(0);
        _soundHeld = true;
        var folder = SessionFileHandler.WorkingFolder.TrimEnd('/') + "/";
        rig.Runner.initFromRecord(CopyOf(_record), folder, folder + SessionFileHandler.PicturesFolderName + "/");
    }

    private void BeginWhenReady()
    {
        if (_rig is not { } rig)
            return;
        var runner = rig.Runner;
        if (runner.FailureMessage is not null)
        {
            // The scene shows why and leaves by itself.
            _phase = Phase.Playing;
            return;
        }
        if (!runner.initialized)
            return;
        _bar?.SetSession(runner.sessionLength, StageMarks(runner.sessionLength, runner.SessionIsLooping));
        if (!_catchUp)
        {
            _phase = Phase.Playing;
            return;
        }
        var target = Math.Clamp(_startAt, 0, Math.Max(0, runner.sessionLength - 0.5));
        _phase = Phase.CatchingUp;
        _catchUpClock.Restart();
        // The lead-in, then the session up to the time asked for, frame by frame at the preview's rate.
        var frames = (int)Math.Ceiling((runner.timer + target + 10) / FrameDuration);
        Engine.RunFramesAhead(FrameDuration, () => !Reached(target), frames);
    }

    private bool Reached(double target)
    {
        if (_rig is not { } rig || rig.Runner.FailureMessage is not null || _phase != Phase.CatchingUp)
            return true;
        return rig.Runner.sessionRunning && SessionTime >= target;
    }

    private void SeekTrack()
    {
        if (_rig?.Audio is not { clip: { } clip } track)
            return;
        var at = SessionTime;
        if (at < clip.Length)
        {
            track.Voice.Time = (float)at;
            if (!track.isPlaying && _rig.Runner.sessionRunning)
                track.Voice.Play();
        }
        else
        {
            track.Stop();
        }
    }

    private IEnumerator<Wait?> Restart(double seconds)
    {
        if (_rig is { } rig)
            yield return rig.Sound.FadeOut();
        // Closed meanwhile.
        if (_phase != Phase.Restarting)
            yield break;
        UnloadScene();
        Load(seconds);
        _bar?.Timeline.Follow();
    }

    private IEnumerator<Wait?> CloseAfterFade(double stoppedAt)
    {
        if (_rig is { } rig)
            yield return rig.Sound.FadeOut();
        Finish(stoppedAt);
    }

    private void Finish(double stoppedAt)
    {
        if (_phase == Phase.Closed)
            return;
        _phase = Phase.Closed;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        UnloadScene();
        _rig = null;
        _record = null;
        var ui = UISystem.For(Engine);
        if (_bar is not null)
        {
            ui.EndModal(_bar.Canvas);
            Engine.DestroyNow(_bar.Canvas.SceneObject);
            _bar = null;
        }
        if (EditorCanvas is not null)
            EditorCanvas.RenderCanvas.Visible = true;
        _drawing?.Dispose();
        _drawing = null;
        if (Limiter is { } limiter)
            limiter.SetTargetFrameRate(_savedFrameRate);
        else
        {
            Time.TargetFrameRate = _savedFrameRate;
            Time.VSyncCount = _savedVSync;
        }
        Tweens.DefaultEase = _savedEase;
        if (Engine.Application.ConfirmClose == ConfirmClose)
            Engine.Application.ConfirmClose = _savedConfirmClose;
        if (_focusBefore is { IsDestroyed: false, IsActiveAndEnabled: true } focus)
            ui.SetFocus(focus);
        _focusBefore = null;
        LastStoppedAt = stoppedAt;
        var text = "Preview stopped at " + PreviewBar.TimeText(stoppedAt) + ".";
        Log.Info(text);
        showStatus?.Invoke(text);
        EventBus.Instance.PostEvent(new StoppedEvent(stoppedAt));
        if (_closeWindowAfter)
        {
            _closeWindowAfter = false;
            Engine.Application.RequestClose();
        }
    }

    // Closing the window while the preview plays ends the preview first (its sound fades out),
    // then asks the editor's own question.
    private bool ConfirmClose()
    {
        if (!IsOpen)
            return _savedConfirmClose?.Invoke() ?? true;
        _closeWindowAfter = true;
        Close();
        return false;
    }

    private void UpdateBar()
    {
        if (_bar is not { } bar)
            return;
        var input = Input;
        var now = (float)Time.UnscaledElapsed;
        if (input.MouseDelta != System.Numerics.Vector2.Zero || input.AnyKeyDown || input.AnyKey)
            _activityAt = now;
        var paused = Pause is { IsPaused: true };
        var busy = _phase != Phase.Playing;
        bar.Show(busy || paused || bar.IsPointerOver || now - _activityAt < PreviewBar.IdleSeconds, Time.UnscaledDeltaTime);
        bar.Refresh(SessionTime, busy ? _phase == Phase.Closing ? PreviewBar.ClosingText : PreviewBar.StartingText(_catchUp ? _startAt : 0) : null, paused);
    }

    private static IReadOnlyList<double> StageMarks(double length, bool looping)
    {
        var settings = CurrentSessionModel.MindSyncSettings;
        if (settings is null || !(settings.UseBinauralBeats || settings.UseSlowStrobe || settings.UseIsochronicTones) || !(length > 0))
            return [];
        return BrainwaveTrace.Compute(settings, length, looping, 1).Stages.Select(s => s.Time).ToList();
    }

    private void Refresh()
    {
        if (Button is not null)
            Button.Interactable = CurrentSessionModel.hasSession();
    }

    // What the next Save would write, read back: the scene's runner may change its record.
    private static Session_1_1 CopyOf(Session_1_1 record)
    {
        using var stream = new MemoryStream();
        CoreFile.Write(stream, record);
        stream.Position = 0;
        return CoreFile.Read(stream);
    }

    private sealed class FlatScreen : IViewPlatform
    {
        public static readonly FlatScreen Instance = new();

        public bool IsFlatScreen => true;
    }
}

/// <summary>The preview's hooks in the session scene: where the session leaves to, and whether its keys are free.</summary>
public sealed class PreviewSceneHooks : Component, ISceneTransitions, ISessionMenu
{
    public SessionPreview? Preview;

    public bool IsMenuOpen => Preview?.KeysTaken ?? false;

    public void TransitionTo(string sceneName) => Preview?.OnSessionLeft();
}
