/*
 * Runs DatagramSocket over real loopback sockets and checks how broadcast destinations are worked
 * out. Port 0 lets the system pick a free port, which LocalPort then reports, so no test depends
 * on a fixed number.
 */
using System.Net;
using Sombrix.Platform.Net;

namespace Sombrix.Platform.Tests.Net;

public sealed class DatagramSocketTests
{
    [Fact]
    public void ReceiveTakesOneWaitingDatagramPerCallAndNeverWaits()
    {
        using var listener = DatagramSocket.Bind(0);
        using var sender = DatagramSocket.OpenBroadcaster();
        var to = new IPEndPoint(IPAddress.Loopback, listener.LocalPort);

        Assert.False(listener.TryReceive(out _, out _));
        Assert.True(sender.Send([1, 2, 3], to));
        Assert.True(sender.Send([], to));
        Assert.True(sender.Send([4], to));

        // Each successful TryReceive removes a datagram even when the rest of the condition fails,
        // so one that is wrong or out of order is used up here and the wait ends in a timeout.
        NetTestSupport.WaitFor(() => listener.TryReceive(out var d, out var from) && d.SequenceEqual(new byte[] { 1, 2, 3 }) && from.Port == sender.LocalPort, "received the first datagram");
        NetTestSupport.WaitFor(() => listener.TryReceive(out var d, out _) && d.Length == 0, "received the empty datagram");
        NetTestSupport.WaitFor(() => listener.TryReceive(out var d, out _) && d.SequenceEqual(new byte[] { 4 }), "received the third datagram");
        Assert.False(listener.TryReceive(out _, out _));
    }

    [Fact]
    public void APortIsFreeAgainAsSoonAsItsSocketIsClosed()
    {
        int port;
        using (var first = DatagramSocket.Bind(0))
            port = first.LocalPort;
        using var second = DatagramSocket.Bind(port);
        Assert.Equal(port, second.LocalPort);
    }

    [Theory]
    [InlineData("192.168.1.23", 24, "192.168.1.255")]
    [InlineData("10.0.0.1", 8, "10.255.255.255")]
    [InlineData("172.16.5.4", 20, "172.16.15.255")]
    [InlineData("10.1.2.3", 32, "10.1.2.3")]
    [InlineData("10.1.2.3", 0, "255.255.255.255")]
    public void DirectedBroadcastSetsEveryHostBit(string address, int prefix, string expected) =>
        Assert.Equal(IPAddress.Parse(expected), SystemBroadcastAddressProvider.DirectedBroadcast(IPAddress.Parse(address), prefix));

    [Fact]
    public void TheSystemSendsAtLeastOneCopyAndEveryCopyToTheLimitedBroadcastAddress()
    {
        var destinations = new SystemBroadcastAddressProvider().GetBroadcastDestinations();
        Assert.NotEmpty(destinations);
        Assert.All(destinations, d => Assert.Equal(IPAddress.Broadcast, d));
        // One copy is expected for each interface broadcast address found, and still one when none
        // is found.
        Assert.Equal(Math.Max(1, SystemBroadcastAddressProvider.QueryInterfaceBroadcastAddresses().Count), destinations.Count);
    }
}
