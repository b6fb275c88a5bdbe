namespace Sombrix.Platform.Runtime;

public sealed partial class Engine
{
    private (double Duration, Func<bool> More, int MaxFrames)? _framesAhead;
    private bool _runningAhead;
    private bool _discountNextFrame;

    /// <summary>True while the frames asked for with <see cref="RunFramesAhead"/> run.</summary>
    public bool IsRunningFramesAhead => _runningAhead;

    /// <summary>
    /// Runs whole frames of <paramref name="frameDuration"/> seconds as soon as the current frame
    /// has ended, one after another without waiting, while <paramref name="more"/> (asked before
    /// each) says so, at most <paramref name="maxFrames"/>. Everything of a frame runs but drawing:
    /// updates, routines, tweens, scene operations and the audio output's time; no input reaches
    /// them. The host's next frame counts as no time, because the host measured the frames ahead
    /// in it.
    /// </summary>
    /// <remarks>
    /// Frame thread. This brings things that only move forward in time (a session's clocks) to a
    /// later moment by their own steps. Asked again before they ran, the last request holds.
    /// </remarks>
    public void RunFramesAhead(double frameDuration, Func<bool> more, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(more);
        ThrowIfNotFrameThread();
        if (!(frameDuration > 0) || !double.IsFinite(frameDuration))
            throw new ArgumentOutOfRangeException(nameof(frameDuration), "A frame must last a positive time.");
        _framesAhead = (frameDuration, more, Math.Max(0, maxFrames));
    }

    private void RunFramesAheadIfAsked()
    {
        if (_framesAhead is not { } ahead || _runningAhead)
            return;
        _framesAhead = null;
        _runningAhead = true;
        // What is held now counts as up until released, so the press that asked for the frames
        // does not come back as a new one after them; the frames themselves read no input.
        Input.SwallowHeldInputs();
        try
        {
            for (var i = 0; i < ahead.MaxFrames && ahead.More(); i++)
                RunFrame(ahead.Duration, draw: false);
        }
        finally
        {
            _runningAhead = false;
            _discountNextFrame = true;
        }
    }

    private double TakeFrameDuration(double hostDuration)
    {
        if (_runningAhead || !_discountNextFrame)
            return hostDuration;
        _discountNextFrame = false;
        return 0;
    }
}
