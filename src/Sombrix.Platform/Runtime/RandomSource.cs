using System.Numerics;

namespace Sombrix.Platform.Runtime;

/// <summary>
/// The engine's random numbers, seedable so tests are repeatable. Ranges follow the component
/// convention: floats from min to max with both ends included, integers from min up to but
/// excluding max.
/// </summary>
/// <remarks>Frame thread only; it is not thread-safe.</remarks>
public sealed class RandomSource
{
    // xoshiro128**: small, fast and the same sequence on every machine and runtime.
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => SetSeed(seed);

    /// <summary>A source seeded from the system's entropy.</summary>
    public RandomSource()
        : this(System.Random.Shared.Next())
    {
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void SetSeed(int seed)
    {
        // SplitMix32 spreads one seed over the four state words, never all zero.
        var x = (uint)seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 1;
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => NextUInt() % 16777217u / 16777216f;

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>
    /// An integer from <paramref name="min"/> up to but excluding <paramref name="max"/>;
    /// <paramref name="min"/> when the range is empty. With max below min the range runs downwards,
    /// from min down to max + 1.
    /// </summary>
    public int Range(int min, int max)
    {
        if (min == max)
            return min;
        if (max > min)
            return (int)(min + (long)NextBelow((ulong)((long)max - min)));
        return (int)(min - (long)NextBelow((ulong)((long)min - max)));
    }

    /// <summary>A point inside the unit sphere, spread evenly.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }

    /// <summary>A point inside the unit circle, spread evenly.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }

    /// <summary>A direction of length 1, spread evenly over the sphere.</summary>
    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            var l = v.Length();
            if (l > 1e-4f)
                return v / l;
        }
    }

    private ulong NextBelow(ulong bound)
    {
        // Rejection keeps every value equally likely.
        var limit = ulong.MaxValue - ulong.MaxValue % bound;
        while (true)
        {
            var r = ((ulong)NextUInt() << 32) | NextUInt();
            if (r < limit)
                return r % bound;
        }
    }

    private uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static uint SplitMix(ref uint x)
    {
        var z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
