using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Flow;
using Sombrix.Player.Library;

namespace Sombrix.Player.Hub;

/// <summary>
/// Starts sessions from the hub: a session file or a built-in brainwave session through the
/// carrier and the session scene, or a stand-alone session scene; and closes the program.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class HubSceneManager : Component, ISessionStarter
{
    /// <summary>The usage event of every session start.</summary>
    public const string LoadSessionEvent = "LoadSession";

    /// <summary>The hub's screen fader, whose spinner shows while a stand-alone session scene loads.</summary>
    public ScreenFader? screenFader;

    /// <summary>The session carrier of the loaded scenes (made when there is none), emptied.</summary>
    public CustomSession GetCleanCustomSession()
    {
        var carrier = Scenes.FindObjectOfType<CustomSession>(includeInactive: true);
        if (carrier == null || carrier.IsDestroyed)
            carrier = Engine.CreateObject("CustomSession").AddComponent<CustomSession>();
        carrier.sessionfile = null;
        carrier.mindMassageTemplate = null;
        return carrier;
    }

    /// <summary>Plays the session of the core file <paramref name="sessionFile"/>.</summary>
    public void LoadPlayer(string sessionFile)
    {
        if (!CanStart(SessionPlayerScene.SceneName))
            return;
        GetCleanCustomSession().sessionfile = sessionFile;
        StartScene(SessionPlayerScene.SceneName, "CustomSession");
    }

    /// <summary>Plays the built-in brainwave session of <paramref name="mindMassageTemplate"/>.</summary>
    public void LoadPlayer(Template mindMassageTemplate)
    {
        if (!CanStart(SessionPlayerScene.SceneName))
            return;
        GetCleanCustomSession().mindMassageTemplate = mindMassageTemplate;
        StartScene(SessionPlayerScene.SceneName, "CustomSession");
    }

    /// <summary>Goes to the stand-alone session scene <paramref name="sceneName"/>, with the loading spinner.</summary>
    public void LoadSession(string sceneName)
    {
        if (!CanStart(sceneName))
            return;
        screenFader?.ShowLoadingSpinner();
        StartScene(sceneName, sceneName);
    }

    /// <summary>Closes the program through the scene flow's quitting overlay.</summary>
    public void QuitToDesktop()
    {
        if (ZupSceneManager.GetInstance(Engine) is { } flow)
            flow.ShutDown();
        else
            Engine.Application.Quit();
    }

    // Refused before anything changes: a name no scene is registered under would otherwise
    // unload the hub and leave nothing to show.
    private bool CanStart(string sceneName)
    {
        var flow = ZupSceneManager.GetInstance(Engine);
        if (flow == null)
        {
            Log.Error($"Cannot start '{sceneName}': no scene flow is loaded.");
            return false;
        }
        if (!Scenes.IsRegistered(sceneName))
        {
            Log.Error($"Cannot start '{sceneName}': no scene of that name is registered.");
            return false;
        }
        if (flow.IsTransitioning || flow.IsShuttingDown)
        {
            Log.Warning($"Start of '{sceneName}' ignored: a scene change is already running.");
            return false;
        }
        return true;
    }

    private void StartScene(string sceneName, string eventScene)
    {
        var flow = ZupSceneManager.GetInstance(Engine)!;
        flow.TransitionTo(sceneName);
        if (flow.IsTransitioning)
            TrackingManager.TrackEvent(Engine, LoadSessionEvent, new Dictionary<string, object?> { ["scene"] = eventScene });
    }
}
