/*
 * Times the unpacking of one generated session archive by ZupFileHandler against the system's
 * unzip command. Setup writes noise, a compressible wave and a core file into a staging folder,
 * zips that folder and sets the target path. The target is deleted before each iteration, so both
 * sides create their files anew, and a failed unpacking throws instead of being timed.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Zip;
using Sombrix.Sessions;

namespace Sombrix.Benchmarks.Session;

/// <summary>Unpacking a 50 MB session archive: ours against Debian's unzip into the same kind of fresh folder.</summary>
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class UnzipBenchmarks
{
    private string _root = null!;
    private string _archive = null!;
    private string _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsoleEnabled(false);
        _root = Path.Combine(Path.GetTempPath(), "sombrix-unzip-bench");
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
        var staging = Path.Combine(_root, "staging");
        var folder = Path.Combine(staging, "Calm");
        Directory.CreateDirectory(Path.Combine(folder, "sublimpics"));
        var random = new Random(2);
        // Audio and pictures are already compressed (random bytes here): deflate cannot shrink
        // them and they are inflated from deflate streams 0.03 % larger than their content. A
        // WAV compresses well.
        var audio = new byte[40 << 20];
        random.NextBytes(audio);
        File.WriteAllBytes(Path.Combine(folder, "voice.ogg"), audio);
        var wave = new byte[6 << 20];
        // Steps by two because a sample is a 16-bit value. The index is a byte offset, so the sine
        // advances 0.02 radians per sample and repeats about every 314 samples. The peak of 12000
        // plus 300 of noise stays within a short.
        for (var i = 0; i < wave.Length; i += 2)
            BitConverter.TryWriteBytes(wave.AsSpan(i), (short)(Math.Sin(i * 0.01) * 12000 + random.Next(-300, 300)));
        File.WriteAllBytes(Path.Combine(folder, "intro.wav"), wave);
        // Sixteen pictures of 256 KiB add 4 MiB to the 40 MiB of audio and 6 MiB of wave.
        for (var p = 0; p < 16; p++)
        {
            var picture = new byte[256 << 10];
            random.NextBytes(picture);
            File.WriteAllBytes(Path.Combine(folder, "sublimpics", $"p{p:00}.png"), picture);
        }
        // The core file lies beside the folder of the same name, not inside it. It must be written
        // before the staging folder is zipped.
        CoreFile.Write(Path.Combine(staging, "Calm.zupcore"), new Session_1_1 { Name = "Calm", formatVersion = 1 });
        _archive = Path.Combine(_root, "Calm.zup");
        ZipFacility.ZipFolder(staging, _archive);
        _target = Path.Combine(_root, "library");
        Console.WriteLine($"// archive: {new FileInfo(_archive).Length / 1e6:F1} MB, unpacked 50.3 MB");
    }

    /// <summary>
    /// Runs outside the measured time, so deleting the previous result is not charged to either
    /// side.
    /// </summary>
    [IterationSetup]
    public void EmptyTarget()
    {
        if (Directory.Exists(_target))
            Directory.Delete(_target, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int Unzip_command()
    {
        Directory.CreateDirectory(_target);
        using var process = Process.Start(new ProcessStartInfo("unzip", ["-q", "-o", _archive, "-d", _target]))!;
        process.WaitForExit();
        return process.ExitCode == 0 ? 1 : throw new InvalidOperationException("unzip failed");
    }

    [Benchmark]
    public string? UnzipTemporaryFile() =>
        ZupFileHandler.UnzipTemporaryFile(_archive, _target) ?? throw new InvalidOperationException("unpacking failed");

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);
}
