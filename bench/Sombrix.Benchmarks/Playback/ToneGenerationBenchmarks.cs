using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Sombrix.Playback;

namespace Sombrix.Benchmarks.Playback;

/// <summary>
/// One hour of the brainwave tone generator's output (binaural, 200 Hz carrier, 4 Hz beat, stereo
/// float at 48 kHz: 345.6 million samples) rendered into memory in device-sized buffers, against
/// two peers making as many samples: ffmpeg's sine source as one 96 kHz mono stream to its null
/// muxer (its pipeline converts sample formats and encodes 16-bit PCM on the way, and it uses more
/// than one core whatever -threads says), and sox writing the same two tones as stereo floats to
/// /dev/null. Each peer's start-up (the same command for 0.1 s) is measured apart, so its work
/// alone is the figure minus the start-up.
/// </summary>
/// <remarks>`bench/playback.sh --filter '*ToneGeneration*'`</remarks>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ToneGenerationBenchmarks
{
    public const int Rate = 48000;
    public const int Seconds = 3600;
    public const int BufferFrames = 1024;

    private float[] _output = [];

    [GlobalSetup]
    public void Setup() => _output = new float[(long)Rate * Seconds * 2 is var n && n <= Array.MaxLength ? (int)n : throw new InvalidOperationException()];

    [Benchmark(Baseline = true, Description = "ffmpeg sine, 96 kHz mono, 1 h")]
    public void Ffmpeg() => FfmpegSine(Seconds);

    [Benchmark(Description = "ffmpeg start-up (0.1 s)")]
    public void FfmpegStartUp() => FfmpegSine(0.1);

    [Benchmark(Description = "sox two sines, 48 kHz stereo f32, 1 h")]
    public void Sox() => SoxSines(Seconds);

    [Benchmark(Description = "sox start-up (0.1 s)")]
    public void SoxStartUp() => SoxSines(0.1);

    // 96 000 mono samples a second are as many as 48 000 stereo frames.
    private static void FfmpegSine(double seconds) => Run("ffmpeg",
        "-hide_banner", "-loglevel", "error", "-threads", "1", "-filter_threads", "1",
        "-f", "lavfi", "-i", $"sine=frequency=200:sample_rate={2 * Rate}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        "-f", "null", "-");

    private static void SoxSines(double seconds) => Run("sox",
        "-n", "-r", Rate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c", "2", "-t", "f32", "/dev/null",
        "synth", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "sine", "198", "sine", "202");

    private static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(tool + " failed: " + errors.Result);
    }

    [Benchmark(Description = "Sinus.OnAudioFilterRead")]
    public float Generator()
    {
        var sinus = new Sinus { BaseFrequency = 200, BinauralFrequency = 4, Intensity = 1 };
        Render(sinus, _output);
        return _output[^1];
    }

    /// <summary>Fills <paramref name="output"/> (stereo) in buffers of <see cref="BufferFrames"/>, as a device would.</summary>
    public static void Render(Sinus sinus, float[] output)
    {
        var span = output.AsSpan();
        for (var at = 0; at < span.Length; at += BufferFrames * 2)
            sinus.OnAudioFilterRead(span.Slice(at, Math.Min(BufferFrames * 2, span.Length - at)), 2);
    }
}
