using System.Diagnostics;
using System.Globalization;
using Sombrix.Platform.Audio;

namespace Sombrix.Benchmarks.Audio;

/// <summary>
/// Decoding 60 s of stereo 44.1 kHz music-like sound in a fresh process, as a user's first load
/// does: our loader in a new process of this program (runtime start-up and compiling included)
/// against a new ffmpeg process decoding the same file to raw floats; and each one's start-up
/// alone, the same command on a 0.1 s file. Median of 5 runs each.
/// </summary>
/// <remarks>`dotnet run -c Release --project bench/Sombrix.Benchmarks -- audio-cold` (needs sox and ffmpeg)</remarks>
internal static class ColdDecodeMeasurement
{
    public const string Mode = "audio-cold";
    private const int Runs = 5;

    public static int Run(string[] args)
    {
        if (args.Length >= 2)
        {
            // The child: one decode, nothing else.
            var clip = AudioFileLoader.Load(args[1], AudioLoadMode.Decoded);
            return clip.Samples > 0 ? 0 : 1;
        }
        var folder = Directory.CreateTempSubdirectory("sombrix-bench-cold-").FullName;
        try
        {
            var wav = Path.Combine(folder, "minute.wav");
            Tool("sox", "-n", "-r", "44100", "-c", "2", "-b", "16", wav,
                "synth", "60", "sine", "220", "sine", "277", "sine", "330", "pinknoise", "remix", "1,2,4", "2,3,4", "tremolo", "3", "40", "vol", "0.4");
            Tool("sox", wav, Path.Combine(folder, "tenth.wav"), "trim", "0", "0.1");
            foreach (var name in new[] { "minute", "tenth" })
            {
                var source = Path.Combine(folder, name + ".wav");
                Tool("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-i", source, "-c:a", "libvorbis", "-q:a", "5", Path.Combine(folder, name + ".ogg"));
                Tool("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-i", source, "-c:a", "libmp3lame", "-b:a", "192k", Path.Combine(folder, name + ".mp3"));
            }
            Console.WriteLine("Fresh processes, median of 5: decode 60 s | start-up (0.1 s) | work alone");
            foreach (var type in new[] { "mp3", "ogg", "wav" })
            {
                var minute = Path.Combine(folder, "minute." + type);
                var tenth = Path.Combine(folder, "tenth." + type);
                var ours = (Full: Median(() => Ours(minute)), StartUp: Median(() => Ours(tenth)));
                var ffmpeg = (Full: Median(() => Ffmpeg(minute)), StartUp: Median(() => Ffmpeg(tenth)));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{type}: ours {ours.Full:F3} s | {ours.StartUp:F3} s | {ours.Full - ours.StartUp:F3} s; ffmpeg {ffmpeg.Full:F3} s | {ffmpeg.StartUp:F3} s | {ffmpeg.Full - ffmpeg.StartUp:F3} s; "
                    + $"ratio ours/ffmpeg {ours.Full / ffmpeg.Full:F2}x whole, {(ours.Full - ours.StartUp) / (ffmpeg.Full - ffmpeg.StartUp):F2}x work alone"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Ours(string file)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!);
        // Started as "dotnet x.dll" rather than through the app host: name the assembly again.
        var entry = typeof(ColdDecodeMeasurement).Assembly.Location;
        if (!Environment.ProcessPath!.EndsWith(Path.GetFileNameWithoutExtension(entry), StringComparison.Ordinal))
            info.ArgumentList.Add(entry);
        info.ArgumentList.Add(Mode);
        info.ArgumentList.Add(file);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("the decode failed: " + file);
    }

    private static void Ffmpeg(string file) => Tool("ffmpeg", "-hide_banner", "-loglevel", "error", "-i", file, "-f", "f32le", "-y", "/dev/null");

    private static double Median(Action run)
    {
        var times = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            var watch = Stopwatch.StartNew();
            run();
            times[i] = watch.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        return times[Runs / 2];
    }

    private static void Tool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed: {errors.Result}");
    }
}
