using Sombrix.Platform.Audio;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>A clip voice of the audio output on a scene object; the voice goes with the object.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class AudioPlayer : Component
{
    private IClipPlayer? _voice;

    /// <summary>The voice, made on first use.</summary>
    public IClipPlayer Voice => _voice ??= Audio.CreatePlayer();

    public AudioClip? clip
    {
        get => _voice?.Clip;
        set => Voice.Clip = value;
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
