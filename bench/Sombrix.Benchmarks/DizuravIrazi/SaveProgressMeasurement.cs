using System.Diagnostics;
using System.Globalization;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Storage;
using Sombrix.Sessions;

namespace Sombrix.Benchmarks.DizuravIrazi;

/// <summary>
/// What the progress panel costs a save: the editor window (1280×800, 20 fps) saves a session
/// with a 50 MB audio file through the ribbon's path with its progress panel, and the same save
/// through the model alone without a panel; runs alternate, medians compared. The nested frames
/// the panel drew are counted.
/// </summary>
/// <remarks>`xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Sombrix.Benchmarks -- save-progress`</remarks>
internal static class SaveProgressMeasurement
{
    public const string Mode = "save-progress";
    private const int AudioBytes = 50 * 1024 * 1024;
    private const int Runs = 5;

    public static int Run()
    {
        if (WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("save-progress needs a display: " + problem);
            return WindowHost.NoDisplayExitCode;
        }
        var root = Path.Combine(Path.GetTempPath(), "sombrix-bench-save-progress-" + Environment.ProcessId);
        try
        {
            using var audio = new SilentAudioOutput();
            var engine = Sombrix.DizuravIrazi.Program.CreateEngine(AppFolders.UnderRoot(AuthoringFolders.ProgramName, root), audio);
            engine.Scenes.LoadAsync(EditorScene.SceneName);
            using var window = WindowHost.Open(engine, Sombrix.DizuravIrazi.Program.WindowOptions(engine));
            engine.Time.TargetFrameRate = 20;
            for (var i = 0; i < 40; i++)
                window.Step();
            Log.SetConsoleEnabled(false);
            CurrentSessionModel.Reinitialize();
            CurrentSessionModel.Title = "Long";
            // Compressed audio does not deflate: random bytes behave the same in the archive.
            var bytes = new byte[AudioBytes];
            new Random(7).NextBytes(bytes);
            Directory.CreateDirectory(SessionFileHandler.WorkingFolder);
            File.WriteAllBytes(Path.Combine(SessionFileHandler.WorkingFolder, "voice.mp3"), bytes);
            CurrentSessionModel.SetAudioFileLoaded("voice.mp3");
            var main = engine.Scenes.FindObjectOfType<MainViewFlat>()!;
            var archive = Path.Combine(root, "Long.zup");
            for (var i = 0; i < 10; i++)
                window.Step();

            var withPanel = new List<double>();
            var without = new List<double>();
            var frames = 0;
            var clock = new Stopwatch();
            for (var run = 0; run < Runs + 1; run++)
            {
                clock.Restart();
                var before = window.FrameCount;
                if (!main.mainViewModel.SaveSessionTo(archive))
                    throw new InvalidOperationException("the save failed");
                var panelSeconds = clock.Elapsed.TotalSeconds;
                var drawn = (int)(window.FrameCount - before);
                window.Step();
                clock.Restart();
                if (!CurrentSessionModel.SaveSessionFileAs(archive))
                    throw new InvalidOperationException("the save failed");
                var bareSeconds = clock.Elapsed.TotalSeconds;
                window.Step();
                // The first pair warms the file cache and the code.
                if (run == 0)
                    continue;
                withPanel.Add(panelSeconds);
                without.Add(bareSeconds);
                frames += drawn;
            }
            withPanel.Sort();
            without.Sort();
            var c = CultureInfo.InvariantCulture;
            var a = withPanel[Runs / 2];
            var b = without[Runs / 2];
            Console.WriteLine(string.Create(c, $"50 MB save, {Runs} runs each, median: with the progress panel {a:F3} s, without {b:F3} s, ratio {a / b:F3} ({(a / b - 1) * 100:F1} %); {frames / (double)Runs:F1} panel frames a save"));
            engine.Shutdown();
            return 0;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }
}
