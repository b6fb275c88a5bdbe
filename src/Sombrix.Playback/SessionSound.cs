using Sombrix.Platform.Audio;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Playback;

/// <summary>
/// The session's sound as one: the audio track and the brainwave tone under one master volume,
/// faded out and in without a click. Leaving the session fades it out before the scene goes; a
/// pause fades it out before the track stops and in after it plays again.
/// </summary>
/// <remarks>
/// Frame thread only. The fades themselves run per sample on the audio thread
/// (<see cref="VoiceGain"/>); <see cref="FadeOut"/>'s wait ends when the audio thread reports the
/// voices silent, after the fade's own time when no device plays them, and at the latest
/// <see cref="FadeWaitLimit"/> after it.
/// </remarks>
public sealed class SessionSound : Component
{
    /// <summary>How long the session's sound takes to fade out or in.</summary>
    public const float FadeSeconds = 0.05f;

    /// <summary>How much longer than the fade a wait lasts when the audio thread does not report silence (no device, a stalled device).</summary>
    public const float FadeWaitLimit = 0.25f;

    /// <summary>The session's audio track (scene setting).</summary>
    public AudioPlayer? Track;

    /// <summary>The brainwave tone (scene setting).</summary>
    public Sinus? Tone;

    private float _master = 1;

    /// <summary>
    /// The volume of track and tone together, 0 to 1; a change ramps without a click. It starts
    /// at the stored <see cref="PlaybackPreferences.SessionVolume"/>.
    /// </summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            Apply(VoiceGain.DeclickSeconds);
        }
    }

    /// <summary>True from <see cref="FadeOut"/> until <see cref="FadeIn"/>.</summary>
    public bool IsFadedOut { get; private set; }

    /// <summary>True when nothing of the session is heard: the track is not playing or at level 0, the tone is off or at level 0.</summary>
    public bool IsSilent
    {
        get
        {
            var track = Track == null || !Track.isPlaying || Track.Level == 0;
            var tone = Tone?.Voice is not { } voice || voice.Level == 0;
            return track && tone;
        }
    }

    /// <summary>
    /// Fades track and tone to silence over <paramref name="seconds"/>; the wait it returns ends
    /// once that is heard. They stay silent (a tone switched on later too) until <see cref="FadeIn"/>.
    /// </summary>
    public Wait FadeOut(float seconds = FadeSeconds)
    {
        IsFadedOut = true;
        Apply(seconds);
        var start = Time.UnscaledElapsed;
        return Wait.Until(() =>
        {
            var elapsed = Time.UnscaledElapsed - start;
            // Without a device nothing is heard: the fade's own time is enough.
            return elapsed >= seconds && (IsSilent || !Audio.IsDeviceReady || elapsed >= seconds + FadeWaitLimit);
        });
    }

    /// <summary>Brings track and tone back to <see cref="MasterVolume"/> over <paramref name="seconds"/>; play the track first.</summary>
    public void FadeIn(float seconds = FadeSeconds)
    {
        IsFadedOut = false;
        Apply(seconds);
    }

    protected override void Awake()
    {
        _master = Math.Clamp(Preferences.GetFloat(PlaybackPreferences.SessionVolume, 1f), 0, 1);
        Apply(0);
    }

    private void Apply(float seconds)
    {
        var volume = IsFadedOut ? 0 : _master;
        Track?.FadeTo(volume, seconds);
        Tone?.FadeTo(volume, seconds);
    }
}
