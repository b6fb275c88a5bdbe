namespace Sombrix.Playback.Flow;

/// <summary>Moves the player from one scene to another (the scene flow).</summary>
public interface ISceneTransitions
{
    void TransitionTo(string sceneName);
}
