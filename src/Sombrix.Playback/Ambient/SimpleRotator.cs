using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Ambient;

/// <summary>Turns its object steadily about its own axes, on the fixed-rate step.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SimpleRotator : Component
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vector3 rotation;

    /// <summary>Factor on <see cref="rotation"/>; negative turns the other way.</summary>
    public float speed = 1;

    protected override void FixedUpdate() => Transform.Rotate(rotation * speed * Time.FixedDeltaTime, Space.Self);
}
