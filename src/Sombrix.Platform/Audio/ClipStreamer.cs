namespace Sombrix.Platform.Audio;

/// <summary>
/// Feeds one clip into a <see cref="SampleRing"/> from the frame thread: decodes (or copies)
/// ahead of what the audio thread has played, wraps round when looping, and tells the clip
/// position of the frame being played from the ring's read counter.
/// </summary>
/// <remarks>
/// Frame thread only; the audio thread only reads <see cref="Ring"/>. A streamed clip is decoded
/// here, a part per frame. Nothing allocates in <see cref="Pump"/> once it runs, except what a
/// decoder allocates inside itself (NVorbis does, per packet).
/// </remarks>
public sealed class ClipStreamer : IDisposable
{
    // Very short looping clips wrap many times inside one ring: up to this many wraps are held.
    private const int MaxSegments = 64;

    private readonly ISampleSource _source;
    private readonly long[] _segmentIndex = new long[MaxSegments];
    private readonly long[] _segmentFrame = new long[MaxSegments];
    private int _segmentHead;
    private int _segmentCount;
    private bool _sourceDone;

    /// <param name="clip">The clip; its reader is opened here.</param>
    /// <param name="bufferSeconds">How far ahead of the audio thread to decode.</param>
    /// <exception cref="AudioFileException">The clip's file can no longer be read.</exception>
    public ClipStreamer(AudioClip clip, double bufferSeconds = 1.0)
    {
        Clip = clip;
        _source = clip.OpenReader();
        Ring = new SampleRing((int)Math.Clamp(clip.Frequency * bufferSeconds, 1024, 1 << 20), clip.Channels);
        AddSegment(0, 0);
    }

    public AudioClip Clip { get; }

    /// <summary>What the audio thread reads.</summary>
    public SampleRing Ring { get; }

    public bool Loop { get; set; }

    /// <summary>The decoding failure that ended this stream, if any.</summary>
    public AudioFileException? Fault { get; private set; }

    /// <summary>True when a clip that does not loop has been played to its end (or failed).</summary>
    public bool Ended => _sourceDone && Ring.QueuedFrames == 0;

    /// <summary>Clip frame of the next frame the audio thread plays.</summary>
    public long PlayedFrame
    {
        get
        {
            if (_segmentCount == 0)
                return 0;
            var played = TrimSegments();
            var frame = _segmentFrame[_segmentHead] + (played - _segmentIndex[_segmentHead]);
            return Math.Clamp(frame, 0, Clip.Samples);
        }
    }

    /// <summary>Play position in seconds.</summary>
    public double PlayedSeconds => (double)PlayedFrame / Clip.Frequency;

    /// <summary>Drops what is queued and goes on from <paramref name="frame"/>.</summary>
    public void Start(long frame)
    {
        Ring.Flush();
        _segmentHead = 0;
        _segmentCount = 0;
        _sourceDone = Fault != null;
        frame = Math.Clamp(frame, 0, Clip.Samples);
        AddSegment(Ring.WrittenIndex, frame);
        try
        {
            _source.Position = frame;
        }
        catch (AudioFileException e)
        {
            Fail(e);
        }
    }

    /// <summary>Fills the ring's free room; call once per frame.</summary>
    public void Pump()
    {
        if (_sourceDone)
            return;
        TrimSegments();
        var producedSinceWrap = true;
        try
        {
            while (true)
            {
                var (first, _) = Ring.FreeRegions();
                if (first.Length < Ring.Channels)
                    return;
                var got = _source.Read(first.Span);
                if (got > 0)
                {
                    Ring.Commit(got);
                    producedSinceWrap = true;
                    continue;
                }
                if (!Loop || Clip.Samples == 0)
                {
                    _sourceDone = true;
                    return;
                }
                // A source that yields nothing after a wrap must not spin here; try next frame.
                if (!producedSinceWrap || _segmentCount == MaxSegments)
                    return;
                _source.Position = 0;
                AddSegment(Ring.WrittenIndex, 0);
                producedSinceWrap = false;
            }
        }
        catch (AudioFileException e)
        {
            Fail(e);
        }
    }

    /// <summary>Drops the wraps the reader has passed; returns the played index.</summary>
    private long TrimSegments()
    {
        var played = Ring.PlayedIndex;
        while (_segmentCount > 1 && _segmentIndex[(_segmentHead + 1) % MaxSegments] <= played)
        {
            _segmentHead = (_segmentHead + 1) % MaxSegments;
            _segmentCount--;
        }
        return played;
    }

    private void AddSegment(long index, long frame)
    {
        var at = (_segmentHead + _segmentCount) % MaxSegments;
        _segmentIndex[at] = index;
        _segmentFrame[at] = frame;
        _segmentCount++;
    }

    private void Fail(AudioFileException e)
    {
        Fault = e;
        _sourceDone = true;
    }

    public void Dispose() => _source.Dispose();
}
