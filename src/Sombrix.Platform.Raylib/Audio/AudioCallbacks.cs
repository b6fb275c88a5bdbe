using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sombrix.Platform.Audio;

namespace Sombrix.Platform.Raylib.Audio;

/// <summary>
/// The static callbacks raylib calls on its mixing thread. A raylib stream callback gets no
/// user pointer, so each stream gets a callback of its own slot, and the slot table says which
/// voice it serves. Voices are read from the table with one volatile read; nothing locks or
/// allocates on the audio thread.
/// </summary>
/// <remarks>
/// The size of the buffer raylib hands a callback follows from the slot's stream, so each slot
/// keeps the channel count its stream was made with (<see cref="OpenGeneratorSlot"/>,
/// <see cref="OpenClipSlot"/>, set on the frame thread before the stream exists) and never
/// derives it from the voice or ring it serves, which the frame thread may swap or clear while a
/// callback runs.
/// </remarks>
internal static unsafe class AudioCallbacks
{
    public const int GeneratorSlots = 4;
    public const int ClipSlots = 16;

    private static readonly RaylibGeneratorVoice?[] s_generators = new RaylibGeneratorVoice?[GeneratorSlots];
    private static readonly int[] s_generatorChannels = new int[GeneratorSlots];
    private static readonly SampleRing?[] s_clips = new SampleRing?[ClipSlots];
    private static readonly ClipSlot[] s_clipSlots = new ClipSlot[ClipSlots];
    private static readonly bool[] s_generatorTaken = new bool[GeneratorSlots];
    private static readonly bool[] s_clipTaken = new bool[ClipSlots];
    private static readonly Lock s_lock = new();

    /// <summary>The format of a clip slot's stream and the level its voice is played at.</summary>
    private sealed class ClipSlot(int channels, int sampleRate, VoiceGain gain)
    {
        public readonly int Channels = channels;
        public readonly int SampleRate = sampleRate;
        public readonly VoiceGain Gain = gain;
    }

    /// <summary>A free generator slot, or -1.</summary>
    /// <remarks>Frame thread.</remarks>
    public static int TakeGeneratorSlot() => Take(s_generatorTaken);

    /// <summary>A free clip slot, or -1.</summary>
    /// <remarks>Frame thread.</remarks>
    public static int TakeClipSlot() => Take(s_clipTaken);

    public static void ReleaseGeneratorSlot(int slot)
    {
        Volatile.Write(ref s_generators[slot], null);
        lock (s_lock)
            s_generatorTaken[slot] = false;
    }

    public static void ReleaseClipSlot(int slot)
    {
        Volatile.Write(ref s_clips[slot], null);
        lock (s_lock)
            s_clipTaken[slot] = false;
    }

    /// <summary>Fixes the channel count of a generator slot's stream; call before the stream is made.</summary>
    /// <remarks>Frame thread, while no stream of the slot exists.</remarks>
    public static void OpenGeneratorSlot(int slot, int channels) => Volatile.Write(ref s_generatorChannels[slot], channels);

    /// <summary>Fixes the format of a clip slot's stream and its voice's level; call before the stream is made.</summary>
    /// <remarks>Frame thread, while no stream of the slot exists.</remarks>
    public static void OpenClipSlot(int slot, int channels, int sampleRate, VoiceGain gain) =>
        Volatile.Write(ref s_clipSlots[slot], new ClipSlot(channels, sampleRate, gain));

    public static void SetGenerator(int slot, RaylibGeneratorVoice? voice) => Volatile.Write(ref s_generators[slot], voice);

    /// <summary>Points a clip slot at the ring its stream plays from.</summary>
    public static void SetClipRing(int slot, SampleRing? ring) => Volatile.Write(ref s_clips[slot], ring);

    private static int Take(bool[] taken)
    {
        lock (s_lock)
        {
            for (var i = 0; i < taken.Length; i++)
            {
                if (!taken[i])
                {
                    taken[i] = true;
                    return i;
                }
            }
        }
        return -1;
    }

    public static delegate* unmanaged[Cdecl]<void*, uint, void> Generator(int slot) => slot switch
    {
        0 => &Generator0,
        1 => &Generator1,
        2 => &Generator2,
        3 => &Generator3,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    public static delegate* unmanaged[Cdecl]<void*, uint, void> Clip(int slot) => slot switch
    {
        0 => &Clip0,
        1 => &Clip1,
        2 => &Clip2,
        3 => &Clip3,
        4 => &Clip4,
        5 => &Clip5,
        6 => &Clip6,
        7 => &Clip7,
        8 => &Clip8,
        9 => &Clip9,
        10 => &Clip10,
        11 => &Clip11,
        12 => &Clip12,
        13 => &Clip13,
        14 => &Clip14,
        15 => &Clip15,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    /// <summary>Runs one generator buffer; also the managed entry the zero-allocation test drives.</summary>
    internal static void FillGenerator(int slot, float* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * Volatile.Read(ref s_generatorChannels[slot]));
        var voice = Volatile.Read(ref s_generators[slot]);
        if (voice == null || voice.Channels * (int)frames != span.Length)
        {
            span.Clear();
            return;
        }
        voice.Fill(span, frames);
    }

    /// <summary>Runs one clip buffer: the ring's samples at the voice's level, silence without a ring.</summary>
    internal static void FillClip(int slot, float* buffer, uint frames)
    {
        var format = Volatile.Read(ref s_clipSlots[slot]);
        if (format == null)
            return;
        var span = new Span<float>(buffer, (int)frames * format.Channels);
        var ring = Volatile.Read(ref s_clips[slot]);
        if (ring == null || ring.Channels != format.Channels)
            span.Clear();
        else
            ring.Read(span);
        format.Gain.Apply(span, format.Channels, format.SampleRate);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Generator0(void* buffer, uint frames) => FillGenerator(0, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Generator1(void* buffer, uint frames) => FillGenerator(1, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Generator2(void* buffer, uint frames) => FillGenerator(2, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Generator3(void* buffer, uint frames) => FillGenerator(3, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip0(void* buffer, uint frames) => FillClip(0, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip1(void* buffer, uint frames) => FillClip(1, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip2(void* buffer, uint frames) => FillClip(2, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip3(void* buffer, uint frames) => FillClip(3, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip4(void* buffer, uint frames) => FillClip(4, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip5(void* buffer, uint frames) => FillClip(5, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip6(void* buffer, uint frames) => FillClip(6, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip7(void* buffer, uint frames) => FillClip(7, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip8(void* buffer, uint frames) => FillClip(8, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip9(void* buffer, uint frames) => FillClip(9, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip10(void* buffer, uint frames) => FillClip(10, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip11(void* buffer, uint frames) => FillClip(11, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip12(void* buffer, uint frames) => FillClip(12, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip13(void* buffer, uint frames) => FillClip(13, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip14(void* buffer, uint frames) => FillClip(14, (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Clip15(void* buffer, uint frames) => FillClip(15, (float*)buffer, frames);
}
