namespace Sombrix.Platform.Audio;

/// <summary>
/// The level of one voice, changed without a click: the frame thread asks for a volume and a
/// time, the audio thread moves the level there in a straight line, one step per frame.
/// </summary>
/// <remarks>
/// <see cref="FadeTo"/> and <see cref="Volume"/> belong to the frame thread; <see cref="Apply"/>
/// and <see cref="Advance"/> to the audio thread (or whoever stands in for it). The request is one
/// 64-bit word (volume and time together), so the audio thread never sees half of one. Nothing
/// locks or allocates.
/// </remarks>
public sealed class VoiceGain
{
    /// <summary>How long a plain change of volume takes while a voice plays: short, but no click.</summary>
    public const float DeclickSeconds = 0.02f;

    // Frame thread → audio thread: the volume in the low 32 bits, the fade time in the high ones.
    private long _request;

    // Audio thread.
    private long _seen;
    private float _level;
    private float _target;
    private float _slope;

    // Audio thread → frame thread.
    private float _published;

    /// <param name="volume">The level from the first frame on, 0 to 1.</param>
    public VoiceGain(float volume = 1f)
    {
        volume = Clamp(volume);
        _request = _seen = Pack(volume, 0);
        _level = _target = _published = volume;
    }

    /// <summary>The volume last asked for.</summary>
    /// <remarks>Frame thread.</remarks>
    public float Volume => BitConverter.Int32BitsToSingle((int)Volatile.Read(ref _request));

    /// <summary>The level of the last frame the audio thread produced.</summary>
    /// <remarks>Safe to read from any thread.</remarks>
    public float Level => Volatile.Read(ref _published);

    /// <summary>True once the produced level has reached the volume last asked for.</summary>
    public bool IsSettled => Level == Volume;

    /// <summary>
    /// Moves the level to <paramref name="volume"/> (clamped to 0..1) over <paramref name="seconds"/>,
    /// starting from wherever the audio thread has it; 0 seconds jumps at the next frame.
    /// </summary>
    /// <remarks>Frame thread.</remarks>
    public void FadeTo(float volume, float seconds)
    {
        var packed = Pack(Clamp(volume), float.IsFinite(seconds) ? Math.Max(0, seconds) : 0);
        Volatile.Write(ref _request, packed);
    }

    /// <summary>
    /// Multiplies every frame of <paramref name="interleaved"/> by the level, moving it toward the
    /// volume asked for by one step per frame at <paramref name="sampleRate"/>.
    /// </summary>
    /// <remarks>Audio thread.</remarks>
    public void Apply(Span<float> interleaved, int channels, int sampleRate)
    {
        TakeRequest();
        if (_level == _target)
        {
            if (_level == 0)
                interleaved.Clear();
            else if (_level != 1)
                Scale(interleaved, _level);
            return;
        }
        var step = _slope / sampleRate;
        var frames = interleaved.Length / channels;
        var level = _level;
        var target = _target;
        for (int f = 0, k = 0; f < frames; f++, k += channels)
        {
            level = level < target ? Math.Min(target, level + step) : Math.Max(target, level - step);
            for (var c = 0; c < channels; c++)
                interleaved[k + c] *= level;
        }
        _level = level;
        Volatile.Write(ref _published, level);
    }

    /// <summary>Moves the level on by <paramref name="seconds"/> without samples (a voice that plays nothing).</summary>
    /// <remarks>Audio thread, or the frame thread of an output without a device.</remarks>
    public void Advance(double seconds)
    {
        TakeRequest();
        if (_level == _target || seconds <= 0)
            return;
        var move = (float)(_slope * seconds);
        _level = _level < _target ? Math.Min(_target, _level + move) : Math.Max(_target, _level - move);
        Volatile.Write(ref _published, _level);
    }

    private void TakeRequest()
    {
        var request = Volatile.Read(ref _request);
        if (request == _seen)
            return;
        _seen = request;
        _target = BitConverter.Int32BitsToSingle((int)request);
        var seconds = BitConverter.Int32BitsToSingle((int)(request >> 32));
        var distance = Math.Abs(_target - _level);
        _slope = seconds > 0 ? distance / seconds : float.PositiveInfinity;
        if (float.IsPositiveInfinity(_slope) || distance == 0)
        {
            _level = _target;
            Volatile.Write(ref _published, _level);
        }
    }

    private static void Scale(Span<float> samples, float level)
    {
        for (var i = 0; i < samples.Length; i++)
            samples[i] *= level;
    }

    private static long Pack(float volume, float seconds) =>
        (uint)BitConverter.SingleToInt32Bits(volume) | ((long)BitConverter.SingleToInt32Bits(seconds) << 32);

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0, 1);
}
