using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Net;

/// <summary>
/// The server end of message-framed TCP connections (see <see cref="MessageFraming"/>). It accepts
/// IPv4 and IPv6 connections on one port, numbers them from 1 on, and runs a receive and a send
/// thread per connection. Events of every connection wait in one thread-safe queue until the
/// owner takes them with <see cref="GetNextMessage"/>; a client that sends far faster than they
/// are taken is disconnected (see <see cref="NetEventQueue"/>). Each run (from <see cref="Start"/>
/// to <see cref="Stop"/>) has a queue of its own: a connection of an earlier run whose receive
/// thread is still finishing can never reach the owner of a later one.
/// </summary>
/// <remarks>Every member may be called from any thread.</remarks>
public sealed class FramedTcpServer : IDisposable
{
    private volatile NetEventQueue _events = new();
    private readonly ConcurrentDictionary<int, FramedConnection> _connections = new();
    private readonly object _lock = new();
    private Socket? _listener;
    private int _lastConnectionId;

    /// <summary>True between a successful <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool Active => _listener is not null;

    /// <summary>The port the server listens on (useful when started on port 0); 0 when stopped.</summary>
    public int LocalPort { get; private set; }

    /// <summary>
    /// Starts listening on every local address at <paramref name="port"/> (0: a free port). The
    /// listening socket is made on the calling thread. False, with the reason logged, when the
    /// port cannot be bound; true at once when already running.
    /// </summary>
    public bool Start(int port)
    {
        lock (_lock)
        {
            if (_listener is not null)
                return true;
            Socket? listener = null;
            try
            {
                listener = OpenListener(port);
                listener.Listen(16);
            }
            catch (SocketException e)
            {
                listener?.Dispose();
                Log.Error("Server: cannot listen on port " + port + ": " + e.Message);
                return false;
            }
            // Events of an earlier run concern connections that are gone; late ones go to its queue.
            _events = new NetEventQueue();
            _listener = listener;
            LocalPort = ((IPEndPoint)listener.LocalEndPoint!).Port;
            new Thread(() => AcceptLoop(listener)) { IsBackground = true, Name = "Server accept" }.Start();
            return true;
        }
    }

    /// <summary>Queues one message to a connection; false when it is too long (an error is logged) or the connection is gone.</summary>
    public bool Send(int connectionId, ReadOnlySpan<byte> payload)
    {
        if (MessageFraming.IsTooLong(payload.Length, "Server"))
            return false;
        return _connections.TryGetValue(connectionId, out var connection) && connection.Send(payload);
    }

    /// <summary>Bytes queued for a connection and not yet handed to the network; 0 when it is gone.</summary>
    /// <remarks>A sender that must not hold much in memory waits while this is high.</remarks>
    public long QueuedBytes(int connectionId) =>
        _connections.TryGetValue(connectionId, out var connection) ? connection.QueuedBytes : 0;

    /// <summary>The queue of the current run (tests reach a run's queue through it).</summary>
    internal NetEventQueue Events => _events;

    /// <summary>True while the connection is open.</summary>
    public bool IsConnected(int connectionId) =>
        _connections.TryGetValue(connectionId, out var connection) && connection.IsOpen;

    /// <summary>Takes the oldest queued event of any connection of the current run, if any.</summary>
    public bool GetNextMessage(out NetMessage message) => _events.TryDequeue(out message);

    /// <summary>Closes one connection; its disconnected event follows.</summary>
    public void Disconnect(int connectionId)
    {
        if (_connections.TryGetValue(connectionId, out var connection))
            connection.Close();
    }

    /// <summary>Stops listening and closes every connection.</summary>
    public void Stop()
    {
        lock (_lock)
        {
            _listener?.Dispose();
            _listener = null;
            LocalPort = 0;
            foreach (var connection in _connections.Values)
                connection.Close();
            _connections.Clear();
        }
    }

    public void Dispose() => Stop();

    private static Socket OpenListener(int port)
    {
        if (Socket.OSSupportsIPv6)
        {
            var dual = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                dual.DualMode = true;
                dual.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
                return dual;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressFamilyNotSupported or SocketError.AddressNotAvailable)
            {
                // IPv6 switched off in this network: serve IPv4 alone.
                dual.Dispose();
            }
        }
        var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            v4.Bind(new IPEndPoint(IPAddress.Any, port));
        }
        catch
        {
            v4.Dispose();
            throw;
        }
        return v4;
    }

    private void AcceptLoop(Socket listener)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            FramedConnection connection;
            lock (_lock)
            {
                if (_listener != listener)
                {
                    socket.Dispose();
                    return;
                }
                var id = ++_lastConnectionId;
                try
                {
                    connection = FramedConnection.Create(id, socket, _events, "Server", c => _connections.TryRemove(c.Id, out _));
                }
                catch (SocketException)
                {
                    socket.Dispose();
                    continue;
                }
                _connections[id] = connection;
                connection.Announce();
            }
            connection.Run(receiveHere: false);
        }
    }
}
