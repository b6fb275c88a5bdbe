using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Tweens;

/// <summary>
/// The tween facility of one engine: tweens of float, double, colour, vector, rotation and angle
/// values read and written through getter and setter functions.
/// </summary>
/// <remarks>
/// Frame thread only. Several tweens may move the same value at once; none cancels another, so
/// the one updated last in a frame wins that frame. A tween started from another tween's
/// completion callback begins at that tween's end time rather than at the (later) frame time,
/// so chains of tweens keep to the clock.
/// </remarks>
public sealed class TweenManager
{
    private readonly Engine _engine;
    private Tween?[] _items = new Tween?[64];
    private int _count;
    private int _holes;
    private bool _updating;
    private double _carry;

    internal TweenManager(Engine engine) => _engine = engine;

    /// <summary>The ease of tweens that set none; out-quadratic unless a component changes it.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens that wait or run.</summary>
    public int ActiveCount => _count - _holes;

    /// <summary>A float from its value when the tween begins to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, double duration) =>
        Add(new ValueTween<float, FloatMath>(getter, setter, end), duration);

    /// <summary>
    /// Like <see cref="To(Func{float}, Action{float}, float, double)"/>, but runs
    /// <paramref name="reuse"/> again when it is a finished float tween of this facility on the
    /// same getter and setter, instead of making a new tween: for callers that move the same value
    /// over and over and keep their tweens to themselves (nobody else may hold it, as it starts
    /// afresh, with no delay, link or callback).
    /// </summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, double duration, Tween? reuse) =>
        Again<float, FloatMath>(getter, setter, end, duration, reuse) ?? To(getter, setter, end, duration);

    /// <summary>The double form of <see cref="To(Func{float}, Action{float}, float, double, Tween?)"/>.</summary>
    public Tween To(Func<double> getter, Action<double> setter, double end, double duration, Tween? reuse) =>
        Again<double, DoubleMath>(getter, setter, end, duration, reuse) ?? To(getter, setter, end, duration);

    /// <summary>A double (computed in double precision).</summary>
    public Tween To(Func<double> getter, Action<double> setter, double end, double duration) =>
        Add(new ValueTween<double, DoubleMath>(getter, setter, end), duration);

    /// <summary>A colour, channel by channel.</summary>
    public Tween To(Func<Color> getter, Action<Color> setter, Color end, double duration) =>
        Add(new ValueTween<Color, ColorMath>(getter, setter, end), duration);

    /// <summary>The colour form of <see cref="To(Func{float}, Action{float}, float, double, Tween?)"/>.</summary>
    public Tween To(Func<Color> getter, Action<Color> setter, Color end, double duration, Tween? reuse) =>
        Again<Color, ColorMath>(getter, setter, end, duration, reuse) ?? To(getter, setter, end, duration);

    /// <summary>The 3-vector form of <see cref="To(Func{float}, Action{float}, float, double, Tween?)"/>.</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, double duration, Tween? reuse) =>
        Again<Vector3, Vector3Math>(getter, setter, end, duration, reuse) ?? To(getter, setter, end, duration);

    /// <summary>A 2-vector.</summary>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, double duration) =>
        Add(new ValueTween<Vector2, Vector2Math>(getter, setter, end), duration);

    /// <summary>A 3-vector (for rotations tween the quaternion, which takes the short way).</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, double duration) =>
        Add(new ValueTween<Vector3, Vector3Math>(getter, setter, end), duration);

    /// <summary>A 4-vector.</summary>
    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, double duration) =>
        Add(new ValueTween<Vector4, Vector4Math>(getter, setter, end), duration);

    /// <summary>A rotation tween along the shortest arc.</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, double duration) =>
        Add(new ValueTween<Quaternion, RotationMath>(getter, setter, end), duration);

    /// <summary>An angle in degrees, turning the short way round (350 → 10 passes 0).</summary>
    public Tween ToAngle(Func<float> getter, Action<float> setter, float endDegrees, double duration) =>
        Add(new ValueTween<float, AngleMath>(getter, setter, endDegrees), duration);

    /// <summary>Cancels every tween (no completion callbacks run).</summary>
    public void CancelAll()
    {
        for (var i = 0; i < _count; i++)
            _items[i]?.Cancel();
    }

    /// <summary>Cancels the tweens linked to <paramref name="owner"/> with <see cref="Tween.SetLink"/>.</summary>
    public void CancelLinkedTo(SceneObject owner)
    {
        for (var i = 0; i < _count; i++)
        {
            var t = _items[i];
            if (t != null && t.Link == owner)
                t.Cancel();
        }
    }

    internal double Now(bool unscaled) => unscaled ? _engine.Time.UnscaledElapsed : _engine.Time.Elapsed;

    internal void Update()
    {
        _updating = true;
        var scaled = _engine.Time.Elapsed;
        var unscaled = _engine.Time.UnscaledElapsed;
        // Tweens made by completion callbacks join the end of the list and run in this pass too.
        for (var i = 0; i < _count; i++)
        {
            var t = _items[i];
            if (t == null)
                continue;
            if (t.Link != null && t.Link.IsDestroyed)
            {
                t.Cancel();
                continue;
            }
            var now = t.IsUnscaled ? unscaled : scaled;
            bool ended;
            try
            {
                ended = t.Advance(now);
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in a tween's getter or setter: {e.Message}");
                Log.Debug(e.ToString());
                t.Cancel();
                continue;
            }
            if (!ended)
                continue;
            t.Finish();
            var callback = t.Completed;
            if (callback == null)
                continue;
            var outer = _carry;
            _carry = Math.Max(0, now - t.EndTime);
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in a tween's completion callback: {e.Message}");
                Log.Debug(e.ToString());
            }
            finally
            {
                _carry = outer;
            }
        }
        _updating = false;
        if (_holes > 0)
            Compact();
    }

    internal void Remove(Tween tween)
    {
        var i = tween.Index;
        if (i >= 0 && i < _count && _items[i] == tween)
        {
            _items[i] = null;
            _holes++;
            tween.Index = -1;
        }
    }

    private Tween? Again<T, TMath>(Func<T> getter, Action<T> setter, T end, double duration, Tween? reuse)
        where TMath : struct, ITweenMath<T>
    {
        if (reuse is not ValueTween<T, TMath> again || !again.IsDone || again.Index >= 0 || !ReferenceEquals(again.Manager, this) || !again.Moves(getter, setter))
            return null;
        again.Retarget(end);
        return Add(again, duration);
    }

    private Tween Add(Tween tween, double duration)
    {
        _engine.ThrowIfNotFrameThread();
        if (!double.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration must be a finite number of seconds.");
        tween.Init(this, duration, Now(false) - _carry, _carry);
        if (_count == _items.Length)
        {
            if (_holes > 0 && !_updating)
                Compact();
            if (_count == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
        }
        tween.Index = _count;
        _items[_count++] = tween;
        return tween;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var t = _items[r];
            if (t == null)
                continue;
            t.Index = w;
            _items[w++] = t;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
