namespace Sombrix.Benchmarks.DizuravIrazi;

internal static class BenchSignals
{
    /// <summary>A 32-bit float WAV file of the samples.</summary>
    public static void WriteFloatWav(string path, float[] interleaved, int channels, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = interleaved.Length * 4;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)3);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 4);
        w.Write((short)(channels * 4));
        w.Write((short)32);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in interleaved)
            w.Write(s);
    }
}
