namespace Sombrix.Platform.Audio;

/// <summary>
/// Playable audio: either fully decoded samples in memory, or a stream that is decoded while it
/// plays. Length, channels and rate are known as soon as the clip exists.
/// </summary>
/// <remarks>
/// The format never changes. Loading and unloading the sample data happen on the thread that
/// calls them (the frame thread, usually); readers opened from the clip are independent of it.
/// </remarks>
public sealed class AudioClip : IDisposable
{
    private readonly Func<ISampleSource>? _openStream;
    private readonly Func<float[]>? _decode;
    private float[]? _samples;

    private AudioClip(string name, int channels, int frequency, long samples, float[]? data, Func<ISampleSource>? openStream, Func<float[]>? decode)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        _samples = data;
        _openStream = openStream;
        _decode = decode;
        LoadState = data != null || openStream != null ? AudioClipLoadState.Loaded : AudioClipLoadState.Unloaded;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in frames (samples per channel).</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Duration;

    /// <summary>Length in seconds, in double precision for clocks that must not drift.</summary>
    public double Duration => (double)Samples / Frequency;

    /// <summary>Whether the sample data is in memory (always Loaded for a streaming clip).</summary>
    public AudioClipLoadState LoadState { get; private set; }

    /// <summary>True for a clip decoded while it plays.</summary>
    public bool IsStreaming => _openStream != null;

    /// <summary>The decoded interleaved samples; empty for a streaming clip or unloaded data.</summary>
    public ReadOnlyMemory<float> Data => _samples;

    /// <summary>A clip over decoded interleaved samples.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency) =>
        new(name, channels, frequency, interleaved.Length / channels, interleaved, null, null);

    /// <summary>A clip decoded on demand; every call of <paramref name="openStream"/> gives a fresh reader.</summary>
    public static AudioClip Streaming(string name, int channels, int frequency, long lengthFrames, Func<ISampleSource> openStream) =>
        new(name, channels, frequency, lengthFrames, null, openStream, null);

    /// <summary>A decoded clip that can decode its data again after <see cref="UnloadAudioData"/>.</summary>
    internal static AudioClip Decoded(string name, float[] interleaved, int channels, int frequency, Func<float[]> decode) =>
        new(name, channels, frequency, interleaved.Length / channels, interleaved, null, decode);

    /// <summary>A fresh reader over the clip's samples, from the start.</summary>
    /// <exception cref="InvalidOperationException">The decoded data was unloaded and cannot be loaded again.</exception>
    /// <exception cref="AudioFileException">The clip's file can no longer be read.</exception>
    public ISampleSource OpenReader()
    {
        if (_openStream != null)
            return _openStream();
        if (!LoadAudioData())
            throw new InvalidOperationException($"The samples of {Name} are unloaded.");
        return new MemorySampleSource(_samples!, Channels, Frequency);
    }

    /// <summary>
    /// Copies frames from <paramref name="offsetFrames"/> on into <paramref name="interleaved"/>
    /// (a streaming clip decodes them); the part past the clip's end is left as it was.
    /// </summary>
    /// <returns>False when the offset is outside the clip or the data cannot be had.</returns>
    public bool GetData(Span<float> interleaved, long offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > Samples)
            return false;
        if (_openStream == null)
        {
            if (!LoadAudioData())
                return false;
            var start = offsetFrames * Channels;
            var count = (int)Math.Min(interleaved.Length, _samples!.Length - start);
            _samples.AsSpan((int)start, count).CopyTo(interleaved);
            return true;
        }
        try
        {
            using var reader = _openStream();
            reader.Position = offsetFrames;
            var filled = 0;
            int frames;
            while (filled < interleaved.Length && (frames = reader.Read(interleaved[filled..])) > 0)
                filled += frames * Channels;
            return true;
        }
        catch (AudioFileException)
        {
            return false;
        }
    }

    /// <summary>Makes sure the decoded samples are in memory, decoding them again if they were unloaded.</summary>
    /// <returns>False when they cannot be had (unloaded samples of no file, or a file that no longer decodes).</returns>
    public bool LoadAudioData()
    {
        if (_openStream != null || _samples != null)
            return true;
        if (_decode == null)
            return false;
        LoadState = AudioClipLoadState.Loading;
        try
        {
            _samples = _decode();
            LoadState = AudioClipLoadState.Loaded;
            return true;
        }
        catch (AudioFileException)
        {
            LoadState = AudioClipLoadState.Failed;
            return false;
        }
    }

    /// <summary>Lets go of the decoded samples; voices already playing keep their own reference.</summary>
    /// <returns>True when nothing of the clip's data is held any more.</returns>
    public bool UnloadAudioData()
    {
        if (_openStream != null)
            return true;
        _samples = null;
        LoadState = AudioClipLoadState.Unloaded;
        return true;
    }

    /// <summary>Same as <see cref="UnloadAudioData"/>.</summary>
    public void Dispose() => UnloadAudioData();
}

/// <summary>Reads decoded samples held in memory.</summary>
public sealed class MemorySampleSource : ISampleSource
{
    private readonly float[] _samples;
    private long _position;

    public MemorySampleSource(float[] interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        _samples = interleaved;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public long LengthFrames => _samples.Length / Channels;

    public long Position
    {
        get => _position;
        set => _position = Math.Clamp(value, 0, LengthFrames);
    }

    public int Read(Span<float> interleaved)
    {
        var frames = (int)Math.Min(interleaved.Length / Channels, LengthFrames - _position);
        _samples.AsSpan((int)(_position * Channels), frames * Channels).CopyTo(interleaved);
        _position += frames;
        return frames;
    }

    public void Dispose()
    {
    }
}
