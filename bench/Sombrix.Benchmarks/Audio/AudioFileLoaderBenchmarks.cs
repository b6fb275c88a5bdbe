using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using NLayer;
using NVorbis;
using Sombrix.Platform.Audio;

namespace Sombrix.Benchmarks.Audio;

/// <summary>
/// The audio-file loader against its peers on the same files, in the same run: full decoding of
/// 60 s of stereo 44.1 kHz music-like sound against ffmpeg decoding to raw floats and against the
/// bare decoder libraries; and the time to a length (a streamed load) of a 20-minute file against
/// ffprobe.
/// </summary>
/// <remarks>`dotnet run -c Release --project bench/Sombrix.Benchmarks -- --filter '*AudioFileLoader*'` (needs sox and ffmpeg)</remarks>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class AudioFileLoaderBenchmarks
{
    private string _folder = "";

    [Params("ogg", "mp3", "wav")]
    public string Type { get; set; } = "ogg";

    private string Minute => Path.Combine(_folder, "minute." + Type);

    private string Long => Path.Combine(_folder, "long." + Type);

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("sombrix-bench-audio-").FullName;
        // Three chords with a slow tremolo over pink noise: enough going on for the codecs to work.
        Run("sox", "-n", "-r", "44100", "-c", "2", "-b", "16", Path.Combine(_folder, "minute.wav"),
            "synth", "60", "sine", "220", "sine", "277", "sine", "330", "pinknoise", "remix", "1,2,4", "2,3,4", "tremolo", "3", "40", "vol", "0.4");
        Run("sox", Path.Combine(_folder, "minute.wav"), Path.Combine(_folder, "long.wav"), "repeat", "19");
        foreach (var name in new[] { "minute", "long" })
        {
            var wav = Path.Combine(_folder, name + ".wav");
            Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-i", wav, "-c:a", "libvorbis", "-q:a", "5", Path.Combine(_folder, name + ".ogg"));
            Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-i", wav, "-c:a", "libmp3lame", "-b:a", "192k", Path.Combine(_folder, name + ".mp3"));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Description = "loader: decode 60 s")]
    public long LoaderDecode() => AudioFileLoader.Load(Minute, AudioLoadMode.Decoded).Samples;

    [Benchmark(Description = "bare library: decode 60 s")]
    public long LibraryDecode()
    {
        var buffer = new float[8192];
        long total = 0;
        int n;
        switch (Type)
        {
            case "ogg":
                using (var reader = new VorbisReader(Minute))
                {
                    while ((n = reader.ReadSamples(buffer)) > 0)
                        total += n;
                }
                break;
            case "mp3":
                using (var file = new MpegFile(Minute))
                {
                    while ((n = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
                        total += n;
                }
                break;
            default:
                total = new FileInfo(Minute).Length;
                break;
        }
        return total;
    }

    [Benchmark(Baseline = true, Description = "ffmpeg: decode 60 s to f32")]
    public int FfmpegDecode() => Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-i", Minute, "-f", "f32le", "-y", "/dev/null");

    [Benchmark(Description = "loader: length of 20 min (streamed)")]
    public double LoaderLength() => AudioFileLoader.Load(Long, AudioLoadMode.Streamed).Duration;

    [Benchmark(Description = "ffprobe: length of 20 min")]
    public int FfprobeLength() => Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", Long);

    private static int Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed: {err}");
        return p.ExitCode;
    }
}
