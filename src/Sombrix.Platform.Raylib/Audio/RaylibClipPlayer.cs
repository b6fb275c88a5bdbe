using Raylib_cs;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using RL = Raylib_cs.Raylib;

namespace Sombrix.Platform.Raylib.Audio;

/// <summary>
/// A clip voice on the device: a raylib audio stream in the clip's own format whose callback
/// copies from a <see cref="SampleRing"/>, which <see cref="Update"/> keeps about a second ahead
/// from the frame thread (decoding streamed clips there, a part per frame). The time is the clip
/// position of the frame the device is taking now, so it follows the device's own clock.
/// </summary>
/// <remarks>
/// Frame thread only. Decoding stays off the audio thread, where a decoder's allocations and
/// file reads would risk dropouts; the ring carries a second of slack for slow frames.
/// </remarks>
internal sealed class RaylibClipPlayer : IClipPlayer
{
    private readonly RaylibAudioOutput _owner;
    private readonly ClipClock _clock = new();
    private readonly int _slot;
    private readonly VoiceGain _gain = new();
    private AudioStream _stream;
    private bool _hasStream;
    private bool _streamPaused;
    private ClipStreamer? _streamer;
    private bool _disposed;

    public RaylibClipPlayer(RaylibAudioOutput owner, int slot)
    {
        _owner = owner;
        _slot = slot;
    }

    public AudioClip? Clip
    {
        get => _clock.Clip;
        set
        {
            if (ReferenceEquals(_clock.Clip, value))
                return;
            Stop();
            _clock.Clip = value;
            CloseStreamer();
        }
    }

    public bool Loop
    {
        get => _clock.Loop;
        set
        {
            _clock.Loop = value;
            _streamer?.Loop = value;
        }
    }

    public float Volume
    {
        get => _clock.Volume;
        // A voice stopped at its start is silent, so its level may jump.
        set => FadeTo(value, _clock.IsPlaying || _clock.Position > 0 ? VoiceGain.DeclickSeconds : 0);
    }

    public float Level => _gain.Level;

    // The level is applied per sample in the callback: raylib's own stream volume changes in steps.
    public void FadeTo(float volume, float seconds)
    {
        _clock.Volume = volume;
        _gain.FadeTo(_clock.Volume, seconds);
    }

    public bool IsPlaying => _clock.IsPlaying;

    public float Time
    {
        get => (float)_clock.Position;
        set
        {
            _clock.Seek(value);
            if (_streamer != null)
                _streamer.Start(FrameOf(_clock.Position));
        }
    }

    public void Play()
    {
        var clip = _clock.Clip;
        if (clip == null || _disposed)
            return;
        _clock.Play();
        if (!EnsureStream(clip))
            return;
        // Resuming where the ring stands plays on without a gap; anything else starts afresh.
        var frame = FrameOf(_clock.Position);
        if (_streamer!.Ended || _streamer.PlayedFrame != frame)
            _streamer.Start(frame);
        _streamer.Pump();
        if (_streamPaused)
            RL.ResumeAudioStream(_stream);
        else if (!RL.IsAudioStreamPlaying(_stream))
            RL.PlayAudioStream(_stream);
        _streamPaused = false;
    }

    public void Pause()
    {
        if (!_clock.IsPlaying)
            return;
        SyncTime();
        _clock.Pause();
        if (_hasStream)
        {
            RL.PauseAudioStream(_stream);
            _streamPaused = true;
        }
    }

    public void Stop()
    {
        _clock.Stop();
        if (_hasStream)
            RL.StopAudioStream(_stream);
        _streamPaused = false;
        _streamer?.Start(0);
    }

    /// <summary>Keeps the ring ahead of the device and the time in step with it.</summary>
    /// <remarks>Frame thread, once per frame. Allocates nothing for a decoded clip.</remarks>
    public void Update()
    {
        if (!_clock.IsPlaying || _streamer == null)
            return;
        _streamer.Pump();
        SyncTime();
        if (_streamer.Fault is { } fault)
        {
            Log.Error($"Audio clip {_clock.Clip?.Name} stopped: {fault.Message}");
            Stop();
            CloseStreamer();
        }
        else if (_streamer.Ended)
        {
            Stop();
        }
    }

    private void SyncTime()
    {
        if (_streamer != null && _clock.IsPlaying)
            _clock.Seek(_streamer.PlayedSeconds);
    }

    private long FrameOf(double seconds) => (long)Math.Round(seconds * (_clock.Clip?.Frequency ?? 0));

    /// <summary>A stream in the clip's format and a streamer over it; false (and silence) when neither can be had.</summary>
    private unsafe bool EnsureStream(AudioClip clip)
    {
        if (_streamer != null && _hasStream)
            return true;
        try
        {
            _streamer = new ClipStreamer(clip) { Loop = _clock.Loop };
        }
        catch (Exception e) when (e is AudioFileException or InvalidOperationException)
        {
            Log.Error($"Audio clip {clip.Name} cannot play: {e.Message}");
            _clock.Stop();
            return false;
        }
        if (_hasStream && (_stream.SampleRate != clip.Frequency || _stream.Channels != clip.Channels))
            UnloadStream();
        if (!_hasStream)
        {
            AudioCallbacks.OpenClipSlot(_slot, clip.Channels, clip.Frequency, _gain);
            _stream = RL.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            if (!RL.IsAudioStreamValid(_stream))
            {
                Log.Error($"Audio clip {clip.Name} cannot play: the device refuses {clip.Channels} channels at {clip.Frequency} Hz");
                CloseStreamer();
                _clock.Stop();
                return false;
            }
            _hasStream = true;
            RL.SetAudioStreamCallback(_stream, AudioCallbacks.Clip(_slot));
            RL.SetAudioStreamVolume(_stream, RaylibMix.StreamVolume(1f));
        }
        AudioCallbacks.SetClipRing(_slot, _streamer.Ring);
        return true;
    }

    private void CloseStreamer()
    {
        if (_streamer == null)
            return;
        AudioCallbacks.SetClipRing(_slot, null);
        _streamer.Dispose();
        _streamer = null;
    }

    private void UnloadStream()
    {
        if (!_hasStream)
            return;
        RL.UnloadAudioStream(_stream);
        _hasStream = false;
        _streamPaused = false;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _clock.Stop();
        UnloadStream();
        CloseStreamer();
        AudioCallbacks.ReleaseClipSlot(_slot);
        _owner.Remove(this);
    }
}
