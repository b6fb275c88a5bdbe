using System.Numerics;

namespace Sombrix.Platform.Runtime;

/// <summary>What an animation curve drives on its object.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    /// <summary>Local Euler angle about x, degrees.</summary>
    LocalRotationX,
    LocalRotationY,
    LocalRotationZ,
    /// <summary>All three axes of the local scale.</summary>
    LocalScale,
}

/// <summary>One curve of a clip: over the clip's seconds, a property of the object at <paramref name="Path"/> below the player ("" = its own).</summary>
public sealed record AnimationBinding(string Path, AnimatedProperty Property, Curve Curve);

/// <summary>A named animation: curves over <see cref="Length"/> seconds, repeating when it loops.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, params AnimationBinding[] bindings)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Name = name;
        Length = length;
        Bindings = bindings;
    }

    public string Name { get; }

    /// <summary>Seconds of one run.</summary>
    public float Length { get; }

    /// <summary>Starts over at the end (true), or holds the last pose.</summary>
    public bool Loop { get; init; } = true;

    public IReadOnlyList<AnimationBinding> Bindings { get; }
}

/// <summary>
/// Plays named clips on its object and the objects below it: one state per layer, each at a
/// normalized time (0 at the clip's start, 1 at its end) that advances every frame.
/// </summary>
/// <remarks>Frame thread only; allocation-free while playing.</remarks>
public sealed class AnimationPlayer : Component
{
    private const int MaxLayers = 4;

    private readonly State[] _layers = new State[MaxLayers];

    /// <summary>The clips the player knows, by name.</summary>
    public List<AnimationClip> Clips { get; } = [];

    /// <summary>Factor on time; 0 holds every state still.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The state playing on <paramref name="layer"/>, or null.</summary>
    public string? CurrentState(int layer = 0) => _layers[CheckLayer(layer)].Clip?.Name;

    /// <summary>How far the state on <paramref name="layer"/> is through its clip: whole runs plus the fraction of this one.</summary>
    public float NormalizedTime(int layer = 0) => _layers[CheckLayer(layer)].Normalized;

    /// <summary>Plays the clip <paramref name="state"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/>, posing the objects at once.</summary>
    /// <returns>False (nothing changes) when no clip has that name.</returns>
    public bool Play(string state, int layer = 0, float normalizedTime = 0)
    {
        CheckLayer(layer);
        var clip = Clips.Find(c => c.Name == state);
        if (clip is null)
            return false;
        var targets = new Transform?[clip.Bindings.Count];
        for (var i = 0; i < targets.Length; i++)
        {
            var path = clip.Bindings[i].Path;
            targets[i] = path.Length == 0 ? Transform : Transform.Find(path);
        }
        _layers[layer] = new State { Clip = clip, Targets = targets, Normalized = normalizedTime };
        Apply(ref _layers[layer]);
        return true;
    }

    /// <summary>Moves every state on by <paramref name="deltaTime"/> seconds and poses the objects; 0 only poses them.</summary>
    public void Advance(float deltaTime)
    {
        for (var i = 0; i < MaxLayers; i++)
        {
            ref var state = ref _layers[i];
            if (state.Clip is null)
                continue;
            state.Normalized += deltaTime * Speed / state.Clip.Length;
            Apply(ref state);
        }
    }

    protected override void Update() => Advance(Time.DeltaTime);

    private static int CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, MaxLayers);
        return layer;
    }

    private static void Apply(ref State state)
    {
        var clip = state.Clip!;
        var along = clip.Loop ? state.Normalized - MathF.Floor(state.Normalized) : Math.Clamp(state.Normalized, 0, 1);
        var seconds = along * clip.Length;
        for (var i = 0; i < clip.Bindings.Count; i++)
        {
            if (state.Targets[i] is not { } t)
                continue;
            var binding = clip.Bindings[i];
            var v = binding.Curve.Evaluate(seconds);
            switch (binding.Property)
            {
                case AnimatedProperty.LocalPositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
                case AnimatedProperty.LocalPositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
                case AnimatedProperty.LocalPositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
                case AnimatedProperty.LocalRotationX: t.LocalEulerAngles = t.LocalEulerAngles with { X = v }; break;
                case AnimatedProperty.LocalRotationY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = v }; break;
                case AnimatedProperty.LocalRotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
                case AnimatedProperty.LocalScale: t.LocalScale = new Vector3(v); break;
            }
        }
    }

    private struct State
    {
        public AnimationClip? Clip;
        public Transform?[] Targets;
        public float Normalized;
    }
}
