/*
 * Times the installation of a plain and a finalized session archive, with the system's unzip
 * command as baseline and the bare unpacking in between. Setup builds both archives once under a
 * temporary root. Before each iteration the target folder is removed, and each benchmark throws on
 * failure so that an aborted run cannot pass for a fast one.
 */
using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Sombrix.Platform.Logging;
using Sombrix.Sessions;

namespace Sombrix.Benchmarks.Session;

/// <summary>
/// Installing a 50 MB session archive as the import does (staging folder, checksums, the check of
/// the core file, the moves, progress reports) against Debian's unzip into an empty folder; the
/// bare unpacking of the same archive; and a finalized archive of the same session (unscrambled
/// and unpacked a second time on the way).
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class InstallBenchmarks
{
    private string _root = null!;
    private string _archive = null!;
    private string _finalized = null!;
    private string _target = null!;
    private long _reports;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsoleEnabled(false);
        _root = Path.Combine(Path.GetTempPath(), "sombrix-install-bench");
        // A run that was killed leaves its folder behind, and ZipFile.Open in Create mode fails if
        // the file already exists.
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
        Directory.CreateDirectory(_root);
        _archive = Import.ImportFrameTimeMeasurement.BigArchive(Path.Combine(_root, "Calm.zup"), "Calm");
        _finalized = Path.Combine(_root, "Sealed.zup");
        var settings = FinalizedSessionSettings.Default;
        using (var zip = ZipFile.Open(_finalized, ZipArchiveMode.Create))
        {
            // A zip being created allows one open entry at a time, so the descriptor is closed
            // before the scrambled entry is created.
            using (var descriptor = zip.CreateEntry("Sealed.zupfinal").Open())
                CoreFile.WriteDescription(descriptor, new FinalSessionDescription(new Sombrix.Sessions.Session { Name = "Calm" }));
            using var scrambled = zip.CreateEntry("Sealed.zupzz", CompressionLevel.NoCompression).Open();
            // The key comes from "Calm", the same name the descriptor carries.
            scrambled.Write(EncryptionTool.Encrypt(File.ReadAllBytes(_archive), settings.KeyFor("Calm")));
        }
        _target = Path.Combine(_root, "library");
        Console.WriteLine($"// archive {new FileInfo(_archive).Length / 1e6:F1} MB, finalized {new FileInfo(_finalized).Length / 1e6:F1} MB");
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet runs one invocation per iteration by default, so
    /// each measured call starts without a target folder.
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
        // -q silences the listing, -o overwrites without asking and -d names the target. The time
        // includes starting the process.
        using var process = Process.Start(new ProcessStartInfo("unzip", ["-q", "-o", _archive, "-d", _target]))!;
        process.WaitForExit();
        return process.ExitCode == 0 ? 1 : throw new InvalidOperationException("unzip failed");
    }

    [Benchmark]
    public string? UnzipTemporaryFile() =>
        ZupFileHandler.UnzipTemporaryFile(_archive, _target) ?? throw new InvalidOperationException("unpacking failed");

    /// <summary>
    /// The callback only counts, which keeps the cost of the progress reports themselves in the
    /// figure.
    /// </summary>
    [Benchmark]
    public InstallResult Install() => Check(SessionInstaller.Install(_archive, _target, _ => _reports++));

    [Benchmark]
    public InstallResult Install_finalized() => Check(SessionInstaller.Install(_finalized, _target, _ => _reports++));

    private static InstallResult Check(InstallResult result) =>
        result.Succeeded ? result : throw new InvalidOperationException("installing failed: " + result.Detail);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);
}
