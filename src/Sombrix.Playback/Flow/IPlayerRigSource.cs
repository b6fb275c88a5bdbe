using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Flow;

/// <summary>The scene flow's player rig: the persistent object the camera set-up places.</summary>
public interface IPlayerRigSource
{
    /// <summary>The player rig, or null when none is set.</summary>
    SceneObject? GetPlayer();
}
