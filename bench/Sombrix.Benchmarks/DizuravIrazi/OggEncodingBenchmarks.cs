/*
 * Times two Vorbis encoders on one signal that Setup makes once and keeps in two forms: samples in
 * memory with a clip, and a float WAV on disk. The baseline starts an oggenc process for each run,
 * so its time also holds process start-up and reading the WAV. The other benchmark encodes in this
 * process from the array. Both work in a temporary folder named after the process id, which
 * Cleanup deletes.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Sombrix.DizuravIrazi;
using Sombrix.Platform.Audio;

namespace Sombrix.Benchmarks.DizuravIrazi;

/// <summary>
/// The audio tab's Ogg Vorbis conversion of 60 s of stereo 44.1 kHz against Debian's oggenc at
/// the same nominal quality on the same samples (oggenc reads them from a float WAV).
/// </summary>
/// <remarks>`dotnet run -c Release --project bench/Sombrix.Benchmarks -- --filter '*OggEncoding*'`</remarks>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class OggEncodingBenchmarks
{
    private const int Rate = 44100;
    private const int Channels = 2;
    private string _folder = "";
    private string _wav = "";
    private float[] _samples = [];
    private AudioClip? _clip;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "sombrix-bench-ogg-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _samples = Sombrix.Testing.TestSignals.Music(60 * Rate, Channels, Rate);
        _clip = AudioClip.FromSamples("music", _samples, Channels, Rate);
        _wav = Path.Combine(_folder, "music.wav");
        BenchSignals.WriteFloatWav(_wav, _samples, Channels, Rate);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "oggenc")]
    public void Oggenc()
    {
        // The writer's quality times ten gives the figure for -q, so 0.5 becomes "5.0"; the
        // invariant culture keeps the decimal point a point on every machine.
        var quality = (OggVorbisWriter.QualityFor(Channels) * 10).ToString("0.0#", CultureInfo.InvariantCulture);
        var info = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-Q", "-q", quality, "-o", Path.Combine(_folder, "oggenc.ogg"), _wav })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("oggenc failed: " + p.StandardError.ReadToEnd());
    }

    [Benchmark(Description = "WriteAudioToOgg")]
    public void WriteAudioToOgg()
    {
        var written = SessionFileHandler.WriteAudioToOgg(Path.Combine(_folder, "music.wav"), _clip!, _samples);
        // Goes by the returned path, so no run leaves its output for the next.
        File.Delete(written);
    }
}
