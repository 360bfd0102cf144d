using System.Globalization;
using System.Text;
using Emberdeep.Engine;

namespace Emberdeep.Game.Core;

/// <summary>
/// The game's event bus. A message identifier (see <see cref="MessageTypes"/>) has one callback signature,
/// fixed by its first listener; a listener or broadcast with another signature throws. Delivery is
/// synchronous and in registration order; the listeners that run are those registered when the broadcast
/// began. The table belongs to the current runtime and is never cleared: an identifier stays in it from its
/// first listener until its last one is removed.
/// </summary>
public static class Messenger
{
    private static Dictionary<uint, Delegate?> EventTable => Runtime.Current.Service<MessengerTable>().Events;

    public static void AddListener(uint eventId, Callback handler)
    {
        OnListenerAdding(eventId, handler);
        Store(eventId, Delegate.Combine(EventTable[eventId], handler));
    }

    public static void AddListener<T>(uint eventId, Callback<T> handler)
    {
        OnListenerAdding(eventId, handler);
        Store(eventId, Delegate.Combine(EventTable[eventId], handler));
    }

    public static void AddListener<T, U>(uint eventId, Callback<T, U> handler)
    {
        OnListenerAdding(eventId, handler);
        Store(eventId, Delegate.Combine(EventTable[eventId], handler));
    }

    public static void AddListener<T, U, V>(uint eventId, Callback<T, U, V> handler)
    {
        OnListenerAdding(eventId, handler);
        Store(eventId, Delegate.Combine(EventTable[eventId], handler));
    }

    /// <summary>Takes out the last registration equal to <paramref name="handler"/>; one that is not registered changes nothing.</summary>
    public static void RemoveListener(uint eventId, Callback handler)
    {
        OnListenerRemoving(eventId, handler);
        Store(eventId, Delegate.Remove(EventTable[eventId], handler));
        OnListenerRemoved(eventId);
    }

    public static void RemoveListener<T>(uint eventId, Callback<T> handler)
    {
        OnListenerRemoving(eventId, handler);
        Store(eventId, Delegate.Remove(EventTable[eventId], handler));
        OnListenerRemoved(eventId);
    }

    public static void RemoveListener<T, U>(uint eventId, Callback<T, U> handler)
    {
        OnListenerRemoving(eventId, handler);
        Store(eventId, Delegate.Remove(EventTable[eventId], handler));
        OnListenerRemoved(eventId);
    }

    public static void RemoveListener<T, U, V>(uint eventId, Callback<T, U, V> handler)
    {
        OnListenerRemoving(eventId, handler);
        Store(eventId, Delegate.Remove(EventTable[eventId], handler));
        OnListenerRemoved(eventId);
    }

    /// <summary>
    /// Calls every listener of <paramref name="eventId"/>. Nothing happens when nobody listens. A listener that
    /// throws stops the rest and the exception reaches the caller.
    /// </summary>
    public static void Broadcast(uint eventId)
    {
        OnBroadcasting(eventId);
        if (!EventTable.TryGetValue(eventId, out var stored))
        {
            return;
        }

        if (stored is not Callback callback)
        {
            throw CreateBroadcastSignatureException(eventId);
        }

        callback();
    }

    /// <summary>
    /// Calls every listener with <paramref name="arg1"/>. The payload type is the type argument, not the
    /// runtime type of the value: broadcast a <c>Level</c> as <c>Broadcast&lt;Level&gt;</c>.
    /// </summary>
    public static void Broadcast<T>(uint eventId, T arg1)
    {
        OnBroadcasting(eventId);
        if (!EventTable.TryGetValue(eventId, out var stored))
        {
            return;
        }

        if (stored is not Callback<T> callback)
        {
            throw CreateBroadcastSignatureException(eventId);
        }

        callback(arg1);
    }

    public static void Broadcast<T, U>(uint eventId, T arg1, U arg2)
    {
        OnBroadcasting(eventId);
        if (!EventTable.TryGetValue(eventId, out var stored))
        {
            return;
        }

        if (stored is not Callback<T, U> callback)
        {
            throw CreateBroadcastSignatureException(eventId);
        }

        callback(arg1, arg2);
    }

    public static void Broadcast<T, U, V>(uint eventId, T arg1, U arg2, V arg3)
    {
        OnBroadcasting(eventId);
        if (!EventTable.TryGetValue(eventId, out var stored))
        {
            return;
        }

        if (stored is not Callback<T, U, V> callback)
        {
            throw CreateBroadcastSignatureException(eventId);
        }

        callback(arg1, arg2, arg3);
    }

    /// <summary>Writes every identifier and its listeners to the log, for debugging.</summary>
    public static void PrintEventTable()
    {
        var log = Runtime.Current.Log;
        log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (eventId, callback) in EventTable)
        {
            log.Info("\t\t\t" + eventId.ToString(CultureInfo.InvariantCulture) + "\t\t" + Describe(callback));
        }

        log.Info("\n");
    }

    private static void OnListenerAdding(uint eventId, Delegate listenerBeingAdded)
    {
        var table = EventTable;
        if (!table.TryGetValue(eventId, out var stored))
        {
            table.Add(eventId, null);
            return;
        }

        if (stored is not null && stored.GetType() != listenerBeingAdded.GetType())
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}.",
                eventId,
                TypeName(stored.GetType()),
                TypeName(listenerBeingAdded.GetType())));
        }
    }

    private static void OnListenerRemoving(uint eventId, Delegate listenerBeingRemoved)
    {
        if (!EventTable.TryGetValue(eventId, out var stored))
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to remove listener for type \"{0}\" but Messenger doesn't know about this event type.",
                eventId));
        }

        if (stored is null)
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to remove listener with for event type \"{0}\" but current listener is null.",
                eventId));
        }

        if (stored.GetType() != listenerBeingRemoved.GetType())
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventId,
                TypeName(stored.GetType()),
                TypeName(listenerBeingRemoved.GetType())));
        }
    }

    private static void OnListenerRemoved(uint eventId)
    {
        var table = EventTable;
        if (table.TryGetValue(eventId, out var stored) && stored is null)
        {
            table.Remove(eventId);
        }
    }

    private static void OnBroadcasting(uint eventId)
    {
    }

    private static BroadcastException CreateBroadcastSignatureException(uint eventId)
        => new(string.Format(
            CultureInfo.InvariantCulture,
            "Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.",
            eventId));

    private static void Store(uint eventId, Delegate? callback) => EventTable[eventId] = callback;

    /// <summary>A type as C# spells it, without namespaces: <c>Callback&lt;Level&gt;</c>.</summary>
    internal static string TypeName(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var builder = new StringBuilder();
        string name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        builder.Append(tick < 0 ? name : name.AsSpan(0, tick));
        builder.Append('<');
        var arguments = type.GetGenericArguments();
        for (int i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                builder.Append(',');
            }

            builder.Append(TypeName(arguments[i]));
        }

        builder.Append('>');
        return builder.ToString();
    }

    private static string Describe(Delegate? callback)
    {
        if (callback is null)
        {
            return "(none)";
        }

        var builder = new StringBuilder(TypeName(callback.GetType()));
        builder.Append(':');
        foreach (var single in callback.GetInvocationList())
        {
            builder.Append(' ');
            builder.Append(single.Target?.ToString() ?? single.Method.DeclaringType?.Name);
            builder.Append('.');
            builder.Append(single.Method.Name);
        }

        return builder.ToString();
    }

    /// <summary>A listener was added or removed with a signature that does not match the identifier's.</summary>
    public sealed class ListenerException : Exception
    {
        public ListenerException(string message)
            : base(message)
        {
        }
    }

    /// <summary>A broadcast's signature does not match its identifier's listeners; no listener was called.</summary>
    public sealed class BroadcastException : Exception
    {
        public BroadcastException(string message)
            : base(message)
        {
        }
    }

    /// <summary>The bus table of one runtime.</summary>
    internal sealed class MessengerTable
    {
        public Dictionary<uint, Delegate?> Events { get; } = new();
    }
}
