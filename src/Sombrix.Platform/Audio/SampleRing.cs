namespace Sombrix.Platform.Audio;

/// <summary>
/// A ring of interleaved samples between one writer (the frame thread) and one reader (the
/// audio thread), without locks. Counters run in frames and never wrap; a flush makes the
/// reader skip everything written before it.
/// </summary>
/// <remarks>
/// <see cref="Write"/>, <see cref="Flush"/>, <see cref="FreeFrames"/> and <see cref="PlayedIndex"/>
/// belong to the writer's thread; <see cref="Read"/> to the reader's. Neither allocates.
/// </remarks>
public sealed class SampleRing
{
    private readonly float[] _samples;
    private long _written;
    private long _read;
    private long _flushTo;

    public SampleRing(int capacityFrames, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityFrames, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        CapacityFrames = capacityFrames;
        Channels = channels;
        _samples = new float[(long)capacityFrames * channels];
    }

    public int CapacityFrames { get; }

    public int Channels { get; }

    /// <summary>Index of the next frame the writer will write.</summary>
    public long WrittenIndex => _written;

    /// <summary>Index of the next frame the reader will hand out, flushed frames skipped.</summary>
    public long PlayedIndex => Math.Max(Volatile.Read(ref _read), _flushTo);

    /// <summary>Frames written and not yet read (flushed ones not counted).</summary>
    public long QueuedFrames => _written - PlayedIndex;

    /// <summary>Room for the writer. Flushed frames keep their room until the reader has passed them.</summary>
    public int FreeFrames => (int)(CapacityFrames - (_written - Volatile.Read(ref _read)));

    /// <summary>The free room as up to two spans of whole frames, in order, for a decoder to fill in place.</summary>
    public (Memory<float> First, Memory<float> Second) FreeRegions()
    {
        var free = FreeFrames;
        var start = (int)(_written % CapacityFrames);
        var first = Math.Min(free, CapacityFrames - start);
        return (_samples.AsMemory(start * Channels, first * Channels), _samples.AsMemory(0, (free - first) * Channels));
    }

    /// <summary>Publishes <paramref name="frames"/> frames filled in place through <see cref="FreeRegions"/>.</summary>
    public void Commit(int frames)
    {
        if (frames < 0 || frames > FreeFrames)
            throw new ArgumentOutOfRangeException(nameof(frames));
        Volatile.Write(ref _written, _written + frames);
    }

    /// <summary>Copies whole frames in; returns how many fitted.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        var frames = Math.Min(interleaved.Length / Channels, FreeFrames);
        var (first, second) = FreeRegions();
        var head = Math.Min(frames * Channels, first.Length);
        interleaved[..head].CopyTo(first.Span);
        interleaved[head..(frames * Channels)].CopyTo(second.Span);
        Commit(frames);
        return frames;
    }

    /// <summary>Drops everything written so far: the reader goes on with what is written next.</summary>
    public void Flush() => Volatile.Write(ref _flushTo, _written);

    /// <summary>
    /// Fills <paramref name="interleaved"/> with the next frames and silence where there are none.
    /// Returns the frames that came from the ring.
    /// </summary>
    /// <remarks>The reader's thread (the audio thread).</remarks>
    public int Read(Span<float> interleaved)
    {
        // Written first, then the flush mark: a flush is published before the frames after it.
        var written = Volatile.Read(ref _written);
        var flushTo = Volatile.Read(ref _flushTo);
        var read = Math.Max(_read, flushTo);
        var frames = (int)Math.Min(interleaved.Length / Channels, written - read);
        var start = (int)(read % CapacityFrames);
        var first = Math.Min(frames, CapacityFrames - start);
        _samples.AsSpan(start * Channels, first * Channels).CopyTo(interleaved);
        _samples.AsSpan(0, (frames - first) * Channels).CopyTo(interleaved[(first * Channels)..]);
        interleaved[(frames * Channels)..].Clear();
        Volatile.Write(ref _read, read + frames);
        return frames;
    }
}
