using Sombrix.Platform.Logging;

namespace Sombrix.Platform.UI;

/// <summary>
/// A list of callbacks a widget raises (a click, a change). Listeners run in the order they were
/// added; one that throws is logged and the others still run. A view may replace a widget's
/// whole list with one of its own.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener (a listener added or removed meanwhile takes effect next time).</summary>
    public void Invoke()
    {
        var count = _listeners.Count;
        if (count == 0)
            return;
        var snapshot = count == 1 ? null : _listeners.ToArray();
        for (var i = 0; i < count; i++)
        {
            var listener = snapshot is null ? _listeners[0] : snapshot[i];
            try
            {
                listener();
            }
            catch (Exception e)
            {
                UIEventLog.Report(e);
            }
        }
    }
}

/// <summary>A list of callbacks that receive a value (the new text, the new state, an index).</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        var count = _listeners.Count;
        if (count == 0)
            return;
        var snapshot = count == 1 ? null : _listeners.ToArray();
        for (var i = 0; i < count; i++)
        {
            var listener = snapshot is null ? _listeners[0] : snapshot[i];
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                UIEventLog.Report(e);
            }
        }
    }
}

internal static class UIEventLog
{
    public static void Report(Exception e)
    {
        Log.Error($"{e.GetType().Name} in an interface event listener: {e.Message}");
        Log.Debug(e.ToString());
    }
}
