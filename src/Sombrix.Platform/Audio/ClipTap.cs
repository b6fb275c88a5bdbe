namespace Sombrix.Platform.Audio;

/// <summary>
/// The samples a silent clip voice would be playing now: decoded clips are read in place,
/// streaming ones through a reader of their own that follows the play position (decoding on as
/// the voice advances, seeking only when it jumps).
/// </summary>
/// <remarks>Frame thread only. Allocates when a clip is first read and when the clip changes.</remarks>
internal sealed class ClipTap : IDisposable
{
    /// <summary>Frames of a streaming clip kept behind its play position: the longest read.</summary>
    public const int Capacity = 16384;

    private AudioClip? _clip;
    private ISampleSource? _reader;
    private float[] _ring = [];
    private float[] _chunk = [];
    private long _ringEnd;
    private long _ringStart;
    private bool _failed;

    /// <summary>Adds <paramref name="gain"/> × the <c>destination.Length</c> frames of channel <paramref name="channel"/> that end at <paramref name="endFrame"/> to <paramref name="destination"/>.</summary>
    public void AddLatest(AudioClip clip, long endFrame, Span<float> destination, int channel, float gain)
    {
        if (!ReferenceEquals(clip, _clip))
        {
            Dispose();
            _clip = clip;
            _failed = false;
        }
        var channels = clip.Channels;
        channel = Math.Min(channel, channels - 1);
        var n = Math.Min(destination.Length, Capacity);
        var first = endFrame - n;
        var offset = destination.Length - n;
        if (!clip.IsStreaming)
        {
            if (!clip.LoadAudioData())
                return;
            var data = clip.Data.Span;
            var frames = data.Length / channels;
            for (var i = 0; i < n; i++)
            {
                var f = first + i;
                if (f >= 0 && f < frames)
                    destination[offset + i] += gain * data[(int)f * channels + channel];
            }
            return;
        }
        if (_failed || !Follow(clip, endFrame, n))
            return;
        for (var i = 0; i < n; i++)
        {
            var f = first + i;
            if (f >= _ringStart && f < _ringEnd)
                destination[offset + i] += gain * _ring[(int)(f % Capacity) * channels + channel];
        }
    }

    /// <summary>Decodes on until the ring ends at <paramref name="endFrame"/>.</summary>
    private bool Follow(AudioClip clip, long endFrame, int needed)
    {
        var channels = clip.Channels;
        try
        {
            if (_reader is null)
            {
                _reader = clip.OpenReader();
                _ring = new float[Capacity * channels];
                _chunk = new float[1024 * channels];
                Seek(Math.Max(0, endFrame - needed));
            }
            else if (endFrame < _ringEnd || endFrame - _ringEnd > Capacity)
            {
                Seek(Math.Max(0, endFrame - needed));
            }
            while (_ringEnd < endFrame)
            {
                var want = (int)Math.Min(endFrame - _ringEnd, _chunk.Length / channels);
                var got = _reader.Read(_chunk.AsSpan(0, want * channels));
                if (got <= 0)
                    break;
                for (var i = 0; i < got; i++)
                {
                    var at = (int)((_ringEnd + i) % Capacity) * channels;
                    _chunk.AsSpan(i * channels, channels).CopyTo(_ring.AsSpan(at, channels));
                }
                _ringEnd += got;
                _ringStart = Math.Max(_ringStart, _ringEnd - Capacity);
            }
            return true;
        }
        catch (AudioFileException)
        {
            // A clip whose file went away reads as silence; its voice keeps time regardless.
            _failed = true;
            CloseReader();
            return false;
        }
    }

    private void Seek(long frame)
    {
        _reader!.Position = frame;
        _ringStart = _ringEnd = frame;
    }

    private void CloseReader()
    {
        _reader?.Dispose();
        _reader = null;
    }

    public void Dispose()
    {
        CloseReader();
        _clip = null;
    }
}
