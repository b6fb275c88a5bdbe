using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Sombrix.Playback;

namespace Sombrix.Benchmarks.Playback;

/// <summary>
/// One hour of the brainwave tone generator's output (binaural, 200 Hz carrier, 4 Hz beat, stereo
/// float at 48 kHz) rendered into memory in device-sized buffers, against ffmpeg's sine source
/// making the same two tones as a stereo float stream on one thread. ffmpeg's output goes to its
/// null muxer, which spares it the copy into our memory: the comparison favours the peer.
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

    [Benchmark(Baseline = true, Description = "ffmpeg sine")]
    public void Ffmpeg()
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-threads", "1", "-filter_threads", "1",
            "-f", "lavfi", "-i", $"sine=frequency=198:sample_rate={Rate}:duration={Seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=202:sample_rate={Rate}:duration={Seconds}",
            "-filter_complex", "[0][1]join=inputs=2:channel_layout=stereo,aformat=sample_fmts=flt",
            "-f", "null", "-",
        })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg failed: " + errors.Result);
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
