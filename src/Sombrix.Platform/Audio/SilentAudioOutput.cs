namespace Sombrix.Platform.Audio;

/// <summary>
/// An audio output without a device: clip voices keep time with the durations given to
/// <see cref="Update"/>, generators are attached but only run when someone pulls them with
/// <see cref="SilentGeneratorVoice.Render"/>. The headless host and hosts without a sound card
/// use it.
/// </summary>
/// <remarks>Frame thread only, like every <see cref="IAudioOutput"/>.</remarks>
public sealed class SilentAudioOutput : IAudioOutput, IOutputTap
{
    private readonly List<SilentClipPlayer> _players = [];
    private readonly List<SilentGeneratorVoice> _generators = [];
    private bool _disposed;

    /// <inheritdoc />
    public bool IsDeviceReady => false;

    /// <summary>The clip voices created and not yet disposed.</summary>
    public IReadOnlyList<SilentClipPlayer> Players => _players;

    /// <summary>The generators attached and not yet disposed, in the order they were added.</summary>
    public IReadOnlyList<SilentGeneratorVoice> Generators => _generators;

    /// <inheritdoc />
    public IClipPlayer CreatePlayer()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var player = new SilentClipPlayer(this);
        _players.Add(player);
        return player;
    }

    /// <inheritdoc />
    public IGeneratorVoice AddGenerator(IAudioFilter filter, int sampleRate, int channels, float volume = 1f)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        GeneratorFormat.Check(filter, sampleRate, channels);
        var voice = new SilentGeneratorVoice(this, filter, sampleRate, channels, volume);
        _generators.Add(voice);
        return voice;
    }

    /// <inheritdoc />
    public void Update(double deltaTime)
    {
        // Backwards, so a voice that is disposed by a callback of another does not skip one.
        for (var i = _players.Count - 1; i >= 0; i--)
        {
            if (i < _players.Count)
                _players[i].Advance(deltaTime);
        }
    }

    /// <inheritdoc />
    public int OutputChannels => 2;

    /// <summary>
    /// What the output would be playing: the samples of every playing clip voice at its current
    /// time, scaled by its level and summed (each clip at its own rate; a mono clip on both
    /// channels). Generators are not pulled.
    /// </summary>
    public void GetOutputData(Span<float> destination, int channel)
    {
        destination.Clear();
        for (var i = 0; i < _players.Count; i++)
            _players[i].AddOutput(destination, Math.Clamp(channel, 0, OutputChannels - 1));
    }

    /// <summary>Detaches every voice.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        for (var i = _players.Count - 1; i >= 0; i--)
            _players[i].Dispose();
        for (var i = _generators.Count - 1; i >= 0; i--)
            _generators[i].Dispose();
    }

    internal void Remove(SilentClipPlayer player) => _players.Remove(player);

    internal void Remove(SilentGeneratorVoice voice) => _generators.Remove(voice);
}

/// <summary>A clip voice that plays nothing but keeps the clip's time, and its level's fades.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SilentClipPlayer : IClipPlayer
{
    private readonly SilentAudioOutput? _owner;
    private readonly ClipClock _clock = new();
    private readonly VoiceGain _gain = new();

    internal SilentClipPlayer(SilentAudioOutput? owner) => _owner = owner;

    /// <summary>A voice of no output that advances only through <see cref="Advance"/>.</summary>
    public SilentClipPlayer()
    {
    }

    /// <inheritdoc />
    public AudioClip? Clip
    {
        get => _clock.Clip;
        set => _clock.Clip = value;
    }

    /// <inheritdoc />
    public bool Loop
    {
        get => _clock.Loop;
        set => _clock.Loop = value;
    }

    /// <inheritdoc />
    public float Volume
    {
        get => _clock.Volume;
        // A voice stopped at its start is silent, so its level may jump.
        set => FadeTo(value, _clock.IsPlaying || _clock.Position > 0 ? VoiceGain.DeclickSeconds : 0);
    }

    /// <inheritdoc />
    public float Level => _gain.Level;

    /// <inheritdoc />
    public void FadeTo(float volume, float seconds)
    {
        _clock.Volume = volume;
        _gain.FadeTo(_clock.Volume, seconds);
    }

    /// <inheritdoc />
    public bool IsPlaying => _clock.IsPlaying;

    /// <inheritdoc />
    public float Time
    {
        get => (float)_clock.Position;
        set => _clock.Seek(value);
    }

    /// <inheritdoc />
    public void Play() => _clock.Play();

    /// <inheritdoc />
    public void Pause() => _clock.Pause();

    /// <inheritdoc />
    public void Stop() => _clock.Stop();

    private ClipTap? _tap;

    /// <summary>Adds what the voice plays now, the last <c>destination.Length</c> frames of a channel, to <paramref name="destination"/>.</summary>
    internal void AddOutput(Span<float> destination, int channel)
    {
        if (!_clock.IsPlaying || _clock.Clip is not { } clip || _gain.Level == 0)
            return;
        _tap ??= new ClipTap();
        var end = (long)Math.Round(_clock.Position * clip.Frequency);
        _tap.AddLatest(clip, end, destination, channel, _gain.Level);
    }

    /// <summary>Moves the play position on by <paramref name="deltaTime"/> seconds while playing, and the level's fade.</summary>
    public void Advance(double deltaTime)
    {
        _clock.Advance(deltaTime);
        _gain.Advance(deltaTime);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _clock.Stop();
        _tap?.Dispose();
        _owner?.Remove(this);
    }
}

/// <summary>
/// A generator attached to a <see cref="SilentAudioOutput"/>. Nothing calls the filter by itself;
/// <see cref="Render"/> pulls frames from it on demand, as a device would.
/// </summary>
/// <remarks><see cref="Render"/> runs on the caller's thread and stands in for the audio thread.</remarks>
public sealed class SilentGeneratorVoice : IGeneratorVoice
{
    private readonly SilentAudioOutput _owner;
    private readonly VoiceGain _gain;

    internal SilentGeneratorVoice(SilentAudioOutput owner, IAudioFilter filter, int sampleRate, int channels, float volume)
    {
        _owner = owner;
        Filter = filter;
        SampleRate = sampleRate;
        Channels = channels;
        _gain = new VoiceGain(volume);
    }

    /// <summary>The filter this voice calls.</summary>
    public IAudioFilter Filter { get; }

    /// <inheritdoc />
    public int SampleRate { get; }

    /// <inheritdoc />
    public int Channels { get; }

    /// <summary>Frames pulled so far.</summary>
    public long FramesRendered { get; private set; }

    /// <inheritdoc />
    public float Volume => _gain.Volume;

    /// <inheritdoc />
    public float Level => _gain.Level;

    /// <inheritdoc />
    public void FadeTo(float volume, float seconds) => _gain.FadeTo(volume, seconds);

    /// <summary>True until the voice is disposed.</summary>
    public bool IsAttached { get; private set; } = true;

    /// <summary>
    /// Clears <paramref name="interleaved"/>, lets the filter fill it and scales it by the voice's
    /// level, as one device buffer of <c>interleaved.Length / Channels</c> frames.
    /// </summary>
    /// <exception cref="ArgumentException">The length is not a whole number of frames.</exception>
    public void Render(Span<float> interleaved)
    {
        if (interleaved.Length % Channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples are not a whole number of {Channels}-channel frames.", nameof(interleaved));
        ObjectDisposedException.ThrowIf(!IsAttached, this);
        interleaved.Clear();
        Filter.OnAudioFilterRead(interleaved, Channels);
        _gain.Apply(interleaved, Channels, SampleRate);
        FramesRendered += interleaved.Length / Channels;
    }

    /// <summary>Detaches the generator from its output.</summary>
    public void Dispose()
    {
        if (!IsAttached)
            return;
        IsAttached = false;
        _owner.Remove(this);
    }
}

/// <summary>Checks of a generator's requested format, shared by every output.</summary>
public static class GeneratorFormat
{
    /// <summary>The most channels a generator may ask for.</summary>
    public const int MaxChannels = 8;

    /// <summary>Throws for a missing filter, or a rate or channel count outside what outputs take.</summary>
    public static void Check(IAudioFilter filter, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 384000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, MaxChannels);
    }
}
