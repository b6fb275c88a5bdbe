using Raylib_cs;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Raylib.Audio;

/// <summary>
/// A generator played through a raylib audio stream of 32-bit float frames at the rate it asked
/// for; miniaudio converts to the device's rate and format.
/// </summary>
/// <remarks>
/// <see cref="Fill"/> runs on raylib's mixing thread; everything else on the frame thread.
/// </remarks>
internal sealed class RaylibGeneratorVoice : IGeneratorVoice
{
    private readonly RaylibAudioOutput _owner;
    private readonly int _slot;
    private readonly VoiceGain _gain;
    private AudioStream _stream;
    private long _framesRendered;
    private Exception? _fault;
    private bool _faultReported;
    private bool _disposed;

    private RaylibGeneratorVoice(RaylibAudioOutput owner, IAudioFilter filter, int sampleRate, int channels, int slot, float volume)
    {
        _owner = owner;
        Filter = filter;
        SampleRate = sampleRate;
        Channels = channels;
        _slot = slot;
        _gain = new VoiceGain(volume);
    }

    public IAudioFilter Filter { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public long FramesRendered => Interlocked.Read(ref _framesRendered);

    public float Volume => _gain.Volume;

    public float Level => _gain.Level;

    public void FadeTo(float volume, float seconds) => _gain.FadeTo(volume, seconds);

    /// <summary>Opens the stream and starts it; null when no slot or stream can be had.</summary>
    public static unsafe RaylibGeneratorVoice? TryStart(RaylibAudioOutput owner, IAudioFilter filter, int sampleRate, int channels, float volume)
    {
        var slot = AudioCallbacks.TakeGeneratorSlot();
        if (slot < 0)
            return null;
        AudioCallbacks.OpenGeneratorSlot(slot, channels);
        var stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
        {
            AudioCallbacks.ReleaseGeneratorSlot(slot);
            return null;
        }
        var voice = new RaylibGeneratorVoice(owner, filter, sampleRate, channels, slot, volume) { _stream = stream };
        AudioCallbacks.SetGenerator(slot, voice);
        Raylib_cs.Raylib.SetAudioStreamCallback(stream, AudioCallbacks.Generator(slot));
        // The filter's samples are the level the listener gets.
        Raylib_cs.Raylib.SetAudioStreamVolume(stream, RaylibMix.StreamVolume(1f));
        Raylib_cs.Raylib.PlayAudioStream(stream);
        return voice;
    }

    /// <summary>One device buffer: cleared, filled by the filter, scaled by the voice's level.</summary>
    /// <remarks>Audio thread. A filter that throws is silenced from then on; the frame thread logs it.</remarks>
    internal void Fill(Span<float> buffer, uint frames)
    {
        buffer.Clear();
        if (_fault != null)
            return;
        try
        {
            Filter.OnAudioFilterRead(buffer, Channels);
            _gain.Apply(buffer, Channels, SampleRate);
            Interlocked.Add(ref _framesRendered, frames);
        }
        catch (Exception e)
        {
            buffer.Clear();
            Volatile.Write(ref _fault, e);
        }
    }

    /// <summary>Logs a failure of the filter once.</summary>
    /// <remarks>Frame thread.</remarks>
    internal void ReportFault()
    {
        var fault = Volatile.Read(ref _fault);
        if (fault == null || _faultReported)
            return;
        _faultReported = true;
        Log.Error($"Audio generator {Filter.GetType().Name} failed and is silenced: {fault.Message}");
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Unloading takes raylib's mixer lock, so no callback of this stream runs afterwards.
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        AudioCallbacks.ReleaseGeneratorSlot(_slot);
        _owner.Remove(this);
    }
}
