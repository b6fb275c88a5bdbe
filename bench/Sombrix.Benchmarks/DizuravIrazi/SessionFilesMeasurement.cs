using System.Diagnostics;
using System.Globalization;
using Sombrix.DizuravIrazi;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Storage;
using Sombrix.Sessions;

namespace Sombrix.Benchmarks.DizuravIrazi;

/// <summary>
/// Save and Load of a session with a 50 MB audio file and 50 pictures through the session model:
/// wall time and peak resident memory above the process's size before the operation.
/// </summary>
/// <remarks>
/// `dotnet run -c Release --project bench/Sombrix.Benchmarks -- authoring-files`. Each figure comes
/// from a child process of its own, so one operation's memory never hides in another's peak.
/// </remarks>
internal static class SessionFilesMeasurement
{
    public const string Mode = "authoring-files";
    private const int AudioBytes = 50 * 1024 * 1024;
    private const int Pictures = 50;
    private const int Runs = 5;

    public static int Run(string[] args)
    {
        if (args.Length >= 3)
            return Child(args[1], args[2]);

        var root = Path.Combine(Path.GetTempPath(), "sombrix-bench-files-" + Environment.ProcessId);
        try
        {
            Prepare(root);
            Console.WriteLine($"Session: {AudioBytes / (1024 * 1024)} MB audio, {Pictures} pictures of 512x512 px; {Runs} runs each, median");
            foreach (var operation in new[] { "save", "load" })
            {
                var results = Enumerable.Range(0, Runs).Select(_ => RunChild(operation, root)).OrderBy(r => r.Seconds).ToArray();
                var median = results[Runs / 2];
                var peak = results.Max(r => r.PeakBytes);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{operation,-5} median {median.Seconds:F3} s (goal 2 s: {median.Seconds / 2:P0} of it); peak memory above start {peak / 1048576.0:F1} MB = {(double)peak / AudioBytes:F2}x the audio file (goal < 3x)"));
            }
            return 0;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    private static AuthoringFolders Folders(string root) =>
        new(AppFolders.UnderRoot(AuthoringFolders.ProgramName, root));

    // A session saved once, so both operations start from files on disk.
    private static void Prepare(string root)
    {
        var user = Path.Combine(root, "user");
        Directory.CreateDirectory(user);
        var audio = Path.Combine(user, "voice.mp3");
        var bytes = new byte[AudioBytes];
        // Compressed audio does not deflate: random bytes behave the same in the archive.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(audio, bytes);

        var pictures = new List<string>();
        var random = new Random(3);
        for (var i = 0; i < Pictures; i++)
        {
            var rgba = new byte[512 * 512 * 4];
            for (var p = 0; p < rgba.Length; p += 4)
            {
                var x = p / 4 % 512;
                var y = p / 4 / 512;
                rgba[p] = (byte)(x / 2 + random.Next(16));
                rgba[p + 1] = (byte)(y / 2 + random.Next(16));
                rgba[p + 2] = (byte)((x + y + i * 5) / 4);
                rgba[p + 3] = 255;
            }
            var path = Path.Combine(user, $"picture{i:D2}.png");
            File.WriteAllBytes(path, ImageCodec.EncodePng(512, 512, rgba));
            pictures.Add(path);
        }

        SessionFileHandler.Folders = Folders(root);
        Log.SetConsoleEnabled(false);
        CurrentSessionModel.Reinitialize();
        CurrentSessionModel.Title = "Benchmark";
        // The audio helper's loader is not needed to copy a file in; name it as the audio tab would.
        SessionFileHandler.CopyAudioFileAndUpdateSessionModel(audio);
        CurrentSessionModel.AddSublimPictures(pictures);
        if (!CurrentSessionModel.SaveSessionFileAs(Path.Combine(user, "Bench.zup")))
            throw new InvalidOperationException("preparing the session failed");
    }

    private static (double Seconds, long PeakBytes) RunChild(string operation, string root)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
        // Started as "dotnet x.dll" rather than through the app host: name the assembly again.
        var entry = typeof(SessionFilesMeasurement).Assembly.Location;
        if (!Environment.ProcessPath!.EndsWith(Path.GetFileNameWithoutExtension(entry), StringComparison.Ordinal))
            info.ArgumentList.Add(entry);
        info.ArgumentList.Add(Mode);
        info.ArgumentList.Add(operation);
        info.ArgumentList.Add(root);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var parts = output.Trim().Split(' ');
        if (p.ExitCode != 0 || parts.Length != 2)
            throw new InvalidOperationException($"{operation} failed: {output}");
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static int Child(string operation, string root)
    {
        Log.SetConsoleEnabled(false);
        SessionFileHandler.Folders = Folders(root);
        var archive = Path.Combine(root, "user", "Bench.zup");
        // Warm the code paths on a tiny session elsewhere, so the figure is the work, not the JIT.
        Warm(root);
        SessionFileHandler.Folders = Folders(root);
        if (operation == "save" && !CurrentSessionModel.LoadSessionFile(archive))
            return 2;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var start = ResetPeakAndReadResident();
        var watch = Stopwatch.StartNew();
        var ok = operation == "save" ? CurrentSessionModel.SaveSessionFile() : CurrentSessionModel.LoadSessionFile(archive);
        watch.Stop();
        var peak = ReadStatus("VmHWM:");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{watch.Elapsed.TotalSeconds:F4} {Math.Max(0, peak - start)}"));
        return ok ? 0 : 3;
    }

    private static void Warm(string root)
    {
        var warm = Path.Combine(root, "warm-" + Environment.ProcessId);
        SessionFileHandler.Folders = Folders(warm);
        CurrentSessionModel.Reinitialize();
        Directory.CreateDirectory(warm);
        var picture = Path.Combine(warm, "p.png");
        File.WriteAllBytes(picture, ImageCodec.EncodePng(2, 2, new byte[16]));
        CurrentSessionModel.AddSublimPictures([picture]);
        CurrentSessionModel.SaveSessionFileAs(Path.Combine(warm, "W.zup"));
        CurrentSessionModel.LoadSessionFile(Path.Combine(warm, "W.zup"));
        CurrentSessionModel.SaveSessionFile();
        Directory.Delete(warm, recursive: true);
    }

    // Linux: writing 5 to clear_refs resets the peak resident size (VmHWM) to the current one.
    private static long ResetPeakAndReadResident()
    {
        File.WriteAllText("/proc/self/clear_refs", "5");
        return ReadStatus("VmRSS:");
    }

    private static long ReadStatus(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException(key + " missing from /proc/self/status");
    }
}
