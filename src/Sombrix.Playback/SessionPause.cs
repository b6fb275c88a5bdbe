using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>
/// Pauses and resumes a playing session: the session timer, the text script, the subliminals,
/// the brainwave sequence and everything else on the session's clock stand still, the strobe goes
/// dark, and the audio track and the tone fade out (no click) and stop. Resuming fades them back
/// in where they stopped; the session then ends later by the time it was paused.
/// </summary>
/// <remarks>
/// Frame thread only. The session's clock is the engine's scaled time: a pause sets the time
/// scale to 0, so what runs on unscaled time (interface fades, the pointer) goes on. The scale is
/// put back when the pause ends or the component goes.
/// </remarks>
public sealed class SessionPause : Component
{
    /// <summary>The session's sound (track and tone under one volume); scene setting.</summary>
    public SessionSound? Sound;

    /// <summary>The strobe, dark while paused; scene setting.</summary>
    public BlinkManager? Strobe;

    private float _scaleBefore = 1;
    private bool _trackWasPlaying;
    private float _trackTime;
    private bool _strobeWasActive;
    private Routine? _stopping;
    private double _pausedAt;

    /// <summary>True from <see cref="Pause"/> until <see cref="Resume"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds the session has stood still so far (pauses that ended, and the one running now).</summary>
    public double PausedSeconds => _pausedBefore + (IsPaused ? Time.UnscaledElapsed - _pausedAt : 0);

    private double _pausedBefore;

    /// <summary>The session scene's pause, or null.</summary>
    public static SessionPause? Find(Engine engine) => engine.Scenes.FindObjectOfType<SessionPause>();

    public void Toggle()
    {
        if (IsPaused)
            Resume();
        else
            Pause();
    }

    public void Pause()
    {
        if (IsPaused)
            return;
        IsPaused = true;
        _pausedAt = Time.UnscaledElapsed;
        _scaleBefore = Time.TimeScale;
        Time.TimeScale = 0;
        var track = Sound?.Track;
        _trackWasPlaying = track is { isPlaying: true };
        _trackTime = track?.time ?? 0;
        if (Strobe != null)
        {
            _strobeWasActive = Strobe.SceneObject.ActiveSelf;
            Strobe.SceneObject.SetActive(false);
        }
        _stopping = StartRoutine(FadeAndStop());
        Log.Info("Session paused");
    }

    public void Resume()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        _pausedBefore += Time.UnscaledElapsed - _pausedAt;
        Time.TimeScale = _scaleBefore;
        StopRoutine(_stopping);
        _stopping = null;
        if (Strobe != null && _strobeWasActive)
            Strobe.SceneObject.SetActive(true);
        var track = Sound?.Track;
        if (track != null && _trackWasPlaying)
        {
            // The fade-out ran a moment past the pause: start where the session stood still.
            track.Voice.Time = _trackTime;
            track.Voice.Play();
        }
        Sound?.FadeIn();
        Log.Info("Session resumed");
    }

    protected override void OnDisable()
    {
        if (!IsPaused)
            return;
        // The scene goes while paused: give the run its clock back, leave the sound to the scene.
        IsPaused = false;
        Time.TimeScale = _scaleBefore;
    }

    private IEnumerator<Wait?> FadeAndStop()
    {
        if (Sound != null)
            yield return Sound.FadeOut();
        var track = Sound?.Track;
        if (track != null && _trackWasPlaying)
        {
            track.Voice.Pause();
            track.Voice.Time = _trackTime;
        }
    }
}
