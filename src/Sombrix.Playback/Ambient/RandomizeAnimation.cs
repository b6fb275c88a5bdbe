using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Ambient;

/// <summary>
/// Starts the "Idle" animation of its object's animation player at a random point (or a set
/// one), so copies of one animated thing do not move in step.
/// </summary>
/// <remarks>Frame thread only; acts when it is created.</remarks>
public sealed class RandomizeAnimation : Component
{
    /// <summary>The state every copy plays.</summary>
    public const string IdleState = "Idle";

    /// <summary>Start at a random normalized time; otherwise at <see cref="time"/>.</summary>
    public bool randomize = true;

    /// <summary>The normalized time to start at when not <see cref="randomize"/>.</summary>
    public float time;

    /// <summary>The animation player; the one on this object when not set.</summary>
    public AnimationPlayer? animator;

    protected override void Awake()
    {
        animator ??= GetComponent<AnimationPlayer>();
        if (animator is null)
            return;
        animator.Advance(0);
        // Range is inclusive at both ends; 1 would start where 0 does, so it is folded back.
        var start = randomize ? Random.Range(0f, 1f) % 1f : time;
        animator.Play(IdleState, 0, start);
    }
}
