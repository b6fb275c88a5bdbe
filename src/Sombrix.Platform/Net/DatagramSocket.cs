using System.Net;
using System.Net.Sockets;

namespace Sombrix.Platform.Net;

/// <summary>
/// A UDP socket for polling loops: <see cref="TryReceive"/> takes one waiting datagram or returns
/// at once, and sends never wait. The socket is made on the thread that opens it, so it belongs to
/// that thread's network namespace.
/// </summary>
/// <remarks>Not thread-safe; one owner.</remarks>
public sealed class DatagramSocket : IDisposable
{
    // Larger than any datagram the discovery exchange uses; longer ones are cut.
    private readonly byte[] _buffer = new byte[2048];
    private readonly Socket _socket;
    private static readonly IPEndPoint s_nobody = new(IPAddress.Any, 0);
    private EndPoint _anySender = new IPEndPoint(IPAddress.Any, 0);

    private DatagramSocket(Socket socket) => _socket = socket;

    /// <summary>The local port the socket is bound to.</summary>
    public int LocalPort => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>An IPv4 socket on a free local port that may send broadcasts.</summary>
    public static DatagramSocket OpenBroadcaster() => Open(0, broadcast: true);

    /// <summary>An IPv4 socket bound to <paramref name="port"/> on every local address (0: a free port).</summary>
    public static DatagramSocket Bind(int port) => Open(port, broadcast: false);

    private static DatagramSocket Open(int port, bool broadcast)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.EnableBroadcast = broadcast;
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            socket.Blocking = false;
            return new DatagramSocket(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Takes one waiting datagram; false at once when none is waiting (and nothing is allocated then).</summary>
    public bool TryReceive(out byte[] datagram, out IPEndPoint sender)
    {
        datagram = [];
        sender = s_nobody;
        // Poll also sees an empty datagram, which leaves Available at 0.
        if (!_socket.Poll(0, SelectMode.SelectRead))
            return false;
        int length;
        try
        {
            length = _socket.ReceiveFrom(_buffer, ref _anySender);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.MessageSize or SocketError.ConnectionReset)
        {
            return false;
        }
        datagram = _buffer.AsSpan(0, length).ToArray();
        sender = (IPEndPoint)_anySender;
        return true;
    }

    /// <summary>Sends one datagram; false when the network refuses it (no route, say).</summary>
    public bool Send(ReadOnlySpan<byte> datagram, IPEndPoint destination)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, destination);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose() => _socket.Dispose();
}
