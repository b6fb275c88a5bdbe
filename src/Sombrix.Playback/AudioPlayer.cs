using Sombrix.Platform.Audio;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>A clip voice of the audio output on a scene object; the voice goes with the object.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class AudioPlayer : Component
{
    private IClipPlayer? _voice;
    private float _volume = 1;

    /// <summary>The voice, made on first use.</summary>
    public IClipPlayer Voice
    {
        get
        {
            if (_voice == null)
            {
                _voice = Audio.CreatePlayer();
                _voice.FadeTo(_volume, 0);
            }
            return _voice;
        }
    }

    /// <summary>0 to 1; a change while playing ramps without a click.</summary>
    public float Volume
    {
        get => _volume;
        set => FadeTo(value, VoiceGain.DeclickSeconds);
    }

    /// <summary>The level the voice has reached on its way to <see cref="Volume"/>.</summary>
    public float Level => _voice?.Level ?? _volume;

    /// <summary>Moves <see cref="Volume"/> to <paramref name="volume"/> in a straight line over <paramref name="seconds"/>.</summary>
    public void FadeTo(float volume, float seconds)
    {
        _volume = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0, 1);
        _voice?.FadeTo(_volume, seconds);
    }

    public AudioClip? clip
    {
        get => _voice?.Clip;
        set => Voice.Clip = value;
    }

    /// <summary>The clip wraps round to its start sample by sample instead of ending.</summary>
    public bool Loop
    {
        get => _voice?.Loop ?? false;
        set => Voice.Loop = value;
    }

    public bool isPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Play position in seconds.</summary>
    public float time => _voice?.Time ?? 0;

    /// <summary>Plays the clip from its start.</summary>
    public void PlayFromStart()
    {
        Voice.Stop();
        Voice.Play();
    }

    public void Stop() => _voice?.Stop();

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
