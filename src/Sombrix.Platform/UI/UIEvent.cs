using Sombrix.Platform.Logging;

namespace Sombrix.Platform.UI;

/// <summary>
/// A list of callbacks a widget raises (a click, a change). Listeners run in the order they were
/// added; one that throws is logged and the others still run. A view may replace a widget's
/// whole list with one of its own.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public abstract class UIEventListeners<TListener>
    where TListener : Delegate
{
    private readonly List<TListener> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(TListener listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(TListener listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls <paramref name="call"/> for every listener (one added or removed meanwhile takes effect next time).</summary>
    private protected void Raise<TState>(TState state, Action<TListener, TState> call)
    {
        var count = _listeners.Count;
        if (count == 0)
            return;
        var snapshot = count == 1 ? null : _listeners.ToArray();
        for (var i = 0; i < count; i++)
        {
            try
            {
                call(snapshot is null ? _listeners[0] : snapshot[i], state);
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in an interface event listener: {e.Message}");
                Log.Debug(e.ToString());
            }
        }
    }
}

/// <summary>Callbacks without a value (a click).</summary>
public sealed class UIEvent : UIEventListeners<Action>
{
    public void Invoke() => Raise(0, static (listener, _) => listener());
}

/// <summary>Callbacks that receive a value (the new text, the new state, an index).</summary>
public sealed class UIEvent<T> : UIEventListeners<Action<T>>
{
    public void Invoke(T value) => Raise(value, static (listener, v) => listener(v));
}
