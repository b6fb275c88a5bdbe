using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>
/// Carries the choice of session from the hub into the session scene: the core file of a file
/// session, or the template of a built-in brainwave session. It survives scene changes, hands
/// its choice to the runner of a scene that has one, and empties itself when a scene without a
/// runner is loaded.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class CustomSession : Component
{
    /// <summary>Full path of the core file of the file session to play.</summary>
    public string? sessionfile;

    /// <summary>The built-in brainwave session to copy and play.</summary>
    public Template? mindMassageTemplate;

    /// <summary>Called when a scene has been loaded.</summary>
    public void OnSceneLoaded(Scene scene)
    {
        var runner = Scenes.FindObjectOfType<SessionManager>();
        if (runner == null)
        {
            sessionfile = null;
            mindMassageTemplate = null;
            return;
        }
        if (!string.IsNullOrEmpty(sessionfile))
            runner.initFromSessionFile(sessionfile);
        else if (mindMassageTemplate != null)
            runner.initFromMindMassageTemplate(mindMassageTemplate);
    }

    protected override void OnEnable()
    {
        Scenes.KeepAcrossScenes(SceneObject);
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable() => Scenes.SceneLoaded -= OnSceneLoaded;
}
