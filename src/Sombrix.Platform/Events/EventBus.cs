using System.Reflection;

namespace Sombrix.Platform.Events;

/// <summary>
/// The process-wide publish/subscribe hub. A listener's public <c>OnEvent</c> methods each take one
/// record type; a posted record reaches, synchronously and in subscription order, every handler
/// whose record type is exactly the record's run-time type.
/// </summary>
/// <remarks>
/// Frame thread only: the bus takes no lock. Handlers may register, unregister and post while a
/// dispatch runs; each dispatch works on a snapshot taken before its first handler is called.
/// </remarks>
public sealed class EventBus
{
    private const string HandlerName = "OnEvent";
    private static EventBus? s_instance;

    private readonly List<EventListenerWrapper> _listeners = [];

    internal EventBus()
    {
    }

    /// <summary>The bus of the process, created on first use and never replaced.</summary>
    public static EventBus Instance => s_instance ??= new EventBus();

    /// <summary>
    /// A bus of its own, apart from <see cref="Instance"/>: for one screen's events, so that two
    /// programs' screens in one process never hear each other.
    /// </summary>
    public static EventBus CreateSeparate() => new();

    /// <summary>The subscriptions in subscription order (duplicates included).</summary>
    public IReadOnlyList<EventListenerWrapper> listeners => _listeners;

    /// <summary>
    /// Subscribes every public <c>OnEvent</c> method of the listener's class, its own in declaration
    /// order first, then those it inherits. Registering twice subscribes twice.
    /// </summary>
    /// <exception cref="ArgumentException">
    /// An <c>OnEvent</c> does not take exactly one parameter; the handlers before it stay subscribed.
    /// </exception>
    public void Register(object listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        foreach (var handler in HandlersOf(listener.GetType()))
            _listeners.Add(new EventListenerWrapper(listener, handler));
    }

    /// <summary>Removes every subscription of this very object; an unknown object changes nothing.</summary>
    public void Unregister(object listener) =>
        _listeners.RemoveAll(w => ReferenceEquals(w.Listener, listener));

    /// <summary>
    /// Calls every handler of exactly <paramref name="e"/>'s type and returns after the last one.
    /// A handler's exception ends the dispatch and reaches the caller.
    /// </summary>
    public void PostEvent(object e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var type = e.GetType();
        List<EventListenerWrapper>? snapshot = null;
        foreach (var wrapper in _listeners)
        {
            if (wrapper.EventType == type)
                (snapshot ??= []).Add(wrapper);
        }
        if (snapshot == null)
            return;
        foreach (var wrapper in snapshot)
            wrapper.PostEvent(e);
    }

    private static IEnumerable<MethodInfo> HandlersOf(Type type)
    {
        // GetMethods gives each virtual slot once (its most derived override) but promises no
        // order: sort by class, the most derived first, then by declaration (metadata token).
        return type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(m => m.Name == HandlerName)
            .OrderBy(m => Depth(type, m.DeclaringType!))
            .ThenBy(m => m.MetadataToken);
    }

    private static int Depth(Type type, Type declaring)
    {
        var depth = 0;
        for (var t = type; t != null && t != declaring; t = t.BaseType)
            depth++;
        return depth;
    }
}
