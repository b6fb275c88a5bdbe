using Raylib_cs;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using RL = Raylib_cs.Raylib;

namespace Sombrix.Platform.Raylib.Audio;

/// <summary>
/// The audio device through raylib (miniaudio). Without a device it logs one line and behaves
/// like <see cref="SilentAudioOutput"/>: clips keep time, generators stay silent.
/// </summary>
/// <remarks>
/// Frame thread only; the host calls <see cref="Update"/> once per frame. raylib's audio device
/// is one per process: outputs share it, the first opens it and the last closes it.
/// </remarks>
public sealed class RaylibAudioOutput : IAudioOutput, IOutputTap
{
    private static readonly Lock s_deviceLock = new();
    private static int s_deviceUsers;

    private readonly SilentAudioOutput _silent = new();
    private readonly List<RaylibClipPlayer> _players = [];
    private readonly List<RaylibGeneratorVoice> _generators = [];
    private bool _disposed;

    public RaylibAudioOutput()
    {
        lock (s_deviceLock)
        {
            if (s_deviceUsers == 0)
            {
                // Without a device ALSA and raylib each say so at length; the warning below is ours.
                AlsaMessages.Quiet();
                RL.SetTraceLogLevel(TraceLogLevel.Error);
                RL.InitAudioDevice();
                RL.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            s_deviceUsers++;
            IsDeviceReady = RL.IsAudioDeviceReady();
        }
        if (!IsDeviceReady)
            Log.Warning("No audio device: sound is off; clips keep time and sessions still run");
    }

    /// <inheritdoc />
    public bool IsDeviceReady { get; }

    /// <inheritdoc />
    public IClipPlayer CreatePlayer()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsDeviceReady)
            return _silent.CreatePlayer();
        var slot = AudioCallbacks.TakeClipSlot();
        if (slot < 0)
        {
            Log.Warning($"More than {AudioCallbacks.ClipSlots} clip voices: this one is silent and keeps time");
            return _silent.CreatePlayer();
        }
        var player = new RaylibClipPlayer(this, slot);
        _players.Add(player);
        return player;
    }

    /// <inheritdoc />
    public IGeneratorVoice AddGenerator(IAudioFilter filter, int sampleRate, int channels, float volume = 1f)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        GeneratorFormat.Check(filter, sampleRate, channels);
        if (!IsDeviceReady)
            return _silent.AddGenerator(filter, sampleRate, channels, volume);
        var voice = RaylibGeneratorVoice.TryStart(this, filter, sampleRate, channels, volume);
        if (voice == null)
        {
            Log.Warning($"The audio device cannot play the generator {filter.GetType().Name} ({channels} channels at {sampleRate} Hz): it is silent");
            return _silent.AddGenerator(filter, sampleRate, channels, volume);
        }
        _generators.Add(voice);
        return voice;
    }

    /// <inheritdoc />
    public void Update(double deltaTime)
    {
        _silent.Update(deltaTime);
        for (var i = _players.Count - 1; i >= 0; i--)
        {
            if (i < _players.Count)
                _players[i].Update();
        }
        foreach (var generator in _generators)
            generator.ReportFault();
    }

    /// <inheritdoc />
    public int OutputChannels => RaylibOutputTap.Channels;

    /// <summary>The device's mix (kept from the first call on); without a device, what the silent voices would play.</summary>
    public void GetOutputData(Span<float> destination, int channel)
    {
        channel = Math.Clamp(channel, 0, OutputChannels - 1);
        if (!IsDeviceReady || _disposed)
        {
            _silent.GetOutputData(destination, channel);
            return;
        }
        if (!_tapping)
        {
            RaylibOutputTap.Attach();
            _tapping = true;
        }
        RaylibOutputTap.Read(destination, channel);
    }

    private bool _tapping;

    /// <summary>Stops every voice and closes the device when no other output uses it.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_tapping)
            RaylibOutputTap.Detach();
        for (var i = _players.Count - 1; i >= 0; i--)
            _players[i].Dispose();
        for (var i = _generators.Count - 1; i >= 0; i--)
            _generators[i].Dispose();
        _silent.Dispose();
        lock (s_deviceLock)
        {
            s_deviceUsers--;
            if (s_deviceUsers == 0 && RL.IsAudioDeviceReady())
                RL.CloseAudioDevice();
        }
    }

    internal void Remove(RaylibClipPlayer player) => _players.Remove(player);

    internal void Remove(RaylibGeneratorVoice voice) => _generators.Remove(voice);
}
