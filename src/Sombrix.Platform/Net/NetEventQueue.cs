using System.Collections.Concurrent;

namespace Sombrix.Platform.Net;

/// <summary>
/// The events of connections waiting for their owner. What a connection has waiting is bounded:
/// a peer that sends faster than its owner takes the messages is refused (and disconnected by its
/// connection) instead of filling memory.
/// </summary>
/// <remarks>Any thread.</remarks>
internal sealed class NetEventQueue
{
    /// <summary>Bytes of received messages one connection may have waiting: 2048 messages of the largest size.</summary>
    public const long MaxPendingBytes = 2048L * MessageFraming.MaxMessageSize;

    /// <summary>Received messages one connection may have waiting, whatever their size.</summary>
    public const int MaxPendingMessages = 65536;

    private readonly ConcurrentQueue<(NetMessage Message, FramedConnection? Source)> _queue = new();

    /// <summary>Queues a connected or disconnected event; these are never refused.</summary>
    public void EnqueueEvent(NetMessage message) => _queue.Enqueue((message, null));

    /// <summary>Queues a received message of <paramref name="source"/>; false when that connection has too much waiting.</summary>
    public bool TryEnqueueData(FramedConnection source, NetMessage message)
    {
        if (!source.TryReservePending(message.Data.Length))
            return false;
        _queue.Enqueue((message, source));
        return true;
    }

    public bool TryDequeue(out NetMessage message)
    {
        if (!_queue.TryDequeue(out var item))
        {
            message = default;
            return false;
        }
        item.Source?.ReleasePending(item.Message.Data.Length);
        message = item.Message;
        return true;
    }
}
