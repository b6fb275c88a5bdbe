/*
 * Checks how the event bus finds handlers, orders them and calls them. Register collects a
 * listener's OnEvent methods into the bus's listeners, and PostEvent calls those whose parameter
 * type is exactly the type of the event posted. The dispatch rules live in a table of named
 * scenarios, which Dispatch runs one at a time on a new bus and log before comparing the log with
 * the expected lines. Other tests read listeners directly to check handler order and what a failed
 * registration leaves behind.
 */
using Sombrix.Platform.Events;

namespace Sombrix.Platform.Tests.Events;

public class EventBusTests
{
    private class Loaded;

    private class Updated;

    private sealed class DerivedUpdated : Updated;

    private sealed class Inner;

    private sealed class Log : List<string>;

    /// <summary>A listener whose handlers write "Name.Record" and then run an optional action.</summary>
    private class Probe(string name, Log log)
    {
        /// <summary>
        /// Set by a scenario to act from inside a dispatch, after the log line is written; null
        /// means the handler only logs.
        /// </summary>
        public Action<Loaded>? OnLoaded { get; set; }

        public Action<Inner>? OnInner { get; set; }

        public string Name => name;

        public void OnEvent(Loaded e)
        {
            log.Add(name + ".Loaded");
            OnLoaded?.Invoke(e);
        }

        public void OnEvent(Updated e) => log.Add(name + ".Updated");

        public void OnEvent(Inner e)
        {
            log.Add(name + ".Inner");
            OnInner?.Invoke(e);
        }
    }

    // Value equality must not make Unregister remove a different object.
    private sealed class EqualProbe(string name, Log log) : Probe(name, log)
    {
        /// <summary>
        /// Any two EqualProbe objects are equal and share a hash code, so a lookup by Equals or by
        /// hash could pick the wrong one.
        /// </summary>
        public override bool Equals(object? obj) => obj is EqualProbe;

        public override int GetHashCode() => 1;
    }

    private sealed class BaseOnly
    {
        /// <summary>
        /// Every event could be passed as object, so matching by assignability would end in this
        /// exception.
        /// </summary>
        public void OnEvent(object e) => throw new InvalidOperationException("never called for a derived record");
    }

    private sealed class NoHandlers
    {
        /// <summary>
        /// The parameter fits but the name does not: only methods called OnEvent are picked up.
        /// </summary>
        public void Handle(Loaded e)
        {
        }
    }

    /// <summary>
    /// Maps a scenario name to its steps and to the log lines expected, in order. Entries are set
    /// through the indexer, so a repeated name would silently replace the earlier scenario.
    /// </summary>
    private static readonly Dictionary<string, (Action<EventBus, Log> Run, string[] Expected)> s_scenarios = new()
    {
        ["two handlers, only the matching one is called"] = ((bus, log) =>
        {
            bus.Register(new Probe("A", log));
            bus.PostEvent(new Updated());
        }, ["A.Updated"]),

        ["registered twice: called twice, one Unregister removes both"] = ((bus, log) =>
        {
            var a = new Probe("A", log);
            bus.Register(a);
            bus.Register(a);
            bus.PostEvent(new Loaded());
            // Both registrations go at once, so the second post adds nothing to the log.
            bus.Unregister(a);
            bus.PostEvent(new Loaded());
        }, ["A.Loaded", "A.Loaded"]),

        ["registered during dispatch: not called now, called next time"] = ((bus, log) =>
        {
            var a = new Probe("A", log);
            var b = new Probe("B", log);
            // The running dispatch does not see b join, so B appears only after the second A.
            // Clearing the action keeps b registered just once.
            a.OnLoaded = _ =>
            {
                bus.Register(b);
                a.OnLoaded = null;
            };
            bus.Register(a);
            bus.PostEvent(new Loaded());
            bus.PostEvent(new Loaded());
        }, ["A.Loaded", "A.Loaded", "B.Loaded"]),

        ["unregistered during dispatch: still called now, not next time"] = ((bus, log) =>
        {
            var a = new Probe("A", log);
            var b = new Probe("B", log);
            // The first post still reaches B after A has removed it, so a listener must tolerate
            // one late call. In the second post b is already gone, and removing it again must do
            // no harm.
            a.OnLoaded = _ => bus.Unregister(b);
            bus.Register(a);
            bus.Register(b);
            bus.PostEvent(new Loaded());
            bus.PostEvent(new Loaded());
        }, ["A.Loaded", "B.Loaded", "A.Loaded"]),

        ["nested post runs to its end before the next outer handler"] = ((bus, log) =>
        {
            // Posting is synchronous: both Inner handlers finish before B sees Loaded.
            var a = new Probe("A", log) { OnLoaded = _ => bus.PostEvent(new Inner()) };
            bus.Register(a);
            bus.Register(new Probe("B", log));
            bus.PostEvent(new Loaded());
        }, ["A.Loaded", "A.Inner", "B.Inner", "B.Loaded"]),

        ["throwing handler ends the dispatch, the next post reaches all"] = ((bus, log) =>
        {
            var thrower = new Probe("T", log);
            thrower.OnLoaded = _ =>
            {
                // Disarms itself before throwing, so the second post can run through to B.
                thrower.OnLoaded = null;
                throw new InvalidOperationException("boom");
            };
            bus.Register(new Probe("A", log));
            bus.Register(thrower);
            bus.Register(new Probe("B", log));
            var error = Assert.Throws<InvalidOperationException>(() => bus.PostEvent(new Loaded()));
            Assert.Equal("boom", error.Message);
            // Three probes with three OnEvent methods each give nine entries; the exception
            // removed none.
            Assert.Equal(9, bus.listeners.Count);
            bus.PostEvent(new Loaded());
        }, ["A.Loaded", "T.Loaded", "A.Loaded", "T.Loaded", "B.Loaded"]),

        ["a derived record reaches no handler of its base type"] = ((bus, log) =>
        {
            bus.Register(new Probe("A", log));
            bus.Register(new BaseOnly());
            bus.PostEvent(new DerivedUpdated());
        }, []),

        ["unregister matches by identity, not equality"] = ((bus, log) =>
        {
            var a = new EqualProbe("A", log);
            var b = new EqualProbe("B", log);
            bus.Register(a);
            bus.Register(b);
            bus.Unregister(a);
            // An object that was never registered is ignored without an exception.
            bus.Unregister(new object());
            bus.PostEvent(new Updated());
        }, ["B.Updated"]),

        ["no handlers, no subscribers: nothing happens"] = ((bus, log) =>
        {
            bus.Register(new NoHandlers());
            Assert.Empty(bus.listeners);
            bus.PostEvent(new Loaded());
        }, []),
    };

    /// <summary>
    /// Only the names travel as theory data; Dispatch looks up the steps and the expected lines by
    /// name.
    /// </summary>
    public static TheoryData<string> Scenarios => new(s_scenarios.Keys);

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Dispatch(string scenario)
    {
        var (run, expected) = s_scenarios[scenario];
        var log = new Log();
        // A new bus, not EventBus.Instance, so that scenarios leave no listeners behind for one
        // another.
        run(new EventBus(), log);
        Assert.Equal(expected, log);
    }

    private class BaseListener
    {
        public void OnEvent(Inner e)
        {
        }
    }

    /// <summary>
    /// The test asserts the order of these methods, so moving one breaks it. The static overload is
    /// collected too, with the same listener object, and the inherited Inner handler comes last.
    /// </summary>
    private sealed class DeclarationOrder : BaseListener
    {
        public void OnEvent(Updated e)
        {
        }

        public void OnEvent(Loaded e)
        {
        }

        public static void OnEvent(DerivedUpdated e)
        {
        }
    }

    [Fact]
    public void Register_takes_handlers_in_declaration_order_then_inherited_ones()
    {
        var bus = new EventBus();
        var listener = new DeclarationOrder();
        bus.Register(listener);
        Assert.Equal([typeof(Updated), typeof(Loaded), typeof(DerivedUpdated), typeof(Inner)], bus.listeners.Select(w => w.EventType));
        Assert.All(bus.listeners, w => Assert.Same(listener, w.Listener));
    }

    /// <summary>
    /// The two-parameter overload sits between two valid ones to show that registration stops
    /// there: Loaded is kept and Updated is not reached.
    /// </summary>
    private sealed class Faulty
    {
        public void OnEvent(Loaded e)
        {
        }

        public void OnEvent(Loaded a, Updated b)
        {
        }

        public void OnEvent(Updated e)
        {
        }
    }

    private sealed class NoParameter
    {
        public void OnEvent()
        {
        }
    }

    [Fact]
    public void Handler_with_wrong_parameter_count_fails_register_and_keeps_the_earlier_ones()
    {
        var bus = new EventBus();
        var error = Assert.Throws<ArgumentException>(() => bus.Register(new Faulty()));
        // The message is compared in full, so any rewording breaks this test.
        Assert.Equal("Method OnEvent of class Faulty have invalid number of parameters (should be one)", error.Message);
        Assert.Equal([typeof(Loaded)], bus.listeners.Select(w => w.EventType));

        error = Assert.Throws<ArgumentException>(() => bus.Register(new NoParameter()));
        Assert.Equal("Method OnEvent of class NoParameter have invalid number of parameters (should be one)", error.Message);
        // Still the one Loaded entry from before, since NoParameter fails on its only method and
        // adds nothing.
        Assert.Single(bus.listeners);
    }

    [Fact]
    public void Instance_is_one_bus_for_the_process()
    {
        Assert.Same(EventBus.Instance, EventBus.Instance);
    }
}
