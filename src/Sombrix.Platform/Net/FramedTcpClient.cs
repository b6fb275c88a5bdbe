using System.Net;
using System.Net.Sockets;
using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Net;

/// <summary>
/// The client end of a message-framed TCP connection (see <see cref="MessageFraming"/>). It
/// connects on a thread of its own, which then receives; a second thread sends. Events wait in a
/// thread-safe queue until the owner takes them with <see cref="GetNextMessage"/>; a server that
/// sends far faster than they are taken is disconnected (see <see cref="NetEventQueue"/>).
/// </summary>
/// <remarks>Every member may be called from any thread.</remarks>
public sealed class FramedTcpClient : IDisposable
{
    private readonly NetEventQueue _events = new();
    private readonly object _lock = new();
    private Socket? _socket;
    private volatile FramedConnection? _connection;
    private volatile bool _connecting;

    /// <summary>True while the connection is established.</summary>
    public bool Connected => _connection?.IsOpen ?? false;

    /// <summary>True from <see cref="Connect"/> until the attempt succeeds or fails.</summary>
    public bool Connecting => _connecting;

    /// <summary>
    /// True while connecting or connected. Ask this rather than both flags: the attempt turns
    /// into the connection between two separate reads, and only this order of reads never
    /// sees neither.
    /// </summary>
    public bool IsActive => _connecting || Connected;

    /// <summary>
    /// Starts connecting to <paramref name="host"/> (an address text or a host name) at
    /// <paramref name="port"/>; does nothing while connecting or connected. The socket is made on
    /// the calling thread, so it belongs to that thread's network namespace.
    /// </summary>
    public void Connect(string host, int port)
    {
        lock (_lock)
        {
            if (_connecting || Connected)
                return;
            var address = IPAddress.TryParse(host, out var parsed) ? parsed : null;
            Socket socket;
            try
            {
                socket = address is null
                    ? new Socket(SocketType.Stream, ProtocolType.Tcp)
                    : new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            }
            catch (SocketException e)
            {
                Log.Error("Client: cannot open a socket: " + e.Message);
                return;
            }
            _socket = socket;
            _connection = null;
            _connecting = true;
            new Thread(() => ConnectAndReceive(socket, host, address, port)) { IsBackground = true, Name = "Client receive" }.Start();
        }
    }

    /// <summary>Queues one message; false when it is longer than <see cref="MessageFraming.MaxMessageSize"/> (an error is logged) or there is no connection.</summary>
    public bool Send(ReadOnlySpan<byte> payload)
    {
        if (MessageFraming.IsTooLong(payload.Length, "Client"))
            return false;
        var connection = _connection;
        return connection is not null && connection.Send(payload);
    }

    /// <summary>Takes the oldest queued event, if any.</summary>
    public bool GetNextMessage(out NetMessage message) => _events.TryDequeue(out message);

    /// <summary>Ends the connection or the attempt to connect.</summary>
    public void Disconnect()
    {
        lock (_lock)
        {
            _connection?.Close();
            _connection = null;
            if (_connecting)
            {
                _socket?.Dispose();
                _connecting = false;
            }
            _socket = null;
        }
    }

    public void Dispose() => Disconnect();

    private void ConnectAndReceive(Socket socket, string host, IPAddress? address, int port)
    {
        try
        {
            if (address is null)
                socket.Connect(host, port);
            else
                socket.Connect(address, port);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            lock (_lock)
            {
                if (_socket == socket)
                {
                    Log.Warning("Client: cannot connect to " + host + ":" + port + ": " + e.Message);
                    _connecting = false;
                    _socket = null;
                }
            }
            socket.Dispose();
            return;
        }

        FramedConnection? connection = null;
        lock (_lock)
        {
            if (_socket != socket)
            {
                // Disconnect came while connecting.
                socket.Dispose();
                return;
            }
            try
            {
                connection = FramedConnection.Create(0, socket, _events, "Client");
            }
            catch (SocketException e)
            {
                Log.Warning("Client: connection to " + host + ":" + port + " lost at once: " + e.Message);
                _socket = null;
                _connecting = false;
                socket.Dispose();
                return;
            }
            // Connected before no longer connecting: an owner polling both never sees neither.
            _connection = connection;
            _connecting = false;
            connection.Announce();
        }
        connection.Run(receiveHere: true);
    }
}
