using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Sombrix.Platform.Net;

/// <summary>
/// Where the copies of one discovery broadcast go: one address per copy. Discovery sends only
/// through this, so tests can point it at loopback.
/// </summary>
public interface IBroadcastAddressProvider
{
    /// <summary>The destinations of one broadcast, at least one.</summary>
    /// <remarks>Called on the frame thread.</remarks>
    IReadOnlyList<IPAddress> GetBroadcastDestinations();
}

/// <summary>
/// The machine's own answer: one copy to the limited broadcast address 255.255.255.255 for each
/// IPv4 broadcast address of an active Wi-Fi or Ethernet interface, and one copy when none is up.
/// </summary>
public sealed class SystemBroadcastAddressProvider : IBroadcastAddressProvider
{
    public IReadOnlyList<IPAddress> GetBroadcastDestinations()
    {
        var count = Math.Max(1, QueryInterfaceBroadcastAddresses().Count);
        return Enumerable.Repeat(IPAddress.Broadcast, count).ToArray();
    }

    /// <summary>The directed IPv4 broadcast addresses of the active Wi-Fi and Ethernet interfaces.</summary>
    public static IReadOnlyList<IPAddress> QueryInterfaceBroadcastAddresses()
    {
        var found = new List<IPAddress>();
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return found;
        }
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up || !IsWifiOrEthernet(nic.NetworkInterfaceType))
                continue;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily != AddressFamily.InterNetwork)
                    continue;
                found.Add(DirectedBroadcast(unicast.Address, unicast.PrefixLength));
            }
        }
        return found;
    }

    /// <summary>The address with every host bit set.</summary>
    public static IPAddress DirectedBroadcast(IPAddress address, int prefixLength)
    {
        Span<byte> bytes = stackalloc byte[4];
        address.TryWriteBytes(bytes, out _);
        var value = (uint)bytes[0] << 24 | (uint)bytes[1] << 16 | (uint)bytes[2] << 8 | bytes[3];
        var hostMask = prefixLength >= 32 ? 0u : uint.MaxValue >> Math.Max(0, prefixLength);
        value |= hostMask;
        return new IPAddress([(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value]);
    }

    private static bool IsWifiOrEthernet(NetworkInterfaceType type) => type is
        NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet or NetworkInterfaceType.GigabitEthernet
        or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.Ethernet3Megabit;
}

/// <summary>Fixed destinations, such as 127.0.0.1 for a test on loopback.</summary>
public sealed class FixedBroadcastAddressProvider(params IPAddress[] destinations) : IBroadcastAddressProvider
{
    private readonly IPAddress[] _destinations = destinations.Length > 0
        ? destinations
        : throw new ArgumentException("at least one destination is needed", nameof(destinations));

    public IReadOnlyList<IPAddress> GetBroadcastDestinations() => _destinations;
}
