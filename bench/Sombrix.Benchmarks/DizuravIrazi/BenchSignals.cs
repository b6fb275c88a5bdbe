namespace Sombrix.Benchmarks.DizuravIrazi;

internal static class BenchSignals
{
    /// <summary>A chord of five notes with harmonics, slowly swelling, with a little noise; voiced differently per channel.</summary>
    public static float[] Music(int frames, int channels, int rate)
    {
        var samples = new float[frames * channels];
        var random = new Random(1);
        double[] notes = [220, 277.18, 329.63, 440, 554.37];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / rate;
            for (var c = 0; c < channels; c++)
            {
                var v = 0.0;
                for (var k = 0; k < notes.Length; k++)
                {
                    var f = notes[(k + c) % notes.Length] * (1 + 0.002 * c);
                    var envelope = 0.5 + 0.5 * Math.Sin(2 * Math.PI * (0.3 + 0.1 * k) * t + k);
                    for (var h = 1; h <= 3; h++)
                        v += envelope * Math.Sin(2 * Math.PI * f * h * t) / (h * h);
                }
                samples[i * channels + c] = (float)(0.12 * v + 0.005 * (random.NextDouble() - 0.5));
            }
        }
        return samples;
    }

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
