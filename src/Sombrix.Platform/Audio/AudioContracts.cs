namespace Sombrix.Platform.Audio;

/// <summary>
/// A pull source of interleaved 32-bit float samples; the audio-file decoders implement it.
/// </summary>
/// <remarks>Not thread-safe: one reader at a time.</remarks>
public interface ISampleSource : IDisposable
{
    int Channels { get; }

    int SampleRate { get; }

    /// <summary>Length in frames (samples per channel), or -1 while unknown.</summary>
    long LengthFrames { get; }

    /// <summary>Read position in frames.</summary>
    long Position { get; set; }

    /// <summary>Fills <paramref name="interleaved"/> from the position on; returns the frames read (0 at the end).</summary>
    int Read(Span<float> interleaved);
}

/// <summary>How far a clip's loading has come.</summary>
public enum AudioClipLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>
/// Audio generated on the audio thread, filling an interleaved buffer in place (the tone
/// generator of the brainwave synchronisation is one).
/// </summary>
/// <remarks>
/// Called on the audio device's thread. Implementations read their controls without locks and
/// allocate nothing.
/// </remarks>
public interface IAudioFilter
{
    /// <param name="data">Interleaved samples, <paramref name="channels"/> per frame.</param>
    /// <param name="channels">At least two.</param>
    void OnAudioFilterRead(Span<float> data, int channels);
}

/// <summary>One voice that plays an <see cref="AudioClip"/>.</summary>
/// <remarks>Frame thread only.</remarks>
public interface IClipPlayer : IDisposable
{
    AudioClip? Clip { get; set; }

    bool Loop { get; set; }

    /// <summary>
    /// 0 to 1. A change while the voice plays ramps over <see cref="VoiceGain.DeclickSeconds"/>,
    /// so it never clicks.
    /// </summary>
    float Volume { get; set; }

    /// <summary>The level the voice has reached on its way to <see cref="Volume"/> (the audio thread's last frame).</summary>
    float Level { get; }

    /// <summary>Moves the volume to <paramref name="volume"/> in a straight line over <paramref name="seconds"/>.</summary>
    void FadeTo(float volume, float seconds);

    bool IsPlaying { get; }

    /// <summary>
    /// Play position in seconds, 0 to the clip's length; advances with the clock even when no
    /// device plays it. Setting it seeks.
    /// </summary>
    float Time { get; set; }

    /// <summary>
    /// Starts playing from <see cref="Time"/> (resumes after <see cref="Pause"/>); when already
    /// playing, restarts from the start. Nothing without a clip.
    /// </summary>
    void Play();

    /// <summary>Stops playing and keeps <see cref="Time"/>.</summary>
    void Pause();

    /// <summary>Stops playing and rewinds to 0, as the end of a clip that does not loop does.</summary>
    void Stop();
}

/// <summary>A generator attached to the output; dispose to detach it.</summary>
public interface IGeneratorVoice : IDisposable
{
    /// <summary>The rate the filter is called at, in frames per second.</summary>
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Frames the filter has filled so far.</summary>
    /// <remarks>Safe to read from any thread.</remarks>
    long FramesRendered { get; }

    /// <summary>The volume the filter's output is scaled by, 0 to 1 (last asked for).</summary>
    float Volume { get; }

    /// <summary>The level the voice has reached on its way to <see cref="Volume"/> (the audio thread's last frame).</summary>
    float Level { get; }

    /// <summary>
    /// Scales the filter's output to <paramref name="volume"/> in a straight line over
    /// <paramref name="seconds"/>, per sample on the audio thread.
    /// </summary>
    /// <remarks>Frame thread.</remarks>
    void FadeTo(float volume, float seconds);
}

/// <summary>The audio device of a host: clip voices and audio-thread generators.</summary>
/// <remarks>
/// Frame thread only, except the filters, which run on the audio thread. Without a device every
/// voice stays silent but keeps time, so sessions still run and end.
/// </remarks>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when a real device plays the output.</summary>
    bool IsDeviceReady { get; }

    IClipPlayer CreatePlayer();

    /// <summary>
    /// Starts calling <paramref name="filter"/> on the audio thread at <paramref name="sampleRate"/>
    /// (8 000 to 384 000; the device resamples) with <paramref name="channels"/> (2 to 8) channels,
    /// its output scaled by <paramref name="volume"/> from the first frame on.
    /// </summary>
    IGeneratorVoice AddGenerator(IAudioFilter filter, int sampleRate, int channels, float volume = 1f);

    /// <summary>Called once per frame by the host with the frame's unscaled duration.</summary>
    void Update(double deltaTime);
}
