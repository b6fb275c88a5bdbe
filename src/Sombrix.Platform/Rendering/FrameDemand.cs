namespace Sombrix.Platform.Rendering;

/// <summary>
/// Which frames a window host must draw. By default every one; a program that mostly shows a
/// still picture (an editor) lets the host leave a frame undrawn while nothing on the screen
/// changed, and whatever animates meanwhile holds a <see cref="KeepDrawing"/> lease or asks for
/// single frames with <see cref="Request"/>.
/// </summary>
/// <remarks>
/// Frame thread only. Input, updates and the frame rate go on whether a frame is drawn or not:
/// only the painting and the swap are left out.
/// </remarks>
public sealed class FrameDemand
{
    private int _continuous;
    private bool _requested;

    /// <summary>True lets the host leave out a frame in which nothing it can see has changed.</summary>
    public bool DrawOnlyChanges { get; set; }

    /// <summary>True while at least one <see cref="KeepDrawing"/> lease is held.</summary>
    public bool IsContinuous => _continuous > 0;

    /// <summary>Leases held now.</summary>
    public int ContinuousRequests => _continuous;

    /// <summary>Asks for the next frame to be drawn (something changed that the host cannot see, e.g. a shader's clock).</summary>
    public void Request() => _requested = true;

    /// <summary>
    /// Every frame is drawn until the returned lease is disposed. Leases count, so two animations
    /// each hold their own; disposing a lease twice releases it once.
    /// </summary>
    public IDisposable KeepDrawing()
    {
        _continuous++;
        return new Lease(this);
    }

    /// <summary>
    /// For the host: true when this frame must be drawn whatever the host sees (every frame is
    /// drawn, a lease is held or a frame was asked for). Takes a single request.
    /// </summary>
    public bool TakeMustDraw()
    {
        var must = !DrawOnlyChanges || _continuous > 0 || _requested;
        _requested = false;
        return must;
    }

    private sealed class Lease(FrameDemand owner) : IDisposable
    {
        private FrameDemand? _owner = owner;

        public void Dispose()
        {
            if (_owner is null)
                return;
            _owner._continuous--;
            _owner = null;
        }
    }
}
