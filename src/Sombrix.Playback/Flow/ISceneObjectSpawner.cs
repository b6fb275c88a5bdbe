using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Flow;

/// <summary>
/// Makes copies that the scene flow removes at the next scene change, wherever they have been
/// moved to (a pool under the persistent camera, say).
/// </summary>
/// <remarks>Frame thread only. The player's scene flow implements it; without one, copies are plain copies.</remarks>
public interface ISceneObjectSpawner
{
    SceneObject InstantiateSceneObject(Template source, Vector3 position, Quaternion rotation);

    /// <summary>Removes <paramref name="obj"/> (with what is below it) at the next scene change too.</summary>
    void RegisterSceneObject(SceneObject obj);
}
