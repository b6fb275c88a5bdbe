namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>
/// Remembers in which frame each GPU resource was last drawn, so the caches can release those
/// nobody has drawn for a while.
/// </summary>
/// <remarks>Frame thread only; allocation-free once its tables have grown.</remarks>
internal sealed class IdleTracker<T>
    where T : class
{
    /// <summary>Frames a resource may go undrawn before it is released.</summary>
    public const int IdleFrames = 600;

    private readonly Dictionary<T, long> _lastUsed = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> _expired = [];
    private long _frame;

    public void Touch(T key) => _lastUsed[key] = _frame;

    /// <summary>Ends a frame. About once a second, returns (and forgets) what has been idle too long; otherwise an empty list.</summary>
    public List<T> EndFrame()
    {
        _expired.Clear();
        _frame++;
        if (_frame % 60 != 0)
            return _expired;
        foreach (var (key, used) in _lastUsed)
        {
            if (_frame - used > IdleFrames)
                _expired.Add(key);
        }
        foreach (var key in _expired)
            _lastUsed.Remove(key);
        return _expired;
    }
}
