using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Flow;

/// <summary>
/// Run-wide state kept across scene changes: the per-start overrides chosen in the library and
/// the name of the hub scene. Scenes may each carry one; the first keeps itself, later ones
/// remove themselves.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class GeneralManager : Component
{
    /// <summary>The health warning has been shown in this run.</summary>
    public bool HasShownWarningThisSession;

    /// <summary>The scene a session returns to.</summary>
    public string HubSceneName = "hub";

    /// <summary>The overrides below apply to the next session start.</summary>
    public bool overrideIsSet;

    /// <summary>With <see cref="overrideIsSet"/>: the session loops whatever its record says.</summary>
    public bool overrideShouldLoop;

    /// <summary>With <see cref="overrideIsSet"/>: the in-session menu stays closed.</summary>
    public bool overrideNoMenu;

    /// <summary>The single general manager of the loaded scenes, or null.</summary>
    public static GeneralManager? Find(Engine engine) => engine.Scenes.FindObjectOfType<GeneralManager>();

    protected override void Start()
    {
        foreach (var other in Scenes.FindObjectsOfType<GeneralManager>())
        {
            if (other != this && !other.IsDestroyed && other.SceneObject.Scene?.Name == SceneManager.SurvivorSceneName)
            {
                Destroy(SceneObject);
                return;
            }
        }
        Scenes.KeepAcrossScenes(SceneObject);
    }
}
