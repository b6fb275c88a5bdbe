namespace Sombrix.Platform.Audio;

/// <summary>
/// The play state and position of one clip voice, advanced by a clock. Every output's clip
/// voices share these rules, so a voice keeps the same time with a device and without one.
/// </summary>
/// <remarks>
/// Rules: <see cref="Play"/> resumes a paused voice, starts a stopped one from its position and
/// restarts a playing one from the start; <see cref="Stop"/> and the end of a clip that does not
/// loop rewind to 0; a looping clip wraps. Frame thread only.
/// </remarks>
public sealed class ClipClock
{
    private AudioClip? _clip;
    private float _volume = 1f;

    /// <summary>The clip; changing it stops the voice and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            Stop();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>0 to 1; values outside are clamped, NaN reads as 0.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Play position in seconds, from 0 to the clip's length.</summary>
    public double Position { get; private set; }

    /// <summary>The clip's length in seconds; 0 without a clip.</summary>
    public double Length => _clip?.Duration ?? 0;

    /// <summary>Starts or resumes playing; restarts from 0 when already playing. Nothing without a clip.</summary>
    public void Play()
    {
        if (_clip == null)
            return;
        if (IsPlaying || Position >= Length)
            Position = 0;
        IsPlaying = true;
    }

    /// <summary>Stops advancing and keeps the position.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Stops and rewinds to 0.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    /// <summary>Moves the position, clamped to the clip; NaN moves to 0.</summary>
    public void Seek(double seconds) =>
        Position = double.IsNaN(seconds) ? 0 : Math.Clamp(seconds, 0, Length);

    /// <summary>Moves the position on by <paramref name="deltaTime"/> seconds while playing.</summary>
    /// <returns>True when the clip wrapped round or ended in this step.</returns>
    public bool Advance(double deltaTime)
    {
        if (!IsPlaying || !(deltaTime > 0))
            return false;
        var length = Length;
        if (length <= 0)
        {
            Stop();
            return true;
        }
        var position = Position + deltaTime;
        if (position < length)
        {
            Position = position;
            return false;
        }
        if (Loop)
            Position = position % length;
        else
            Stop();
        return true;
    }
}
