using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Net;

/// <summary>
/// One connected socket with its own receive and send threads. Received messages and the
/// connected/disconnected events go into the owner's queue; sends are queued and written by the
/// send thread, so a caller never blocks on the network. A peer whose messages pile up in the
/// owner's queue beyond <see cref="NetEventQueue.MaxPendingBytes"/> or
/// <see cref="NetEventQueue.MaxPendingMessages"/> is disconnected, as one that announces a
/// message longer than allowed is.
/// </summary>
internal sealed class FramedConnection
{
    private readonly Socket _socket;
    private readonly NetEventQueue _events;
    private readonly BlockingCollection<(byte[] Buffer, int Length)> _sendQueue = new();
    private readonly string _name;
    private readonly Action<FramedConnection>? _closed;
    private int _isClosed;
    private long _queuedBytes;
    private long _pendingBytes;
    private int _pendingMessages;
    private readonly object _announceLock = new();
    private bool _announced;

    private FramedConnection(int id, Socket socket, NetEventQueue events, string name, Action<FramedConnection>? closed)
    {
        Id = id;
        _socket = socket;
        _events = events;
        _name = name;
        _closed = closed;
    }

    public int Id { get; }

    public bool IsOpen => Volatile.Read(ref _isClosed) == 0;

    /// <summary>Bytes queued and not yet handed to the network.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>
    /// Sets the socket options every connection uses; <paramref name="closed"/> runs once when
    /// the connection ends. The owner makes the connection reachable, then calls <see cref="Announce"/>.
    /// </summary>
    public static FramedConnection Create(int id, Socket socket, NetEventQueue events, string name, Action<FramedConnection>? closed = null)
    {
        socket.NoDelay = true;
        socket.SendTimeout = MessageFraming.SendTimeoutMilliseconds;
        return new FramedConnection(id, socket, events, name, closed);
    }

    /// <summary>
    /// Queues the connected event. Called once the owner can send on the connection, so whoever
    /// takes the event can answer at once; a connection closed before never announces, and a
    /// disconnected event comes only after a connected one.
    /// </summary>
    public void Announce()
    {
        lock (_announceLock)
        {
            if (!IsOpen)
                return;
            _announced = true;
            _events.EnqueueEvent(new NetMessage(Id, NetEventType.Connected, []));
        }
    }

    /// <summary>
    /// Starts the send thread and the receive loop: on the calling thread when
    /// <paramref name="receiveHere"/> is set (the client's connect thread goes on receiving),
    /// otherwise on a new thread.
    /// </summary>
    public void Run(bool receiveHere)
    {
        new Thread(SendLoop) { IsBackground = true, Name = _name + " send " + Id }.Start();
        if (receiveHere)
            ReceiveLoop();
        else
            new Thread(ReceiveLoop) { IsBackground = true, Name = _name + " receive " + Id }.Start();
    }

    /// <summary>Queues one message of at most <see cref="MessageFraming.MaxMessageSize"/> bytes; false when the connection is closed.</summary>
    /// <remarks>Any thread.</remarks>
    public bool Send(ReadOnlySpan<byte> payload)
    {
        if (!IsOpen)
            return false;
        var length = MessageFraming.HeaderSize + payload.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, (uint)payload.Length);
        payload.CopyTo(buffer.AsSpan(MessageFraming.HeaderSize));
        Interlocked.Add(ref _queuedBytes, length);
        try
        {
            _sendQueue.Add((buffer, length));
            return true;
        }
        catch (InvalidOperationException)
        {
            // Closed between the check and the add.
            Interlocked.Add(ref _queuedBytes, -length);
            ArrayPool<byte>.Shared.Return(buffer);
            return false;
        }
    }

    /// <summary>Closes the socket once; the disconnected event follows every connected event exactly once.</summary>
    /// <remarks>Any thread.</remarks>
    public void Close()
    {
        if (Interlocked.Exchange(ref _isClosed, 1) != 0)
            return;
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        _socket.Dispose();
        _sendQueue.CompleteAdding();
        _closed?.Invoke(this);
        lock (_announceLock)
        {
            if (_announced)
                _events.EnqueueEvent(new NetMessage(Id, NetEventType.Disconnected, []));
        }
    }

    private void ReceiveLoop()
    {
        // Several messages per read: a file arrives as a stream of full-size chunks.
        var buffer = new byte[4 * (MessageFraming.HeaderSize + MessageFraming.MaxMessageSize)];
        var decoder = new MessageFrameDecoder();
        Func<byte[], bool> take = payload => _events.TryEnqueueData(this, new NetMessage(Id, NetEventType.Data, payload));
        try
        {
            while (IsOpen)
            {
                var n = _socket.Receive(buffer, 0, buffer.Length, SocketFlags.None);
                if (n == 0)
                    break;
                var result = decoder.Feed(buffer.AsSpan(0, n), take);
                if (result == FrameFeedResult.TooLong)
                {
                    Log.Warning(_name + ": received a message length of " + decoder.RefusedLength + ", more than " + MessageFraming.MaxMessageSize + "; closing the connection");
                    break;
                }
                if (result == FrameFeedResult.Refused)
                {
                    Log.Warning(_name + ": the peer sends faster than its messages are taken (" + Volatile.Read(ref _pendingMessages) + " messages, "
                        + Interlocked.Read(ref _pendingBytes) + " bytes waiting); closing the connection");
                    break;
                }
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        Close();
    }

    /// <summary>Counts a received message of <paramref name="bytes"/> as waiting; false when too much waits already.</summary>
    internal bool TryReservePending(int bytes)
    {
        if (Interlocked.Increment(ref _pendingMessages) > NetEventQueue.MaxPendingMessages)
        {
            Interlocked.Decrement(ref _pendingMessages);
            return false;
        }
        if (Interlocked.Add(ref _pendingBytes, bytes) > NetEventQueue.MaxPendingBytes)
        {
            Interlocked.Add(ref _pendingBytes, -bytes);
            Interlocked.Decrement(ref _pendingMessages);
            return false;
        }
        return true;
    }

    /// <summary>The owner has taken a waiting message of <paramref name="bytes"/>.</summary>
    internal void ReleasePending(int bytes)
    {
        Interlocked.Decrement(ref _pendingMessages);
        Interlocked.Add(ref _pendingBytes, -bytes);
    }

    private void SendLoop()
    {
        try
        {
            foreach (var (buffer, length) in _sendQueue.GetConsumingEnumerable())
            {
                try
                {
                    var sent = 0;
                    while (sent < length)
                        sent += _socket.Send(buffer, sent, length - sent, SocketFlags.None);
                }
                finally
                {
                    Interlocked.Add(ref _queuedBytes, -length);
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }
        catch (SocketException e)
        {
            if (IsOpen)
                Log.Warning(_name + ": send failed (" + e.SocketErrorCode + "); closing the connection");
        }
        catch (ObjectDisposedException)
        {
        }
        Close();
        // Messages still queued when the connection ended go back to the pool.
        while (_sendQueue.TryTake(out var item))
        {
            Interlocked.Add(ref _queuedBytes, -item.Length);
            ArrayPool<byte>.Shared.Return(item.Buffer);
        }
    }
}
