using System.Diagnostics;
using System.Globalization;
using Sombrix.DizuravIrazi.Export;
using Sombrix.Sessions;

namespace Sombrix.Benchmarks.DizuravIrazi;

/// <summary>
/// Export of a 20-minute session, brainwave tone mixed with a 20-minute 48 kHz stereo Ogg track, to
/// a 16-bit WAV on one thread, against sox mixing the same two inputs (the tone as our float WAV
/// and the Ogg track) into a 16-bit WAV. sox's start-up is measured apart on 0.1 s inputs.
/// Median of 3 runs each.
/// </summary>
/// <remarks>`dotnet run -c Release --project bench/Sombrix.Benchmarks -- sound-export` (needs sox with Ogg Vorbis)</remarks>
internal static class SoundExportMeasurement
{
    public const string Mode = "sound-export";
    private const int Runs = 3;
    private const double Seconds = 1200;

    public static int Run()
    {
        var folder = Directory.CreateTempSubdirectory("sombrix-bench-export-").FullName;
        try
        {
            var track = Path.Combine(folder, "track.ogg");
            Tool("sox", "-n", "-r", "48000", "-c", "2", track, "synth", Seconds.ToString(CultureInfo.InvariantCulture),
                "sine", "220", "sine", "277", "pinknoise", "remix", "1,3", "2,3", "tremolo", "3", "40", "vol", "0.4");
            var settings = new Sombrix.Sessions.Session.MindSyncSettings
            {
                UseBinauralBeats = true, WakeFrequency = 24, TranceFrequency = 4, BringDownTime = 60, WakeUpTime = 60,
                BinauralBaseFrequency = 150, CustomLength = (float)Seconds,
            };
            var tone = Path.Combine(folder, "tone.wav");
            SessionSoundExport.Export(new SoundExportRequest(settings, "", null, false, false, SoundExportFormat.WavFloat, tone));
            var tenthTone = Path.Combine(folder, "tone-tenth.wav");
            var tenthTrack = Path.Combine(folder, "track-tenth.ogg");
            Tool("sox", tone, tenthTone, "trim", "0", "0.1");
            Tool("sox", track, tenthTrack, "trim", "0", "0.1");
            var output = Path.Combine(folder, "mix.wav");
            var request = new SoundExportRequest(settings, "", track, false, true, SoundExportFormat.Wav16, output);
            SessionSoundExport.Export(request); // compiled and warm

            var ours = Median(() => SessionSoundExport.Export(request));
            var sox = Median(() => Tool("sox", "-m", tone, track, "-b", "16", output));
            var soxStart = Median(() => Tool("sox", "-m", tenthTone, tenthTrack, "-b", "16", output));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"20 min tone + Ogg track -> 16-bit WAV, median of {Runs}: ours {ours:F2} s ({Seconds / ours:F0}x real time, one thread), " +
                $"sox -m {sox:F2} s ({Seconds / sox:F0}x; start-up {soxStart:F3} s), sox/ours {sox / ours:F2}"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Median(Action run)
    {
        var times = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            var watch = Stopwatch.StartNew();
            run();
            times.Add(watch.Elapsed.TotalSeconds);
        }
        times.Sort();
        return times[Runs / 2];
    }

    private static void Tool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(tool + " failed: " + error);
    }
}
