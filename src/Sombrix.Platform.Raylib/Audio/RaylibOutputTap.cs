using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Sombrix.Platform.Raylib.Audio;

/// <summary>
/// The device's final mix, as raylib's mixed-audio processor sees it, kept in a ring of the
/// latest frames for the frame thread to read.
/// </summary>
/// <remarks>
/// One per process, like raylib's device. The audio thread writes the ring and then publishes
/// its frame count; the frame thread copies the frames behind that count. A read that overlaps
/// a write may mix two buffers' worth of samples, which a picture that follows the sound never shows.
/// </remarks>
internal static unsafe class RaylibOutputTap
{
    /// <summary>Frames the ring keeps.</summary>
    public const int Capacity = 16384;

    /// <summary>raylib mixes for a stereo device.</summary>
    public const int Channels = 2;

    private static readonly float[] s_ring = GC.AllocateArray<float>(Capacity * Channels, pinned: true);
    private static long s_written;
    private static bool s_attached;

    /// <summary>Starts keeping the mix (frame thread; the device must be open).</summary>
    public static void Attach()
    {
        if (s_attached)
            return;
        Volatile.Write(ref s_written, 0);
        Array.Clear(s_ring);
        RL.AttachAudioMixedProcessor(&Process);
        s_attached = true;
    }

    /// <summary>Stops keeping the mix.</summary>
    public static void Detach()
    {
        if (!s_attached)
            return;
        RL.DetachAudioMixedProcessor(&Process);
        s_attached = false;
    }

    /// <summary>The latest frames of one channel, oldest first; zeros before the first.</summary>
    public static void Read(Span<float> destination, int channel)
    {
        var end = Volatile.Read(ref s_written);
        var n = Math.Min(destination.Length, Capacity);
        var offset = destination.Length - n;
        destination[..offset].Clear();
        for (var i = 0; i < n; i++)
        {
            var f = end - n + i;
            destination[offset + i] = f < 0 ? 0 : s_ring[(int)(f % Capacity) * Channels + channel];
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process(void* buffer, uint frames)
    {
        var samples = (float*)buffer;
        var written = s_written;
        for (uint i = 0; i < frames; i++)
        {
            var at = (int)((written + i) % Capacity) * Channels;
            s_ring[at] = samples[i * Channels];
            s_ring[at + 1] = samples[i * Channels + 1];
        }
        Volatile.Write(ref s_written, written + frames);
    }
}
