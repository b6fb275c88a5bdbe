using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Raylib.Audio;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Shell;
using Sombrix.Sessions;

namespace Sombrix.Player;

/// <summary>The player's composition root: window, audio device, scenes.</summary>
internal static class Program
{
    private static int Main()
    {
        const string title = "Sombrix";
        // Said before the audio device starts, so the reason is not buried under the device's own lines.
        if (WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine($"{title} cannot open its window: {problem}.");
            return WindowHost.NoDisplayExitCode;
        }
        var folders = AppFolders.ForProgram(PlayerFolders.ProgramName);
        Directory.CreateDirectory(folders.DataFolder);
        using var logFile = new FileLogSink(folders.LogFile);
        Log.AddSink(logFile);
        using var audio = new RaylibAudioOutput();
        var engine = CreateEngine(folders, audio);
        // Until the splash and the hub exist, the player opens straight into the built-in session;
        // leaving it closes the program.
        StartScenes(engine, BuiltInSessionScene.SceneName);
        return WindowHost.Run(engine, WindowOptions(title));
    }

    /// <summary>
    /// The player's window: 1280×720, resizable, multisampled on a GPU. On a software renderer
    /// multisampling doubles the session scene's frame time, and what a session shows (full-view
    /// quads, shaders that smooth their own edges, textured text) barely needs it.
    /// </summary>
    internal static WindowHostOptions WindowOptions(string title, bool resizable = true) =>
        new() { Title = title, Width = 1280, Height = 720, Resizable = resizable, Antialiasing = Antialiasing.UnlessSoftwareRenderer };

    /// <summary>An engine for the player with every scene registered.</summary>
    internal static Engine CreateEngine(AppFolders folders, IAudioOutput audio)
    {
        var engine = new Engine(new EngineOptions { ProductName = PlayerFolders.ProgramName, Folders = folders, Audio = audio });
        RegisterScenes(engine);
        return engine;
    }

    internal static void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(new PlayerBaseScene());
        engine.Scenes.Register(new SessionPlayerScene());
        engine.Scenes.Register(new BuiltInSessionScene());
    }

    /// <summary>Asks for the base scene and then <paramref name="firstScene"/> on top of it; they load in the first frames.</summary>
    internal static void StartScenes(Engine engine, string firstScene)
    {
        engine.Scenes.LoadAsync(PlayerBaseScene.SceneName);
        engine.Scenes.LoadAsync(firstScene);
    }
}
