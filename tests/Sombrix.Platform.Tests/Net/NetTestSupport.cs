/*
 * Waiting helpers and raw-socket tools for the network tests. Events arrive from other threads, so
 * Next and WaitFor poll every two milliseconds and throw TimeoutException at a shared deadline,
 * naming what was missing. The socket helpers work below the framing layer, to check or forge
 * single bytes.
 */
using System.Net;
using System.Net.Sockets;
using Sombrix.Platform.Net;

namespace Sombrix.Platform.Tests.Net;

internal static class NetTestSupport
{
    // Generous: only a broken connection ever waits this long.
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A successful take removes the message from its queue, so the caller has to look at the
    /// result; it cannot be taken again.
    /// </summary>
    public static NetMessage Next(Func<(bool, NetMessage)> take, string what)
    {
        var until = DateTime.UtcNow + s_deadline;
        while (DateTime.UtcNow < until)
        {
            var (ok, message) = take();
            if (ok)
                return message;
            Thread.Sleep(2);
        }
        throw new TimeoutException("no " + what + " arrived");
    }

    /// <summary>
    /// Tuple elements are evaluated from left to right, so m is already filled in when it is read
    /// as the second one.
    /// </summary>
    public static NetMessage Next(this FramedTcpServer server) =>
        Next(() => (server.GetNextMessage(out var m), m), "server event");

    public static NetMessage Next(this FramedTcpClient client) =>
        Next(() => (client.GetNextMessage(out var m), m), "client event");

    public static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + s_deadline;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("never " + what);
            Thread.Sleep(2);
        }
    }

    /// <summary>A plain socket connected to the server, to see and forge the bytes on the wire.</summary>
    public static Socket RawConnect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10000 };
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    public static byte[] ReadExactly(Socket socket, int count)
    {
        var buffer = new byte[count];
        var read = 0;
        // TCP may deliver fewer bytes than asked for, so reads go on until count is reached. Zero
        // means the peer has closed.
        while (read < count)
        {
            var n = socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0)
                throw new EndOfStreamException("the peer closed after " + read + " of " + count + " bytes");
            read += n;
        }
        return buffer;
    }

    /// <summary>True when the peer has closed: a read returns end of stream (or a reset).</summary>
    public static bool PeerClosed(Socket socket)
    {
        // A byte still waiting gives false, so expected data must be read first. A receive timeout
        // is not caught here and fails the test.
        try
        {
            return socket.Receive(new byte[1]) == 0;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    /// <summary>
    /// The length is independent of the payload, so a test can announce more than it sends.
    /// </summary>
    public static byte[] Frame(uint length, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[4 + payload.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame, length);
        payload.CopyTo(frame.AsSpan(4));
        return frame;
    }
}
