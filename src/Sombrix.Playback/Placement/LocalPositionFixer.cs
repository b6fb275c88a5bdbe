using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Placement;

/// <summary>
/// Holds its object at one local position: taken when it starts and on <see cref="ResetLocalPos"/>,
/// written back every frame, so nothing else moves the object relative to its parent.
/// </summary>
/// <remarks>Frame thread only. It writes in the late update, after everything that may have moved the object.</remarks>
public sealed class LocalPositionFixer : Component
{
    /// <summary>The local position held.</summary>
    public Vector3 LocalPos;

    private bool _taken;

    /// <summary>Takes the current local position as the one to hold.</summary>
    public void ResetLocalPos()
    {
        LocalPos = Transform.LocalPosition;
        _taken = true;
    }

    protected override void Start()
    {
        if (!_taken)
            ResetLocalPos();
    }

    protected override void LateUpdate()
    {
        if (Transform.LocalPosition != LocalPos)
            Transform.LocalPosition = LocalPos;
    }
}

/// <summary>
/// Marks components that move their own object (bobbing, following another object): the
/// placement of the visuals gives their objects no <see cref="LocalPositionFixer"/>, which would
/// hold them still.
/// </summary>
public interface IMovesItself
{
}
