using System.Numerics;

namespace Sombrix.Platform.Runtime;

/// <summary>A ray in world space; the direction need not be of length 1.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Vector3.Normalize(Direction) * distance;
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}

/// <summary>
/// A shape that ray casts can hit, placed by its object's transform (rotation and scale
/// included). Only enabled colliders on active objects are hit.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The shape's centre in the object's own space.</summary>
    public Vector3 Center { get; set; }

    protected override void OnEnable() => Engine.Physics.Add(this);

    protected override void OnDisable() => Engine.Physics.Remove(this);

    /// <summary>The nearest hit of a ray in the object's own space: the ray parameter and the local normal.</summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        var half = Size / 2f;
        var min = Center - half;
        var max = Center + half;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        normal = default;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    t = 0;
                    return false;
                }
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                normal = Vector3.Zero;
                normal[axis] = sign;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar || tFar < 0)
            {
                t = 0;
                return false;
            }
        }
        // A ray that starts inside does not hit the box it leaves.
        t = tNear;
        return tNear >= 0;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        var oc = origin - Center;
        var a = Vector3.Dot(direction, direction);
        var b = 2f * Vector3.Dot(oc, direction);
        var c = Vector3.Dot(oc, oc) - Radius * Radius;
        var disc = b * b - 4 * a * c;
        normal = default;
        t = 0;
        if (disc < 0 || a == 0)
            return false;
        var sq = MathF.Sqrt(disc);
        var near = (-b - sq) / (2 * a);
        if (near < 0)
            return false;
        t = near;
        normal = Vector3.Normalize(oc + direction * near);
        return true;
    }
}

/// <summary>Ray casts against the colliders of one engine.</summary>
/// <remarks>Frame thread only. Casts allocate nothing (but <see cref="RaycastAll"/>'s list).</remarks>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = [];

    internal PhysicsWorld()
    {
    }

    /// <summary>The layers casts hit unless told otherwise: all but "Ignore Raycast".</summary>
    public static LayerMask DefaultMask => LayerMask.Everything.Without(Layers.IgnoreRaycast);

    /// <summary>The nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/> on the layers of <paramref name="mask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        var m = mask ?? DefaultMask;
        var length = ray.Direction.Length();
        if (length == 0f)
            return false;
        var dir = ray.Direction / length;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!m.Contains(c.SceneObject.Layer) || !Cast(c, ray.Origin, dir, out var h) || h.Distance > best)
                continue;
            best = h.Distance;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, LayerMask? mask = null)
    {
        var hits = new List<RaycastHit>();
        var m = mask ?? DefaultMask;
        var length = ray.Direction.Length();
        if (length == 0f)
            return hits;
        var dir = ray.Direction / length;
        foreach (var c in _colliders)
        {
            if (m.Contains(c.SceneObject.Layer) && Cast(c, ray.Origin, dir, out var h) && h.Distance <= maxDistance)
                hits.Add(h);
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    internal void Add(Collider c)
    {
        if (!_colliders.Contains(c))
            _colliders.Add(c);
    }

    internal void Remove(Collider c) => _colliders.Remove(c);

    private static bool Cast(Collider c, Vector3 origin, Vector3 dir, out RaycastHit hit)
    {
        hit = default;
        var t = c.Transform;
        var w2l = t.WorldToLocalMatrix;
        var localOrigin = Vector3.Transform(origin, w2l);
        var localDir = Vector3.TransformNormal(dir, w2l);
        if (!c.RaycastLocal(localOrigin, localDir, out var param, out var localNormal))
            return false;
        // The ray parameter is the same in both spaces because the map is affine; dir has length 1.
        var point = origin + dir * param;
        // Normals go through the inverse transpose, which keeps them square to scaled surfaces.
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(w2l));
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : localNormal;
        hit = new RaycastHit(c, point, normal, param);
        return true;
    }
}
