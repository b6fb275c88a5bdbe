using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Flow;

/// <summary>
/// Leaves the session scene for the hub: through the scene flow when one is loaded, otherwise by
/// closing the program (a player that starts straight into a session has nowhere else to go).
/// The session's sound fades out first, so the scene never goes in the middle of a sample.
/// With <see cref="checkInput"/> set, the back key leaves the session too.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class QuitSessionOnEscape : Component
{
    /// <summary>The back key leaves the session (set when no in-session menu takes the key).</summary>
    public bool checkInput;

    private bool _leaving;
    private bool _fading;

    /// <summary>
    /// Goes to the hub scene: <see cref="GeneralManager.HubSceneName"/>, or "hub" without a general
    /// manager, once the session's sound (<see cref="SessionSound"/>) has faded out.
    /// </summary>
    public void ExitSession()
    {
        if (_leaving || _fading)
            return;
        var sound = Scenes.FindObjectOfType<SessionSound>();
        if (sound != null && !sound.IsSilent)
        {
            _fading = true;
            StartRoutine(LeaveAfterFade(sound));
            return;
        }
        Leave();
    }

    private IEnumerator<Wait?> LeaveAfterFade(SessionSound sound)
    {
        yield return sound.FadeOut();
        _fading = false;
        Leave();
    }

    private void Leave()
    {
        var hub = GeneralManager.Find(Engine)?.HubSceneName ?? "hub";
        var flow = Scenes.FindObjectOfType<ISceneTransitions>();
        if (flow != null)
        {
            flow.TransitionTo(hub);
            return;
        }
        _leaving = true;
        Log.Info("The session is over: the player closes.");
        Engine.Application.Quit();
    }

    protected override void Update()
    {
        if (checkInput && Input.GetKeyDown(InputManager.BackKey))
            ExitSession();
    }
}
