using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;
using Sombrix.Playback.Placement;

namespace Sombrix.Playback.Ambient;

/// <summary>
/// Bobs its object up and down about its starting height, easing in and out at each turn.
/// </summary>
/// <remarks>
/// Frame thread only. Starting it sets the tween facility's default easing to in-out sine for
/// every later tween that sets none (the screen fader's included): the hub's motions all share
/// that gentle curve.
/// </remarks>
public sealed class SimpleWaterHeightAnimator : Component, IMovesItself
{
    /// <summary>The local height when it started: the middle of the motion.</summary>
    public float StartY;

    /// <summary>Distance from the lowest to the highest point.</summary>
    public float HeightVariance;

    /// <summary>Seconds from one side to the other.</summary>
    public float WaveTime = 1;

    /// <summary>The height now.</summary>
    public float currentHeight;

    private Tween? _tween;
    private Action? _turn;
    private Func<float>? _get;
    private Action<float>? _set;

    protected override void Start()
    {
        StartY = currentHeight = Transform.LocalPosition.Y;
        Tweens.DefaultEase = Ease.InOutSine;
        if (WaveTime <= 0)
        {
            // A tween of no length made in the completion of another runs in the same pass,
            // so the turns would chain for ever inside one frame.
            Log.Warning($"The water '{Name}' has a wave time of {WaveTime} s; it holds still.");
            return;
        }
        _turn = Turn;
        _get = () => currentHeight;
        _set = v => currentHeight = v;
        _tween = Tweens.To(_get, _set, StartY - HeightVariance / 2, WaveTime / 2).OnComplete(_turn);
    }

    private void Turn()
    {
        var target = currentHeight > StartY ? StartY - HeightVariance / 2 : StartY + HeightVariance / 2;
        // The finished tween runs again: the hub's idle frames allocate nothing.
        _tween = Tweens.To(_get!, _set!, target, WaveTime, _tween).OnComplete(_turn);
    }

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        if (p.Y != currentHeight)
            Transform.LocalPosition = p with { Y = currentHeight };
    }

    protected override void OnDestroy() => _tween?.Cancel();
}
