using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using NLayer;
using NVorbis;
using Sombrix.Platform.Audio;

namespace Sombrix.Benchmarks.Audio;

/// <summary>
/// The audio-file loader against its peers on the same files, in the same run: full decoding of
/// 60 s of stereo 44.1 kHz music-like sound against ffmpeg decoding to raw floats and against the
/// bare decoder libraries (for WAV: reading the file and turning its 16-bit samples into floats);
/// and the time to a length (a streamed load) of a 20-minute file against ffprobe. ffmpeg and
/// ffprobe are processes: their start-up is measured apart on a 0.1 s file of the same kind, so
/// their work alone is the figure minus the start-up. Ours run warm, in this process; the
/// `audio-cold` mode measures a fresh process of ours against a fresh ffmpeg.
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

    private string Tenth => Path.Combine(_folder, "tenth." + Type);

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("sombrix-bench-audio-").FullName;
        // Three chords with a slow tremolo over pink noise: enough going on for the codecs to work.
        Run("sox", "-n", "-r", "44100", "-c", "2", "-b", "16", Path.Combine(_folder, "minute.wav"),
            "synth", "60", "sine", "220", "sine", "277", "sine", "330", "pinknoise", "remix", "1,2,4", "2,3,4", "tremolo", "3", "40", "vol", "0.4");
        Run("sox", Path.Combine(_folder, "minute.wav"), Path.Combine(_folder, "long.wav"), "repeat", "19");
        Run("sox", Path.Combine(_folder, "minute.wav"), Path.Combine(_folder, "tenth.wav"), "trim", "0", "0.1");
        foreach (var name in new[] { "minute", "long", "tenth" })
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
                total = DecodeWav16(Minute);
                break;
        }
        return total;
    }

    /// <summary>The least a WAV decoder does: find the data chunk and turn 16-bit samples into floats.</summary>
    private static long DecodeWav16(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var at = 12;
        while (at + 8 <= bytes.Length && !(bytes[at] == 'd' && bytes[at + 1] == 'a' && bytes[at + 2] == 't' && bytes[at + 3] == 'a'))
            at += 8 + (BitConverter.ToInt32(bytes, at + 4) + 1 & ~1);
        var data = bytes.AsSpan(at + 8, Math.Min(BitConverter.ToInt32(bytes, at + 4), bytes.Length - at - 8));
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(data);
        var output = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            output[i] = samples[i] / 32768f;
        return output.Length;
    }

    [Benchmark(Baseline = true, Description = "ffmpeg: decode 60 s to f32")]
    public int FfmpegDecode() => Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-i", Minute, "-f", "f32le", "-y", "/dev/null");

    [Benchmark(Description = "ffmpeg: start-up (decode 0.1 s)")]
    public int FfmpegStartUp() => Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-i", Tenth, "-f", "f32le", "-y", "/dev/null");

    [Benchmark(Description = "ffprobe: start-up (length of 0.1 s)")]
    public int FfprobeStartUp() => Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", Tenth);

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
