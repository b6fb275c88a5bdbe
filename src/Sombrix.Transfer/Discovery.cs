using System.Net;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Net;
using Sombrix.Platform.Runtime;
using static Sombrix.Transfer.SessionTransmitter;

namespace Sombrix.Transfer;

/// <summary>The server's half of discovery: answers a player's broadcast with this computer's name while it waits.</summary>
/// <remarks>Frame thread.</remarks>
internal sealed class DiscoveryResponder
{
    private DatagramSocket? _socket;

    /// <summary>The UDP port the responder is bound to while it runs (0 otherwise).</summary>
    public int BoundPort { get; private set; }

    /// <summary>
    /// Binds <paramref name="port"/> and answers "ZUP_DizuravIrazi" with <paramref name="deviceName"/>
    /// every poll interval while <paramref name="waiting"/> holds and no later run or
    /// <see cref="Close"/> has replaced it.
    /// </summary>
    public IEnumerator<Wait?> Run(int port, string deviceName, Func<bool> waiting, Action<string> status)
    {
        Close();
        DatagramSocket udp;
        try
        {
            udp = DatagramSocket.Bind(port);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error("Discovery port " + port + " cannot be used: " + e.Message);
            status("Players cannot find this computer: discovery port " + port + " cannot be used");
            yield break;
        }
        _socket = udp;
        BoundPort = udp.LocalPort;
        var answer = WireText.Encode(deviceName);
        try
        {
            while (waiting() && ReferenceEquals(_socket, udp))
            {
                if (udp.TryReceive(out var datagram, out var sender))
                {
                    var text = WireText.Decode(datagram);
                    if (text == DiscoveryRequest)
                    {
                        Log.Info("Received " + text + " from " + sender.Address + ", sending response");
                        udp.Send(answer, sender);
                    }
                    else
                    {
                        Log.Info("Received " + text + " from " + sender.Address + ", ignoring");
                    }
                }
                yield return ServerSearch.Poll;
            }
        }
        finally
        {
            if (ReferenceEquals(_socket, udp))
                Close();
        }
        yield return Wait.NextFrame;
    }

    /// <summary>Closes the socket at once, so a start right after binds the port again.</summary>
    public void Close()
    {
        _socket?.Dispose();
        _socket = null;
        BoundPort = 0;
    }
}

/// <summary>The player's half of discovery: broadcasts, collects the answers, forgets servers gone silent.</summary>
/// <remarks>Frame thread.</remarks>
internal sealed class ServerSearch
{
    private const float BroadcastPeriod = 3f;
    private const float PollInterval = 0.1f;
    private const float ServerExpiry = 5f;

    internal static readonly Wait Poll = Wait.Seconds(PollInterval);

    private static readonly byte[] s_requestDatagram = WireText.Encode(DiscoveryRequest);

    /// <summary>The servers found, by address text, in the order first found.</summary>
    public OrderedDictionary<string, LookAroundServerInfo> Servers { get; } = new();

    /// <summary>
    /// Broadcasts every 3 s to <paramref name="port"/> at each of <paramref name="destinations"/>,
    /// reads one answer per 0.1 s and drops servers silent for 5 s, while
    /// <paramref name="looking"/> holds; <paramref name="listChanged"/> runs when the count changes.
    /// </summary>
    public IEnumerator<Wait?> Run(IBroadcastAddressProvider destinations, int port, Func<float> now, Func<bool> looking,
        Action? listChanged, Action<string> failed)
    {
        DatagramSocket udp;
        try
        {
            udp = DatagramSocket.OpenBroadcaster();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error("Cannot look for servers: " + e.Message);
            failed("Cannot look for servers: " + e.Message);
            yield break;
        }
        var rememberedCount = 0;
        try
        {
            while (looking())
            {
                var broadcastTimer = 0f;
                foreach (var destination in destinations.GetBroadcastDestinations())
                    udp.Send(s_requestDatagram, new IPEndPoint(destination, port));
                DropExpired(now());
                if (Servers.Count != rememberedCount)
                {
                    rememberedCount = Servers.Count;
                    listChanged?.Invoke();
                }
                do
                {
                    if (udp.TryReceive(out var datagram, out var sender))
                    {
                        var text = WireText.Decode(datagram);
                        var address = sender.Address.ToString();
                        Log.Info("Received " + text + " from " + address);
                        Servers[address] = new LookAroundServerInfo(text, now());
                        if (Servers.Count != rememberedCount)
                        {
                            rememberedCount = Servers.Count;
                            listChanged?.Invoke();
                        }
                    }
                    yield return Poll;
                    broadcastTimer += PollInterval;
                }
                while (broadcastTimer <= BroadcastPeriod && looking());
            }
        }
        finally
        {
            udp.Dispose();
        }
        yield return Wait.NextFrame;
    }

    private void DropExpired(float now)
    {
        for (var i = Servers.Count - 1; i >= 0; i--)
        {
            if (now - Servers.GetAt(i).Value.LastlifeSign > ServerExpiry)
                Servers.RemoveAt(i);
        }
    }
}
