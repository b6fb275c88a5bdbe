namespace Sombrix.Platform.Audio;

/// <summary>The audio file types the loader decodes.</summary>
public enum AudioFileType
{
    OggVorbis,
    Mpeg,
    Wav,
}

/// <summary>How a loaded clip holds its samples.</summary>
public enum AudioLoadMode
{
    /// <summary>Decoded into memory at once.</summary>
    Decoded,

    /// <summary>Decoded while it plays; the length is known at once, only the headers are read.</summary>
    Streamed,
}

/// <summary>
/// Loads Ogg Vorbis (NVorbis), MP3 (NLayer) and WAV files into <see cref="AudioClip"/>s with
/// their exact length, channels and rate. Every failure is an <see cref="AudioFileException"/>
/// that names the file and the cause.
/// </summary>
/// <remarks>
/// Pure and thread-safe: it may run on a worker thread. A streamed clip reads only the headers
/// here (an MP3's frame headers are walked for its exact length), so measuring a file's length
/// is a streamed load. Lengths are exact: an MP3 with a LAME/Info tag loses its encoder delay
/// and padding, so it is as long as what was encoded.
/// </remarks>
public static class AudioFileLoader
{
    // Decoded buffers grow in pieces of this many samples when the declared length cannot be
    // checked against the file (an Ogg granule is only a claim).
    private const int ChunkSamples = 1 << 20;
    private const long TrustedSmallSamples = 4L << 20;

    /// <summary>The type for a file extension (".ogg", ".MP3") or a path ending in one, in any letter case; null otherwise.</summary>
    public static AudioFileType? TypeOf(string extensionOrPath)
    {
        var extension = Path.GetExtension(extensionOrPath);
        if (string.IsNullOrEmpty(extension))
            extension = extensionOrPath;
        return extension.ToLowerInvariant() switch
        {
            ".ogg" => AudioFileType.OggVorbis,
            ".mp3" => AudioFileType.Mpeg,
            ".wav" => AudioFileType.Wav,
            _ => null,
        };
    }

    /// <summary>Loads a file whose type its extension names.</summary>
    /// <exception cref="AudioFileException">Unsupported extension, unreadable or damaged file.</exception>
    public static AudioClip Load(string path, AudioLoadMode mode)
    {
        var type = TypeOf(path) ?? throw new AudioFileException(path, "unsupported file type: " + Path.GetExtension(path));
        return Load(path, type, mode);
    }

    /// <summary>Loads a file as the given type, whatever its name. The clip is named after the path.</summary>
    /// <exception cref="AudioFileException">Unreadable or damaged file.</exception>
    public static AudioClip Load(string path, AudioFileType type, AudioLoadMode mode) =>
        Load(new Origin(path, type, () => OpenFile(path)), mode);

    /// <summary>
    /// Loads audio held in memory; a streamed clip keeps reading <paramref name="data"/>, which
    /// must not change afterwards.
    /// </summary>
    /// <exception cref="AudioFileException">Damaged data.</exception>
    public static AudioClip Load(byte[] data, string name, AudioFileType type, AudioLoadMode mode)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Load(new Origin(name, type, () => new MemoryStream(data, writable: false)), mode);
    }

    /// <summary>Opens a reader over a file from its first frame, for callers that stream by themselves.</summary>
    /// <exception cref="AudioFileException">Unreadable or damaged file.</exception>
    public static ISampleSource OpenReader(string path, AudioFileType type) =>
        new Origin(path, type, () => OpenFile(path)).Open();

    private static AudioClip Load(Origin origin, AudioLoadMode mode)
    {
        using var first = origin.Open();
        if (mode == AudioLoadMode.Streamed)
            return AudioClip.Streaming(origin.Name, first.Channels, first.SampleRate, first.LengthFrames, origin.Open);
        var samples = DecodeAll(first, origin);
        return AudioClip.Decoded(origin.Name, samples, first.Channels, first.SampleRate, () =>
        {
            using var again = origin.Open();
            return DecodeAll(again, origin);
        });
    }

    private static float[] DecodeAll(ISampleSource source, Origin origin)
    {
        var channels = source.Channels;
        var declared = source.LengthFrames * channels;

        // WAV lengths are clamped to the file and MP3 lengths counted from its frames, so they
        // can size the buffer; other declared lengths only when small.
        if (origin.Type != AudioFileType.OggVorbis || declared <= TrustedSmallSamples)
        {
            if (declared > Array.MaxLength)
                throw new AudioFileException(origin.Name, $"too long to decode into memory ({source.LengthFrames} frames); load it streamed");
            var exact = new float[declared];
            var filled = ReadInto(source, exact);
            return filled == exact.Length ? exact : exact.AsSpan(0, filled).ToArray();
        }

        var chunks = new List<float[]>();
        var total = 0L;
        while (true)
        {
            var chunk = new float[ChunkSamples - ChunkSamples % channels];
            var filled = ReadInto(source, chunk);
            if (filled > 0)
            {
                chunks.Add(filled == chunk.Length ? chunk : chunk.AsSpan(0, filled).ToArray());
                total += filled;
                if (total > Array.MaxLength)
                    throw new AudioFileException(origin.Name, "too long to decode into memory; load it streamed");
            }
            if (filled < chunk.Length)
                break;
        }
        var all = new float[total];
        var at = 0;
        foreach (var c in chunks)
        {
            c.CopyTo(all, at);
            at += c.Length;
        }
        return all;
    }

    private static int ReadInto(ISampleSource source, float[] into)
    {
        var filled = 0;
        int frames;
        while (filled < into.Length && (frames = source.Read(into.AsSpan(filled))) > 0)
            filled += frames * source.Channels;
        return filled;
    }

    private static Stream OpenFile(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioFileException(path, "cannot be read: " + e.Message, e);
        }
    }

    /// <summary>Where a clip's bytes come from, and the layout found the first time they were read.</summary>
    private sealed class Origin(string name, AudioFileType type, Func<Stream> openStream)
    {
        private WavLayout? _wav;
        private MpegLayout? _mpeg;
        private OggLayout? _ogg;

        public string Name => name;

        public AudioFileType Type => type;

        public ISampleSource Open()
        {
            var stream = openStream();
            try
            {
                switch (type)
                {
                    case AudioFileType.Wav:
                        _wav ??= WavDecoder.ReadLayout(stream, name);
                        return new WavSampleSource(stream, _wav, name);
                    case AudioFileType.Mpeg:
                        _mpeg ??= MpegScanner.Scan(stream, name);
                        return new MpegSampleSource(stream, _mpeg, name);
                    default:
                        _ogg ??= OggScanner.Scan(stream, name);
                        return new VorbisSampleSource(stream, _ogg, name);
                }
            }
            catch (Exception e)
            {
                stream.Dispose();
                if (e is AudioFileException)
                    throw;
                if (e is IOException or UnauthorizedAccessException)
                    throw new AudioFileException(name, "cannot be read: " + e.Message, e);
                throw new AudioFileException(name, "damaged audio file: " + e.Message, e);
            }
        }
    }
}
