/*
 * Pins down the contract of Messenger: the first listener under an identifier fixes its signature,
 * and later listeners, removals and broadcasts must match it exactly. The tests go on to cover
 * delivery order, changes made during a broadcast, exceptions thrown by listeners and the texts of
 * errors and of the table dump. They can share one identifier because each HeadlessHost starts
 * with an empty table. Handlers that must be removed again are mostly methods of Listener, since
 * two delegates to the same method of the same instance are equal.
 */
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Tests.Core;

public class MessengerTests
{
    /// <summary>
    /// The expected error and dump texts spell this number out as 10, so changing it means changing
    /// them too.
    /// </summary>
    private const uint Id = 10;

    /// <summary>
    /// Each row tries to join an identifier already held by a Payload listener, and the last column
    /// tells whether it may. The derived payload is refused as well: inheritance does not make two
    /// signatures match.
    /// </summary>
    public static TheoryData<string, Action<List<string>>, bool> SecondListeners => new()
    {
        { "same signature", calls => Messenger.AddListener<Payload>(Id, _ => calls.Add("second")), true },
        { "derived payload", calls => Messenger.AddListener<DerivedPayload>(Id, _ => calls.Add("second")), false },
        { "no payload", calls => Messenger.AddListener(Id, () => calls.Add("second")), false },
        { "other payload", calls => Messenger.AddListener<string>(Id, _ => calls.Add("second")), false },
        { "two arguments", calls => Messenger.AddListener<Payload, int>(Id, (_, _) => calls.Add("second")), false },
        { "three arguments", calls => Messenger.AddListener<Payload, int, int>(Id, (_, _, _) => calls.Add("second")), false },
    };

    /// <summary>
    /// The signature comes from the type argument at the call, not from the object passed. The last
    /// row therefore fails although its argument really is a Payload, because the call is typed as
    /// object.
    /// </summary>
    public static TheoryData<string, Action> MismatchedBroadcasts => new()
    {
        { "derived payload", () => Messenger.Broadcast(Id, new DerivedPayload()) },
        { "no payload", () => Messenger.Broadcast(Id) },
        { "other payload", () => Messenger.Broadcast(Id, "text") },
        { "two arguments", () => Messenger.Broadcast(Id, new Payload(), 1) },
        { "payload typed as object", () => Messenger.Broadcast<object>(Id, new Payload()) },
    };

    [Theory]
    [MemberData(nameof(SecondListeners))]
    public void A_second_listener_must_match_the_first_exactly(string _, Action<List<string>> addSecond, bool accepted)
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Messenger.AddListener<Payload>(Id, _ => calls.Add("first"));

        if (accepted)
        {
            addSecond(calls);
        }
        else
        {
            Assert.Throws<Messenger.ListenerException>(() => addSecond(calls));
        }

        // A refused listener leaves the first registration as it was.
        Messenger.Broadcast(Id, new Payload());
        // Accepted listeners run in the order they were added, so the list also proves that the
        // second went behind the first.
        Assert.Equal(accepted ? new[] { "first", "second" } : new[] { "first" }, calls);
    }

    [Theory]
    [MemberData(nameof(MismatchedBroadcasts))]
    public void A_broadcast_of_another_signature_throws_and_reaches_nobody(string _, Action broadcast)
    {
        using var host = new HeadlessHost();
        int calls = 0;
        Messenger.AddListener<Payload>(Id, _ => calls++);

        // The signature is checked before anyone is called, which is why the counter below is
        // still zero.
        var error = Assert.Throws<Messenger.BroadcastException>(broadcast);

        Assert.Equal("Broadcasting message \"10\" but listeners have a different signature than the broadcaster.", error.Message);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Listener_errors_carry_their_exact_texts()
    {
        using var host = new HeadlessHost();
        Messenger.AddListener<Payload>(Id, _ => { });

        // The refused add must leave the table alone: the removal after it still reports
        // Callback<Payload> as the current type. Identifier 42 was never registered, so it gets
        // the text for an unknown type instead.
        var add = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<DerivedPayload>(Id, _ => { }));
        var remove = Assert.Throws<Messenger.ListenerException>(() => Messenger.RemoveListener(Id, () => { }));
        var unknown = Assert.Throws<Messenger.ListenerException>(() => Messenger.RemoveListener(42, () => { }));

        Assert.Equal(
            "Attempting to add listener with inconsistent signature for event type 10. Current listeners have type Callback<Payload> and listener being added has type Callback<DerivedPayload>.",
            add.Message);
        Assert.Equal(
            "Attempting to remove listener with inconsistent signature for event type 10. Current listeners have type Callback<Payload> and listener being removed has type Callback",
            remove.Message);
        Assert.Equal("Attempting to remove listener for type \"42\" but Messenger doesn't know about this event type.", unknown.Message);
    }

    [Fact]
    public void An_identifier_left_with_an_empty_callback_refuses_broadcasts_and_removals()
    {
        using var host = new HeadlessHost();
        // The cast selects the overload without payload. The identifier is now known but holds no
        // callback, and that differs from an unknown one: a broadcast throws here, whereas it
        // passes silently for an identifier nobody registered.
        Messenger.AddListener(Id, (Callback)null!);

        var broadcast = Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast(Id));
        var remove = Assert.Throws<Messenger.ListenerException>(() => Messenger.RemoveListener(Id, () => { }));

        Assert.StartsWith("Broadcasting message \"10\"", broadcast.Message);
        Assert.Equal("Attempting to remove listener with for event type \"10\" but current listener is null.", remove.Message);
    }

    [Fact]
    public void Nobody_listening_means_a_broadcast_does_nothing()
    {
        using var host = new HeadlessHost();
        int other = 0;
        // This listener sits on another identifier and must stay silent; the final total of 10
        // leaves no room for even one call to it.
        Messenger.AddListener(Id, () => other++);

        var error = Record.Exception(() =>
        {
            // Three different signatures go to the same identifier, so a broadcast that recorded
            // its own signature would make a later one, or the add below, throw.
            Messenger.Broadcast(3);
            Messenger.Broadcast(3, new Payload());
            Messenger.Broadcast(3, 1, 2, 3);
        });

        // Nothing was registered for 3 either: any signature may still claim it.
        Messenger.AddListener<string, int>(3, (_, _) => other += 10);
        Messenger.Broadcast(3, "late", 1);
        Assert.Null(error);
        Assert.Equal(10, other);
    }

    [Fact]
    public void Removing_the_last_listener_forgets_the_identifier()
    {
        using var host = new HeadlessHost();
        var listener = new Listener();
        Messenger.AddListener(Id, listener.OnEvent);

        // This builds a new delegate, yet it removes the one added above because both have the
        // same target and method.
        Messenger.RemoveListener(Id, listener.OnEvent);
        // If the entry had stayed behind, with its old signature or empty, this string broadcast
        // would throw. Its silence shows that the identifier is gone.
        Messenger.Broadcast(Id, "any payload now passes, nobody listens");

        var error = Assert.Throws<Messenger.ListenerException>(() => Messenger.RemoveListener(Id, listener.OnEvent));
        Assert.Contains("doesn't know about this event type", error.Message);
    }

    [Fact]
    public void Removing_a_handler_that_was_never_added_is_ignored()
    {
        using var host = new HeadlessHost();
        var added = new Listener();
        var stranger = new Listener();
        Messenger.AddListener(Id, added.OnEvent);

        // The signature matches but the target instance differs, so nothing is taken out and no
        // error is raised; the first listener still hears the next broadcast.
        Messenger.RemoveListener(Id, stranger.OnEvent);
        Messenger.Broadcast(Id);

        Assert.Equal(1, added.Calls);
    }

    [Fact]
    public void Equal_handlers_added_twice_run_twice_and_one_removal_takes_the_last()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var a = new Listener("a", order);
        var b = new Listener("b", order);
        Messenger.AddListener(Id, a.OnEvent);
        Messenger.AddListener(Id, b.OnEvent);
        Messenger.AddListener(Id, a.OnEvent);

        Messenger.Broadcast(Id);
        // The list goes from a, b, a to a, b because the last equal handler is removed. Taking the
        // first instead would make the second broadcast run b before a.
        Messenger.RemoveListener(Id, a.OnEvent);
        Messenger.Broadcast(Id);

        Assert.Equal(new[] { "a", "b", "a", "a", "b" }, order);
    }

    [Fact]
    public void Changes_made_by_listeners_count_from_the_next_broadcast()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        // The variable has to exist before the lambda is assigned, because the lambda removes
        // itself through it.
        Callback? self = null;
        self = () =>
        {
            order.Add("self-removing");
            Messenger.RemoveListener(Id, self!);
            // The running broadcast keeps the listeners it started with, so "late" stays silent
            // this time and "other" still runs. Afterwards the table holds "other" and then
            // "late", the order seen in the second broadcast.
            Messenger.AddListener(Id, () => order.Add("late"));
        };
        Messenger.AddListener(Id, self);
        Messenger.AddListener(Id, () => order.Add("other"));

        Messenger.Broadcast(Id);
        order.Add("|");
        Messenger.Broadcast(Id);

        Assert.Equal(new[] { "self-removing", "other", "|", "other", "late" }, order);
    }

    [Fact]
    public void A_nested_broadcast_runs_to_its_end_before_the_next_listener()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        Messenger.AddListener<int>(Id, depth =>
        {
            order.Add("first " + depth);
            // Only the outer call broadcasts again; without this guard the listener would call
            // itself without end.
            if (depth == 0)
            {
                Messenger.Broadcast(Id, 1);
            }
        });
        Messenger.AddListener<int>(Id, depth => order.Add("second " + depth));

        // The first listener gets 0 and broadcasts 1, which both listeners handle before the outer
        // broadcast moves on to the second listener with 0.
        Messenger.Broadcast(Id, 0);

        Assert.Equal(new[] { "first 0", "first 1", "second 1", "second 0" }, order);
    }

    [Fact]
    public void A_throwing_listener_stops_the_rest_and_reaches_the_broadcaster()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        Messenger.AddListener(Id, () => order.Add("before"));
        Messenger.AddListener(Id, () => throw new InvalidOperationException("listener failed"));
        Messenger.AddListener(Id, () => order.Add("after"));

        // The exception arrives with its own type and message, not wrapped in a
        // BroadcastException. Listeners ahead of the failing one have already run, and their
        // effects stay.
        var error = Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast(Id));

        Assert.Equal("listener failed", error.Message);
        Assert.Equal(new[] { "before" }, order);
    }

    [Fact]
    public void Each_runtime_has_its_own_table()
    {
        int heard = 0;
        // Disposing the first host ends the life of its table. Were the entry still present,
        // adding a Payload listener under the same identifier in the second host would throw for a
        // signature mismatch.
        using (var first = new HeadlessHost())
        {
            Messenger.AddListener(Id, () => heard++);
        }

        using var second = new HeadlessHost();
        Messenger.AddListener<Payload>(Id, _ => { });
        Messenger.Broadcast(Id, new Payload());
        Assert.Equal(0, heard);
    }

    [Fact]
    public void The_table_dump_lists_each_identifier_with_its_listeners()
    {
        var lines = new List<string>();
        var log = new Logger { WritesToConsole = false };
        // The dump goes to the host's log, so a sink on that logger captures it line by line; the
        // checks rely on no other line coming before it.
        log.AddSink((_, line) => lines.Add(line));
        using var host = new HeadlessHost(log: log);
        var listener = new Listener("dumped", new List<string>());
        Messenger.AddListener(Id, listener.OnEvent);

        Messenger.PrintEventTable();

        Assert.Equal("\t\t\t=== MESSENGER PrintEventTable ===", lines[0]);
        Assert.Equal("\t\t\t10\t\tCallback: dumped.OnEvent", lines[1]);
        Assert.Equal("\n", lines[2]);
    }

    public class Payload
    {
    }

    public sealed class DerivedPayload : Payload
    {
    }

    /// <summary>
    /// Gives tests a handler with an identity: two instances have the same method but unequal
    /// delegates, while one instance always yields equal ones. The shared order list is optional,
    /// and without it only the count is kept.
    /// </summary>
    private sealed class Listener
    {
        private readonly string _name;
        private readonly List<string>? _order;

        public Listener(string name = "listener", List<string>? order = null)
        {
            _name = name;
            _order = order;
        }

        public int Calls { get; private set; }

        public void OnEvent()
        {
            Calls++;
            _order?.Add(_name);
        }

        /// <summary>
        /// The table dump describes a handler by its target's text and its method name, so this
        /// override is what yields "dumped.OnEvent".
        /// </summary>
        public override string ToString() => _name;
    }
}
