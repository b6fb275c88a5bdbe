using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Raylib.Audio;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi;

/// <summary>The authoring tool's composition root: window, audio device, the editor scene.</summary>
internal static class Program
{
    /// <summary>The program's version, shown in its title.</summary>
    internal const string Version = "1.0.0";

    private static int Main()
    {
        const string title = AuthoringFolders.ProgramName;
        using var start = DesktopStart.Begin(title, AuthoringFolders.ProgramName);
        if (start is null)
            return WindowHost.NoDisplayExitCode;
        using var audio = new RaylibAudioOutput();
        var engine = CreateEngine(start.Folders, audio);
        engine.Scenes.LoadAsync(EditorScene.SceneName);
        return WindowHost.Run(engine, WindowOptions(engine));
    }

    /// <summary>The editor's window: 1280×800 (smaller on a smaller screen), resizable, titled with the program's name and version.</summary>
    internal static WindowHostOptions WindowOptions(Engine engine) => new()
    {
        Title = Platform.OldDizuravirazi.MainAppTitleBuilder.BuildTitle(engine.Application),
        Width = 1280,
        Height = 800,
        Resizable = true,
        FitToMonitor = true,
        MinWidth = 960,
        MinHeight = 600,
        Antialiasing = Antialiasing.UnlessSoftwareRenderer,
    };

    /// <summary>An engine for the editor: its folders and preferences handed to the model, the editor scene registered.</summary>
    internal static Engine CreateEngine(AppFolders folders, IAudioOutput audio)
    {
        var engine = new Engine(new EngineOptions { ProductName = AuthoringFolders.ProgramName, Version = Version, Folders = folders, Audio = audio });
        Configure(engine, new AuthoringFolders(folders));
        return engine;
    }

    /// <summary>What every editor engine needs, tests' included: the model's folders and preference store, and the scene.</summary>
    internal static void Configure(Engine engine, AuthoringFolders folders)
    {
        SessionFileHandler.Folders = folders;
        PreferencesModel.Store = engine.Preferences;
        engine.Scenes.Register(new EditorScene());
    }
}
