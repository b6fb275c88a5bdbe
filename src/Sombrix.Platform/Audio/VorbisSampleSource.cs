using System.Buffers.Binary;
using NVorbis;

namespace Sombrix.Platform.Audio;

/// <summary>What a walk over an Ogg file's page headers found out about its first stream.</summary>
internal sealed record OggLayout(long FirstAudioGranule, long MaxGranule);

/// <summary>
/// Walks the page headers of an Ogg file. NVorbis trusts the granule positions: a last page
/// whose granule claims more samples than its packets can hold makes it loop without end, so
/// every granule is checked against what the packets before it could decode to.
/// </summary>
internal static class OggScanner
{
    // A Vorbis packet adds at most half of the largest block (8192) to the stream.
    private const int MaxFramesPerPacket = 4096;

    public static OggLayout Scan(Stream stream, string name)
    {
        var reader = new WindowReader(stream);
        Span<byte> header = stackalloc byte[27];
        Span<byte> lacing = stackalloc byte[255];
        var position = 0L;
        var serial = -1;
        var bound = 0L;
        var firstAudio = -1L;
        var pages = 0;
        while (reader.TryRead(position, header))
        {
            if (!header[..4].SequenceEqual("OggS"u8))
            {
                // Damage between pages: NVorbis resynchronises on the next capture pattern too.
                var next = FindCapture(reader, position + 1);
                if (next < 0)
                    break;
                position = next;
                continue;
            }
            var segments = header[26];
            if (!reader.TryRead(position + 27, lacing[..segments]))
                break;
            var body = 0;
            var packets = 0;
            foreach (var l in lacing[..segments])
            {
                body += l;
                if (l < 255)
                    packets++;
            }
            var pageSerial = BinaryPrimitives.ReadInt32LittleEndian(header[14..]);
            if (serial == -1)
                serial = pageSerial;
            if (pageSerial == serial)
            {
                pages++;
                bound += (long)packets * MaxFramesPerPacket;
                var granule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
                if (granule != -1)
                {
                    if (granule < 0 || granule > bound)
                        throw new AudioFileException(name, $"damaged Ogg stream: page {pages} claims {granule} samples, more than its packets hold");
                    if (firstAudio < 0 && granule > 0)
                        firstAudio = granule;
                }
            }
            position += 27 + segments + body;
        }
        if (pages == 0)
            throw new AudioFileException(name, "not an Ogg file");
        return new OggLayout(Math.Max(0, firstAudio), bound);
    }

    private static long FindCapture(WindowReader reader, long from)
    {
        Span<byte> four = stackalloc byte[4];
        for (var p = from; p + 4 <= reader.Length; p++)
        {
            if (reader.TryRead(p, four) && four.SequenceEqual("OggS"u8))
                return p;
        }
        return -1;
    }
}

/// <summary>
/// Streams an Ogg Vorbis file through NVorbis. Its length comes from the last page's granule.
/// Seeks are sample-exact: NVorbis lands a little off inside the first audio page and refuses
/// some streams it miscounts, so those targets restart the decoder and skip forward instead.
/// </summary>
internal sealed class VorbisSampleSource : ISampleSource
{
    private readonly Stream _stream;
    private readonly OggLayout _layout;
    private readonly string _name;
    private readonly float[] _discard = new float[4096];
    private VorbisReader _reader;
    private long _position;
    private long _toDiscard;
    private bool _fresh = true;

    /// <exception cref="AudioFileException">Not an Ogg Vorbis stream we can decode.</exception>
    public VorbisSampleSource(Stream stream, OggLayout layout, string name)
    {
        _stream = stream;
        _layout = layout;
        _name = name;
        _reader = Guard(OpenReader, "not a readable Ogg Vorbis file");
        if (_reader.Channels < 1 || _reader.SampleRate < 1)
            throw new AudioFileException(name, "the Vorbis header is damaged");
        LengthFrames = Math.Clamp(_reader.TotalSamples, 0, layout.MaxGranule);
    }

    public int Channels => _reader.Channels;

    public int SampleRate => _reader.SampleRate;

    public long LengthFrames { get; }

    public long Position
    {
        get => _position;
        set
        {
            var target = Math.Clamp(value, 0, LengthFrames);
            _position = target;
            _toDiscard = 0;
            if (target >= _layout.FirstAudioGranule + MaxFramesPerPage && TrySeek(target))
                return;
            if (!_fresh)
                Restart();
            _toDiscard = target;
        }
    }

    // Slack past the first page's granule for the packets that straddle it.
    private const int MaxFramesPerPage = 4096;

    public int Read(Span<float> interleaved)
    {
        var wanted = (int)Math.Min(interleaved.Length / Channels, LengthFrames - _position);
        if (wanted <= 0)
            return 0;
        _fresh = false;
        try
        {
            while (_toDiscard > 0)
            {
                var n = (int)Math.Min(_toDiscard * Channels, _discard.Length - _discard.Length % Channels);
                var got = _reader.ReadSamples(_discard.AsSpan(0, n));
                if (got <= 0)
                    return 0;
                _toDiscard -= got / Channels;
            }
            var read = _reader.ReadSamples(interleaved[..(wanted * Channels)]) / Channels;
            _position += read;
            return read;
        }
        catch (Exception e) when (e is not AudioFileException)
        {
            throw new AudioFileException(_name, "damaged Ogg Vorbis data: " + e.Message, e);
        }
    }

    /// <summary>NVorbis's own seek; it refuses some streams whose pages it miscounts.</summary>
    private bool TrySeek(long target)
    {
        try
        {
            _reader.SamplePosition = target;
            _fresh = false;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    private VorbisReader OpenReader()
    {
        _stream.Position = 0;
        return new VorbisReader(_stream, closeOnDispose: false);
    }

    private void Restart()
    {
        _reader.Dispose();
        _reader = Guard(OpenReader, "not a readable Ogg Vorbis file");
        _fresh = true;
    }

    private T Guard<T>(Func<T> action, string cause)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is not AudioFileException)
        {
            throw new AudioFileException(_name, cause + ": " + e.Message, e);
        }
    }

    public void Dispose()
    {
        _reader.Dispose();
        _stream.Dispose();
    }
}
