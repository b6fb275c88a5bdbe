using System.Runtime.CompilerServices;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tasks;
using Sombrix.Sessions;

namespace Sombrix.Player.Library.Import;

/// <summary>
/// One archive being installed into the library from the import screen. It outlives the list
/// item that started it, so a reloaded list (or the screen shown again) picks it up by path.
/// </summary>
/// <remarks>Started, finished and read on the frame thread; only <see cref="Progress"/> is written by the worker.</remarks>
public sealed class ImportJob
{
    // Boxed, so the worker's write and the frame's read are one reference each.
    private volatile object? _progress;

    internal ImportJob(string path) => Path = path;

    /// <summary>The archive's full path.</summary>
    public string Path { get; }

    /// <summary>The latest progress the installation reported; none before its first report.</summary>
    public InstallProgress? Progress => _progress is InstallProgress p ? p : null;

    /// <summary>The outcome, once done; none while it runs.</summary>
    public InstallResult? Result { get; internal set; }

    /// <summary>Raised on the frame thread when the installation has ended.</summary>
    public event Action<ImportJob>? Finished;

    internal void Report(InstallProgress progress) => _progress = progress;

    internal void Finish(InstallResult result)
    {
        Result = result;
        Finished?.Invoke(this);
    }
}

/// <summary>The imports running in one engine, by archive path.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class ImportJobs
{
    private static readonly ConditionalWeakTable<Engine, ImportJobs> s_perEngine = new();

    private readonly Dictionary<string, ImportJob> _running = new(StringComparer.Ordinal);
    private readonly Engine _engine;

    private ImportJobs(Engine engine) => _engine = engine;

    /// <summary>The imports of <paramref name="engine"/>.</summary>
    public static ImportJobs For(Engine engine) => s_perEngine.GetValue(engine, e => new ImportJobs(e));

    /// <summary>How many imports are running.</summary>
    public int RunningCount => _running.Count;

    /// <summary>The running import of the archive at <paramref name="path"/>, if any.</summary>
    public ImportJob? Running(string path) => _running.GetValueOrDefault(path);

    /// <summary>
    /// Installs the archive at <paramref name="path"/> into <paramref name="libraryFolder"/> on a
    /// worker, unless it is already being installed; either way the running job is returned.
    /// </summary>
    public ImportJob Start(string path, string libraryFolder)
    {
        if (_running.TryGetValue(path, out var running))
            return running;
        var job = new ImportJob(path);
        _running.Add(path, job);
        _engine.Tasks.Run(async () =>
        {
            await BackgroundTasks.SwitchToWorker();
            InstallResult result;
            try
            {
                result = SessionInstaller.Install(path, libraryFolder, job.Report);
            }
            catch (Exception e)
            {
                // Nothing of one archive may end the screen.
                Log.Exception(e);
                result = new InstallResult(InstallFailure.Damaged, e.Message, [], null);
            }
            await _engine.Tasks.SwitchToFrameLoop();
            _running.Remove(path);
            job.Finish(result);
        }, "Import " + System.IO.Path.GetFileName(path));
        return job;
    }
}
