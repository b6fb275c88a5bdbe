using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Audio;

/// <summary>
/// Plays a clip from a scene object through a voice of the engine's audio output. The voice is
/// made on first use and goes with the component; deactivating the object stops it.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class AudioSource : Component
{
    private IClipPlayer? _voice;
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;

    /// <summary>The voice on the engine's output.</summary>
    public IClipPlayer Voice
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDestroyed, this);
            if (_voice == null)
            {
                _voice = Audio.CreatePlayer();
                _voice.Loop = _loop;
                _voice.Volume = _volume;
                _voice.Clip = _clip;
            }
            return _voice;
        }
    }

    /// <summary>The clip; changing it stops and rewinds.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _voice?.Clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice?.Loop = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _voice?.Volume ?? _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            _voice?.Volume = _volume;
        }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Play position in seconds; setting it seeks. (<see cref="Component.Time"/> is the engine's clock.)</summary>
    public float PlaybackTime
    {
        get => _voice?.Time ?? 0;
        set => Voice.Time = value;
    }

    /// <summary>Plays from <see cref="PlaybackTime"/>; restarts when already playing (see <see cref="IClipPlayer.Play"/>).</summary>
    public void Play() => Voice.Play();

    /// <summary>Plays from the start, whatever the voice was doing.</summary>
    public void PlayFromStart()
    {
        Voice.Stop();
        Voice.Play();
    }

    public void Pause() => _voice?.Pause();

    public void Stop() => _voice?.Stop();

    protected override void OnDisable() => _voice?.Stop();

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
