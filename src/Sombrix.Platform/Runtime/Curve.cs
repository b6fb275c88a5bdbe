namespace Sombrix.Platform.Runtime;

/// <summary>One key of a <see cref="Curve"/>; a NaN tangent is worked out from the neighbours.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>
/// A curve through keys, smooth between them (cubic Hermite), flat beyond the first and last
/// key: envelopes and bends set in configuration.
/// </summary>
/// <remarks>Immutable; safe from any thread.</remarks>
public sealed class Curve
{
    private readonly Keyframe[] _keys;
    private readonly float[] _in;
    private readonly float[] _out;

    public Curve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
        _in = new float[_keys.Length];
        _out = new float[_keys.Length];
        for (var i = 0; i < _keys.Length; i++)
        {
            var auto = AutoTangent(i);
            _in[i] = float.IsNaN(_keys[i].InTangent) ? auto : _keys[i].InTangent;
            _out[i] = float.IsNaN(_keys[i].OutTangent) ? auto : _keys[i].OutTangent;
        }
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    /// <summary>The value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var n = _keys.Length;
        if (n == 0)
            return 0f;
        if (n == 1 || time <= _keys[0].Time)
            return _keys[0].Value;
        if (time >= _keys[n - 1].Time)
            return _keys[n - 1].Value;
        var i = 0;
        while (time > _keys[i + 1].Time)
            i++;
        var a = _keys[i];
        var b = _keys[i + 1];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
            return b.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * _out[i] + h01 * b.Value + h11 * dt * _in[i + 1];
    }

    private float AutoTangent(int i)
    {
        var n = _keys.Length;
        if (n < 2)
            return 0f;
        var prev = _keys[Math.Max(0, i - 1)];
        var next = _keys[Math.Min(n - 1, i + 1)];
        var dt = next.Time - prev.Time;
        return dt == 0f ? 0f : (next.Value - prev.Value) / dt;
    }
}
