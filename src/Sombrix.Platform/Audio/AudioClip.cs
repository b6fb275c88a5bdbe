namespace Sombrix.Platform.Audio;

/// <summary>
/// Playable audio: either fully decoded samples in memory, or a stream that is decoded while it
/// plays. Length, channels and rate are known as soon as loading has started.
/// </summary>
public sealed class AudioClip : IDisposable
{
    private readonly Func<ISampleSource>? _openStream;
    private float[]? _samples;

    private AudioClip(string name, int channels, int frequency, long samples, float[]? data, Func<ISampleSource>? openStream)
    {
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1)
            throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        _samples = data;
        _openStream = openStream;
        LoadState = data != null || openStream != null ? AudioClipLoadState.Loaded : AudioClipLoadState.Unloaded;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in frames (samples per channel).</summary>
    public long Samples { get; private set; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    public AudioClipLoadState LoadState { get; set; }

    /// <summary>True for a clip decoded while it plays.</summary>
    public bool IsStreaming => _openStream != null;

    /// <summary>The decoded interleaved samples; null for a streaming clip.</summary>
    public ReadOnlyMemory<float> Data => _samples;

    /// <summary>A clip over decoded interleaved samples.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency) =>
        new(name, channels, frequency, interleaved.Length / channels, interleaved, null);

    /// <summary>A clip decoded on demand; every call of <paramref name="openStream"/> gives a fresh reader.</summary>
    public static AudioClip Streaming(string name, int channels, int frequency, long lengthFrames, Func<ISampleSource> openStream) =>
        new(name, channels, frequency, lengthFrames, null, openStream);

    /// <summary>A fresh reader over the clip's samples, from the start.</summary>
    public ISampleSource OpenReader() =>
        _openStream != null ? _openStream() : new MemorySampleSource(_samples ?? [], Channels, Frequency);

    /// <summary>Copies frames from <paramref name="offsetFrames"/> into <paramref name="interleaved"/>; false for a streaming clip.</summary>
    public bool GetData(Span<float> interleaved, long offsetFrames)
    {
        if (_samples == null)
            return false;
        var start = offsetFrames * Channels;
        if (start < 0 || start > _samples.Length)
            return false;
        var count = (int)Math.Min(interleaved.Length, _samples.Length - start);
        _samples.AsSpan((int)start, count).CopyTo(interleaved);
        return true;
    }

    public void Dispose()
    {
        _samples = null;
        LoadState = AudioClipLoadState.Unloaded;
    }
}

/// <summary>Reads decoded samples held in memory.</summary>
public sealed class MemorySampleSource : ISampleSource
{
    private readonly float[] _samples;

    public MemorySampleSource(float[] interleaved, int channels, int sampleRate)
    {
        _samples = interleaved;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public long LengthFrames => _samples.Length / Channels;

    public long Position { get; set; }

    public int Read(Span<float> interleaved)
    {
        var frames = (int)Math.Min(interleaved.Length / Channels, Math.Max(0, LengthFrames - Position));
        _samples.AsSpan((int)(Position * Channels), frames * Channels).CopyTo(interleaved);
        Position += frames;
        return frames;
    }

    public void Dispose()
    {
    }
}
