using System.Reflection;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Raylib.Audio;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Flow;
using Sombrix.Player.Hub;
using Sombrix.Player.Shell;
using Sombrix.Sessions;

namespace Sombrix.Player;

/// <summary>The player's composition root: window, audio device, scenes.</summary>
internal static class Program
{
    private static int Main()
    {
        const string title = "Sombrix";
        using var start = DesktopStart.Begin(title, PlayerFolders.ProgramName);
        if (start is null)
            return WindowHost.NoDisplayExitCode;
        using var audio = new RaylibAudioOutput();
        var engine = CreateEngine(start.Folders, audio);
        WarmUpSessionCode();
        // The base scene runs the flow: splash, hub, sessions, back to the hub, until Quit.
        StartScenes(engine);
        return WindowHost.Run(engine, WindowOptions(title));
    }

    /// <summary>
    /// The player's window: 1280×720, resizable, multisampled on a GPU. On a software renderer
    /// multisampling doubles the session scene's frame time, and what a session shows (full-view
    /// quads, shaders that smooth their own edges, textured text) barely needs it.
    /// </summary>
    internal static WindowHostOptions WindowOptions(string title, bool resizable = true) =>
        new() { Title = title, Width = 1280, Height = 720, Resizable = resizable, FitToMonitor = true, MinWidth = 960, MinHeight = 600, Antialiasing = Antialiasing.UnlessSoftwareRenderer };

    /// <summary>The program's version: the assembly's informational version without its source suffix.</summary>
    internal static string Version
    {
        get
        {
            var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            var version = info?.Split('+')[0];
            return string.IsNullOrEmpty(version) ? typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0" : version;
        }
    }

    /// <summary>An engine for the player with every scene registered.</summary>
    internal static Engine CreateEngine(AppFolders folders, IAudioOutput audio)
    {
        var engine = new Engine(new EngineOptions { ProductName = PlayerFolders.ProgramName, Version = Version, Folders = folders, Audio = audio });
        RegisterScenes(engine);
        return engine;
    }

    /// <summary>The scenes of the player's build (<see cref="PlatformBuilderConfig.scenesForZUP"/>), each registered once.</summary>
    internal static void RegisterScenes(Engine engine)
    {
        var definitions = new Dictionary<string, SceneDefinition>(StringComparer.Ordinal);
        void Add(SceneDefinition definition) => definitions[definition.Name] = definition;
        Add(new PlayerBaseScene());
        Add(new SplashScene());
        Add(BuildHub());
        // The player's session scenes carry the in-session menu.
        Add(new SessionPlayerScene(AddSessionMenu));
        Add(new BuiltInSessionScene(AddSessionMenu));
        foreach (var name in PlatformBuilderConfig.Player.scenesForZUP)
        {
            if (definitions.TryGetValue(name, out var definition))
                engine.Scenes.Register(definition);
            else
                Log.Error($"The player's scene '{name}' has no builder.");
        }
    }

    /// <summary>
    /// Compiles the session scene's code in the background while the splash and the hub show, so
    /// the frame that builds the first session scene (and reads its record) does not wait for the
    /// compiler: about 0.3 s of one core once.
    /// </summary>
    internal static void WarmUpSessionCode()
    {
        // The first hub's backdrop pictures and meshes too (CPU work; about 25 ms of its build otherwise).
        _ = Task.Run(Playback.Ambient.HubBackdrop.Prepare);
        CodeWarmUp.Start(typeof(SessionPlayerScene).Assembly, typeof(SessionMenu).Assembly, typeof(Session).Assembly,
            typeof(System.Formats.Nrbf.NrbfDecoder).Assembly, typeof(Engine).Assembly);
    }

    private static void AddSessionMenu(Scene scene, SessionPlayerRig rig) => SessionMenu.AddTo(scene, rig);

    /// <summary>The hub with its screens: each gets a main-menu button, in this order.</summary>
    internal static HubScene BuildHub()
    {
        var hub = new HubScene();
        hub.Screens.Add(Library.LibraryScreen.Screen);
        hub.Screens.Add(Library.Import.ImportHubScreen.Screen);
        hub.ShellScreens.Add(SettingsScreen.Screen);
        hub.ShellScreens.Add(HealthInfoScreen.Screen);
        hub.ShellScreens.Add(AboutScreen.Screen);
        return hub;
    }

    /// <summary>
    /// Asks for the base scene, whose scene flow then goes to <paramref name="firstScene"/>
    /// (the splash unless told otherwise); they load in the first frames.
    /// </summary>
    internal static void StartScenes(Engine engine, string firstScene = ZupSceneManager.SplashSceneName)
    {
        engine.Scenes.Register(new PlayerBaseScene { FirstScene = firstScene });
        engine.Scenes.LoadAsync(PlayerBaseScene.SceneName);
    }
}
