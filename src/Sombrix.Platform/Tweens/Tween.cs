using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Tweens;

/// <summary>
/// A value moving from where it is when the tween begins to an end value over a duration. The
/// value is a function of the clock (start and end times), so frame rates do not make it drift.
/// Configure it right after creation: <c>Tweens.To(...).SetEase(Ease.OutExpo).OnComplete(Done)</c>.
/// </summary>
/// <remarks>Frame thread only. Updated once per frame, after the updates and routines.</remarks>
public abstract class Tween : IAsyncOperation
{
    private TweenManager? _manager;
    private double _carry;

    /// <summary>Seconds from creation until the tween begins (and reads its start value).</summary>
    public double Delay { get; private set; }

    /// <summary>Seconds from begin to end.</summary>
    public double Duration { get; private set; }

    /// <summary>The ease in use.</summary>
    public Ease Ease { get; private set; }

    /// <summary>True when the tween runs on unscaled time.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>The clock time the tween was created at.</summary>
    public double CreatedAt { get; private set; }

    /// <summary>The clock time at which the value begins to move.</summary>
    public double StartTime => CreatedAt + Delay;

    /// <summary>The clock time at which the value reaches its end.</summary>
    public double EndTime => CreatedAt + Delay + Duration;

    /// <summary>True while the tween waits or runs.</summary>
    public bool IsActive { get; private set; }

    /// <summary>True once it reached its end value and its completion callback ran.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once it completed or was cancelled.</summary>
    public bool IsDone => !IsActive;

    /// <summary>True once the delay has passed and the start value has been read.</summary>
    public bool HasBegun { get; private set; }

    internal Action? Completed { get; private set; }

    internal TweenManager? Manager => _manager;

    internal SceneObject? Link { get; private set; }

    internal int Index { get; set; } = -1;

    /// <summary>Sets the ease; <see cref="Ease.Unset"/> takes the current default.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease == Ease.Unset ? _manager?.DefaultEase ?? Ease.OutQuad : ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before beginning; the start value is read then.</summary>
    public Tween SetDelay(double seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> once the end value has been set.</summary>
    public Tween OnComplete(Action? callback)
    {
        Completed = callback;
        return this;
    }

    /// <summary>Runs on unscaled time (unaffected by the time scale).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (unscaled != IsUnscaled && _manager != null)
        {
            IsUnscaled = unscaled;
            CreatedAt = _manager.Now(unscaled) - _carry;
        }
        return this;
    }

    /// <summary>Cancels the tween when <paramref name="owner"/> is destroyed.</summary>
    public Tween SetLink(SceneObject? owner)
    {
        Link = owner;
        return this;
    }

    /// <summary>Stops the tween where it is; the completion callback does not run.</summary>
    public void Cancel()
    {
        if (!IsActive)
            return;
        IsActive = false;
        _manager?.Remove(this);
    }

    /// <summary>Jumps to the end value and runs the completion callback now.</summary>
    public void Complete()
    {
        if (!IsActive)
            return;
        if (!HasBegun)
            Begin();
        Apply(1);
        Finish();
        Completed?.Invoke();
    }

    internal void Init(TweenManager manager, double duration, double createdAt, double carry)
    {
        _manager = manager;
        Delay = 0;
        IsUnscaled = false;
        IsComplete = false;
        HasBegun = false;
        Completed = null;
        Link = null;
        Duration = Math.Max(0, duration);
        _carry = carry;
        CreatedAt = createdAt;
        Ease = manager.DefaultEase;
        IsActive = true;
    }

    /// <summary>Moves the value for clock time <paramref name="now"/>; true when the tween has ended.</summary>
    internal bool Advance(double now)
    {
        if (now < StartTime)
            return false;
        if (!HasBegun)
            Begin();
        if (!IsActive)
            return true;
        if (now >= EndTime)
        {
            Apply(1);
            return true;
        }
        Apply(Easing.Evaluate(Ease, (now - StartTime) / Duration));
        return false;
    }

    internal void Finish()
    {
        if (!IsActive)
            return;
        IsActive = false;
        IsComplete = true;
        _manager?.Remove(this);
    }

    private void Begin()
    {
        HasBegun = true;
        CaptureStart();
    }

    /// <summary>Reads the start value through the getter.</summary>
    protected abstract void CaptureStart();

    /// <summary>Writes the value at eased progress <paramref name="progress"/> through the setter.</summary>
    protected abstract void Apply(double progress);
}

internal interface ITweenMath<T>
{
    static abstract T Interpolate(T from, T to, double t);
}

internal sealed class ValueTween<T, TMath> : Tween
    where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _end;
    private T _start = default!;

    /// <summary>True when this tween moves the value <paramref name="getter"/> and <paramref name="setter"/> reach.</summary>
    public bool Moves(Func<T> getter, Action<T> setter) => ReferenceEquals(_getter, getter) && ReferenceEquals(_setter, setter);

    /// <summary>Sets the end value of the next run.</summary>
    public void Retarget(T end) => _end = end;

    public ValueTween(Func<T> getter, Action<T> setter, T end)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
    }

    protected override void CaptureStart() => _start = _getter();

    protected override void Apply(double progress) => _setter(progress >= 1 ? _end : TMath.Interpolate(_start, _end, progress));
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Interpolate(float from, float to, double t) => (float)(from + (to - from) * t);
}

internal struct DoubleMath : ITweenMath<double>
{
    public static double Interpolate(double from, double to, double t) => from + (to - from) * t;
}

internal struct AngleMath : ITweenMath<float>
{
    public static float Interpolate(float from, float to, double t) => (float)(from + Maths.DeltaAngle(from, to) * t);
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Interpolate(Color from, Color to, double t) => Color.LerpUnclamped(from, to, (float)t);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Interpolate(Vector2 from, Vector2 to, double t) => from + (to - from) * (float)t;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Interpolate(Vector3 from, Vector3 to, double t) => from + (to - from) * (float)t;
}

internal struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Interpolate(Vector4 from, Vector4 to, double t) => from + (to - from) * (float)t;
}

internal struct RotationMath : ITweenMath<Quaternion>
{
    public static Quaternion Interpolate(Quaternion from, Quaternion to, double t) => Quaternion.Slerp(from, to, (float)t);
}
