using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Sombrix.Transfer.Tests;

/// <summary>
/// A plain TCP socket on the other end of a transmitter, to see and forge the exact bytes on the
/// wire. A thread of its own cuts what arrives into frames (length prefix kept), so the test
/// thread stays free to tick the engine.
/// </summary>
internal sealed class RawTcpPeer : IDisposable
{
    private readonly ConcurrentQueue<byte[]> _frames = new();
    private readonly Socket? _listener;
    private Socket? _socket;
    private volatile bool _closed;

    private RawTcpPeer(Socket? listener, Socket? socket)
    {
        _listener = listener;
        _socket = socket;
        if (socket is not null)
            StartReading(socket);
    }

    /// <summary>A peer that listens on a free loopback port for the transmitter's client.</summary>
    public static RawTcpPeer Listen()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var peer = new RawTcpPeer(listener, null);
        new Thread(() =>
        {
            try
            {
                var socket = listener.Accept();
                peer._socket = socket;
                peer.StartReading(socket);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true }.Start();
        return peer;
    }

    /// <summary>A peer connected to the transmitter's server.</summary>
    public static RawTcpPeer Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        return new RawTcpPeer(null, socket);
    }

    public int Port => ((IPEndPoint)_listener!.LocalEndPoint!).Port;

    public bool IsAccepted => _socket is not null;

    /// <summary>True once the other side has closed the connection.</summary>
    public bool Closed => _closed;

    /// <summary>Takes the next whole frame (prefix and payload), if one has arrived.</summary>
    public bool TryTake(out byte[] frame) => _frames.TryDequeue(out frame!);

    public int Waiting => _frames.Count;

    /// <summary>Sends <paramref name="payload"/> with a correct length prefix.</summary>
    public void Send(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        _socket!.Send(frame);
    }

    public void SendText(string text) => Send(WireText.Encode(text));

    public void Close()
    {
        _socket?.Dispose();
        _listener?.Dispose();
    }

    public void Dispose() => Close();

    private void StartReading(Socket socket) => new Thread(() =>
    {
        try
        {
            while (true)
            {
                var header = ReadExactly(socket, 4);
                if (header is null)
                    break;
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(header);
                var payload = ReadExactly(socket, length);
                if (payload is null)
                    break;
                _frames.Enqueue([.. header, .. payload]);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _closed = true;
    }) { IsBackground = true }.Start();

    private static byte[]? ReadExactly(Socket socket, int count)
    {
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0)
                return null;
            read += n;
        }
        return buffer;
    }
}

internal static class Frames
{
    /// <summary>Ticks the sides until <paramref name="peer"/> has a frame, and returns it.</summary>
    public static byte[] Next(RawTcpPeer peer, params TransferSide[] sides)
    {
        byte[]? frame = null;
        TransferSide.Run(() => peer.TryTake(out frame), sides);
        return frame!;
    }

    public static byte[] Payload(byte[] frame) => frame[4..];

    public static string Text(byte[] frame) => WireText.Decode(Payload(frame));
}
