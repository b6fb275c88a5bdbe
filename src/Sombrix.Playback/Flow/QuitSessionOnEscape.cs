using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Flow;

/// <summary>
/// Leaves the session scene for the hub: through the scene flow when one is loaded, otherwise by
/// closing the program (a player that starts straight into a session has nowhere else to go).
/// With <see cref="checkInput"/> set, the back key leaves the session too.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class QuitSessionOnEscape : Component
{
    /// <summary>The back key leaves the session (set when no in-session menu takes the key).</summary>
    public bool checkInput;

    private bool _leaving;

    /// <summary>Goes to the hub scene: <see cref="GeneralManager.HubSceneName"/>, or "hub" without a general manager.</summary>
    public void ExitSession()
    {
        if (_leaving)
            return;
        var hub = GeneralManager.Find(Engine)?.HubSceneName ?? "hub";
        var flow = Scenes.FindObjectOfType<ISceneTransitions>();
        if (flow != null)
        {
            flow.TransitionTo(hub);
            return;
        }
        _leaving = true;
        Log.Info($"Leaving the session for '{hub}': no scene flow is loaded, so the program closes.");
        Engine.Application.Quit();
    }

    protected override void Update()
    {
        if (checkInput && Input.GetKeyDown(InputManager.BackKey))
            ExitSession();
    }
}
