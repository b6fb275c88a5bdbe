namespace Sombrix.Platform.Runtime;

/// <summary>
/// The host's half of frames that run inside a call of the frame thread: a modal dialog whose
/// caller waits for its answer keeps the window alive with them.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public interface INestedFrameHost
{
    /// <summary>
    /// Runs one frame of the host: paces it like a normal frame, handles the window's events,
    /// calls <paramref name="frame"/> with the frame's duration in seconds and shows what it drew.
    /// </summary>
    /// <param name="index">How many nested frames this call of <see cref="Engine.RunNestedFrames"/> ran before this one.</param>
    /// <param name="frame">The engine's part of the frame.</param>
    /// <returns>False, without calling <paramref name="frame"/>, when the host is closing (the window was closed).</returns>
    bool RunFrame(int index, Action<double> frame);
}

public sealed partial class Engine
{
    /// <summary>The host's way of running frames inside a call; null when the host has none.</summary>
    public INestedFrameHost? NestedFrameHost { get; set; }

    /// <summary>True while <see cref="RunNestedFrames"/> runs.</summary>
    public bool IsInNestedFrames { get; private set; }

    /// <summary>
    /// Runs frames of the host from inside the current call until <paramref name="step"/> returns
    /// false. Each frame polls input, calls <paramref name="step"/> with the frame's duration,
    /// renders the loaded scenes and lets the audio output keep time. Nothing else of the engine
    /// runs: no updates, routines, tweens, scene operations or dispatched actions, and engine time
    /// stands still, as if the frame thread were blocked by a native dialog.
    /// </summary>
    /// <remarks>
    /// Frame thread. This exists because dialogs drawn by the program itself must answer before
    /// the call that opened them returns, while the window goes on being drawn and read. When
    /// the frames end, keys and buttons still held are swallowed until released, so the key that
    /// closed the dialog does not reach what lies below it.
    /// </remarks>
    /// <returns>
    /// True when <paramref name="step"/> ended the frames; false when they could not run (no
    /// host support, or already inside nested frames) or the host closed while they ran.
    /// </returns>
    public bool RunNestedFrames(Func<double, bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        ThrowIfNotFrameThread();
        var host = NestedFrameHost;
        if (host is null || IsInNestedFrames)
            return false;
        IsInNestedFrames = true;
        var previousEngine = t_current;
        var previousContext = SynchronizationContext.Current;
        t_current = this;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            var more = true;
            for (var index = 0; more; index++)
            {
                var ran = host.RunFrame(index, dt =>
                {
                    Input.BeginFrame();
                    try
                    {
                        more = step(dt);
                    }
                    catch (Exception e)
                    {
                        more = false;
                        ReportHost("a nested frame", e);
                    }
                    try
                    {
                        Renderer?.Render(this);
                    }
                    catch (Exception e)
                    {
                        ReportHost("the renderer", e);
                    }
                    _audio.Update(dt);
                });
                if (!ran)
                    return false;
            }
            return true;
        }
        finally
        {
            Input.SwallowHeldInputs();
            SynchronizationContext.SetSynchronizationContext(previousContext);
            t_current = previousEngine;
            IsInNestedFrames = false;
        }
    }
}
