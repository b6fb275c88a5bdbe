/*
 * Writes interleaved float samples to a WAV file: first a header giving the data length at four
 * bytes a sample, then the samples.
 */
using Sombrix.Testing;

namespace Sombrix.Benchmarks.DizuravIrazi;

internal static class BenchSignals
{
    /// <summary>A 32-bit float WAV file of the samples.</summary>
    public static void WriteFloatWav(string path, float[] interleaved, int channels, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        TestFiles.WavHeader(w, 3, channels, rate, 32, interleaved.Length * 4);
        foreach (var s in interleaved)
            w.Write(s);
    }
}
