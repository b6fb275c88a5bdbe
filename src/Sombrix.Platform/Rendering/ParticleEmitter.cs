using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Rendering;

/// <summary>
/// A simple particle system: particles leave the object's origin at a steady rate in a cone
/// around its +z, fly on at their start speed, grow or shrink and change colour over their
/// lifetime, and are drawn as quads that face the eye.
/// </summary>
/// <remarks>
/// Particles live in world space: moving the emitter does not drag the ones already out. The
/// simulation runs in <c>Update</c> on the engine's clock and random source, so it is exact on
/// the headless host. Without a material the particles are soft dots added to what is behind.
/// Frame thread only; allocation-free once the particle store has grown to
/// <see cref="MaxParticles"/>.
/// </remarks>
public sealed class ParticleEmitter : Renderer
{
    private Particle[] _particles = new Particle[64];
    private float _emitDebt;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 2;

    /// <summary>World units per second.</summary>
    public float StartSpeed { get; set; } = 1;

    /// <summary>Size (world units) at birth and at death; linear in between.</summary>
    public float StartSize { get; set; } = 0.1f;

    /// <summary>Size at death.</summary>
    public float EndSize { get; set; } = 0.1f;

    /// <summary>Colour at birth and at death; linear in between (fade out with an end alpha of 0).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Half-angle in degrees of the cone around +z that particles leave in; 0 is a straight beam, 180 all around.</summary>
    public float SpreadAngle { get; set; } = 25;

    /// <summary>Radius of the disc (across +z) particles start on.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Constant acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Emitting stops adding particles beyond this many.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Start emitting when enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>True while new particles come.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Living particles.</summary>
    public int ParticleCount { get; private set; }

    /// <summary>The living particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    public override bool IsTransparent => Material is null || Material.IsTransparent;

    /// <summary>Starts emitting at <see cref="EmissionRate"/>.</summary>
    public void Play() => IsEmitting = true;

    /// <summary>Stops emitting; the particles already out live on until their end.</summary>
    public void Stop()
    {
        IsEmitting = false;
        _emitDebt = 0;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>Adds <paramref name="count"/> particles now (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && ParticleCount < MaxParticles; i++)
            Spawn(0);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Ages, moves and removes particles, then emits the ones due in <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0)
            return;
        var alive = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[alive++] = p;
        }
        ParticleCount = alive;

        if (!IsEmitting || EmissionRate <= 0)
            return;
        _emitDebt += EmissionRate * dt;
        var due = (int)_emitDebt;
        _emitDebt -= due;
        // Spread this frame's births over the frame, so a slow frame does not emit a clump.
        for (var i = 0; i < due; i++)
        {
            if (ParticleCount >= MaxParticles)
            {
                _emitDebt = 0;
                break;
            }
            Spawn(dt * (i + 1) / (due + 1));
        }
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => StartSize + (EndSize - StartSize) * p.Life;

    /// <summary>Colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => Color.LerpUnclamped(StartColor, EndColor, p.Life);

    private void Spawn(float age)
    {
        if (ParticleCount == _particles.Length)
            Array.Resize(ref _particles, Math.Min(Math.Max(_particles.Length * 2, 16), Math.Max(MaxParticles, 16)));
        var rotation = Transform.Rotation;
        var local = RandomDirectionInCone(SpreadAngle);
        var start = Vector3.Zero;
        if (ShapeRadius > 0)
        {
            var angle = Random.Range(0f, MathF.Tau);
            var radius = ShapeRadius * MathF.Sqrt(Random.Value);
            start = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0);
        }
        var velocity = Vector3.Transform(local, rotation) * StartSpeed;
        var position = Transform.TransformPoint(start) + velocity * age;
        _particles[ParticleCount++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = age,
            Lifetime = MathF.Max(0.001f, Lifetime),
        };
    }

    private Vector3 RandomDirectionInCone(float halfAngleDegrees)
    {
        // Uniform over the spherical cap: cos θ uniform between cos(half angle) and 1.
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0, 180) * Maths.Deg2Rad);
        var cos = 1 - Random.Value * (1 - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        var phi = Random.Range(0f, MathF.Tau);
        return new Vector3(MathF.Cos(phi) * sin, MathF.Sin(phi) * sin, cos);
    }

    /// <summary>One particle, in world space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;

        /// <summary>0 at birth, 1 at death.</summary>
        public readonly float Life => Age / Lifetime;
    }
}
