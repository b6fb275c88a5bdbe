using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Sombrix.DizuravIrazi;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Zip;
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
            CompareLevels(root);
            return 0;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The zip step of the save as it is chosen per entry and at each level the base library offers, on the saved session's
    /// own files, and a plain deflate stream at level 3 (what the archives' level would take):
    /// time (median of 3) and the archive's size against its content.
    /// </summary>
    private static void CompareLevels(string root)
    {
        var staged = Path.Combine(root, "levels");
        ZipFacility.Unpack(Path.Combine(root, "user", "Bench.zup"), staged);
        var content = Directory.EnumerateFiles(staged, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        var archive = Path.Combine(root, "levels.zup");
        Console.WriteLine($"Zip step of the save, {content / 1e6:F1} MB of content:");
        foreach (var level in new CompressionLevel?[] { null, CompressionLevel.Fastest, CompressionLevel.Optimal, CompressionLevel.SmallestSize, CompressionLevel.NoCompression })
        {
            var seconds = Median(() => ZipFacility.ZipFolder(staged, archive, level));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {level?.ToString() ?? "per entry",-14} {seconds:F3} s, archive {(double)new FileInfo(archive).Length / content:F5}x its content{(level == null ? " (used: Optimal, stored where it does not deflate)" : "")}"));
        }
        long deflated = 0;
        var level3 = Median(() =>
        {
            deflated = 0;
            foreach (var file in Directory.EnumerateFiles(staged, "*", SearchOption.AllDirectories))
            {
                using var output = new CountingStream();
                using (var deflate = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = 3 }, leaveOpen: true))
                using (var input = File.OpenRead(file))
                    input.CopyTo(deflate);
                deflated += output.Length;
            }
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  deflate 3      {level3:F3} s, streams {(double)deflated / content:F5}x the content (no zip entry can be written at it)"));
    }

    private static double Median(Action work)
    {
        var times = new double[3];
        for (var i = 0; i < times.Length; i++)
        {
            var watch = Stopwatch.StartNew();
            work();
            times[i] = watch.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        return times[1];
    }

    /// <summary>Counts what is written and keeps nothing.</summary>
    private sealed class CountingStream : Stream
    {
        private long _length;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => _length;

        public override long Position
        {
            get => _length;
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => _length += count;

        public override void Write(ReadOnlySpan<byte> buffer) => _length += buffer.Length;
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
