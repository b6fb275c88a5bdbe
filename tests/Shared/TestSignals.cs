// Linked into every test project (Directory.Build.targets) and into the benchmarks.
namespace Sombrix.Testing;

/// <summary>Signals for audio tests.</summary>
internal static class TestSignals
{
    /// <summary>
    /// A music-like signal: a chord of five notes with four harmonics each, slowly swelling,
    /// a little noise, and a different voicing per channel.
    /// </summary>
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
                    for (var h = 1; h <= 4; h++)
                        v += envelope * Math.Sin(2 * Math.PI * f * h * t) / (h * h);
                }
                samples[i * channels + c] = (float)(0.12 * v + 0.005 * (random.NextDouble() - 0.5));
            }
        }
        return samples;
    }

    /// <summary>Signal-to-noise ratio of <paramref name="decoded"/> against <paramref name="reference"/>, in dB.</summary>
    public static double SignalToNoise(ReadOnlySpan<float> reference, ReadOnlySpan<float> decoded)
    {
        double signal = 0, noise = 0;
        for (var i = 0; i < reference.Length; i++)
        {
            var d = i < decoded.Length ? decoded[i] : 0f;
            signal += reference[i] * (double)reference[i];
            noise += (reference[i] - d) * (double)(reference[i] - d);
        }
        return 10 * Math.Log10(signal / noise);
    }
}

/// <summary>A temporary folder of one test, deleted with it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sombrix-test-" + Guid.NewGuid().ToString("N")[..12]);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Small media files written by hand.</summary>
internal static class TestFiles
{
    /// <summary>A 16-bit PCM WAV file of silence.</summary>
    public static string Wav(string path, double seconds, int rate = 8000, int channels = 1)
    {
        var frames = (int)(seconds * rate);
        var dataBytes = frames * channels * 2;
        using var w = new BinaryWriter(File.Create(path));
        WavHeader(w, 1, channels, rate, 16, dataBytes);
        w.Write(new byte[dataBytes]);
        return path;
    }

    /// <summary>A 16-bit PCM WAV file of <paramref name="interleaved"/> (samples in -1..1).</summary>
    public static string Wav16(string path, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        WavHeader(w, 1, channels, rate, 16, interleaved.Length * 2);
        foreach (var v in interleaved)
            w.Write((short)Math.Round(v * 32767));
        return path;
    }

    /// <summary>The RIFF header of a WAV file whose data chunk of <paramref name="dataBytes"/> follows.</summary>
    /// <param name="format">1 for integer PCM, 3 for float.</param>
    public static void WavHeader(BinaryWriter w, short format, int channels, int rate, int bits, int dataBytes)
    {
        var frameBytes = channels * bits / 8;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * frameBytes);
        w.Write((short)frameBytes);
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(dataBytes);
    }

    /// <summary>A PNG of one colour.</summary>
    public static string Png(string path, int width, int height, byte shade = 200)
    {
        var texture = new Sombrix.Platform.Imaging.Texture2D(width, height);
        texture.Fill(shade, 100, 50, 255);
        File.WriteAllBytes(path, texture.EncodeToPNG());
        return path;
    }
}
