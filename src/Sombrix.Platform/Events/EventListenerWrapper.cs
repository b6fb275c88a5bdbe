using System.Reflection;

namespace Sombrix.Platform.Events;

/// <summary>One subscription on the <see cref="EventBus"/>: one handler of one listener.</summary>
/// <remarks>Frame thread only, like the bus.</remarks>
public sealed class EventListenerWrapper
{
    private readonly MethodInvoker _invoker;

    /// <summary>Wraps <paramref name="handler"/> of <paramref name="listener"/>.</summary>
    /// <exception cref="ArgumentException">The handler does not take exactly one parameter.</exception>
    public EventListenerWrapper(object listener, MethodInfo handler)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(handler);
        var parameters = handler.GetParameters();
        if (parameters.Length != 1)
            throw new ArgumentException("Method OnEvent of class " + listener.GetType().Name + " have invalid number of parameters (should be one)");
        Listener = listener;
        EventType = parameters[0].ParameterType;
        method = handler;
        // MethodInvoker calls without an argument array and lets the handler's own exception through unwrapped.
        _invoker = MethodInvoker.Create(handler);
    }

    /// <summary>The subscribed object; subscriptions are matched to it by identity.</summary>
    public object Listener { get; set; }

    /// <summary>The record type the handler takes; only records of exactly this type reach it.</summary>
    public Type EventType { get; set; }

    /// <summary>The handler, called on <see cref="Listener"/>.</summary>
    public MethodInfo method { get; }

    /// <summary>Calls the handler on <see cref="Listener"/> with <paramref name="e"/>.</summary>
    public void PostEvent(object e) => _invoker.Invoke(method.IsStatic ? null : Listener, e);
}
