using Sombrix.Testing;
using WifiTransferState = Sombrix.Transfer.SessionTransmissionController.WifiTransferState;

namespace Sombrix.Player.Tests.Library.Wireless;

/// <summary>The wireless import screen stands open for as long as a person waits: its frames allocate nothing.</summary>
public sealed class WirelessSteadyStateTests
{
    [Fact]
    public void The_player_screen_at_its_start_and_searching_allocates_nothing_per_frame()
    {
        using var player = new PlayerSide();
        long Window() => Allocations.InSteadyState(() => player.Host.RunFrames(120));
        player.Host.RunFrames(300);
        Assert.Equal(0, Window());

        using var sink = Sombrix.Platform.Net.DatagramSocket.Bind(0); // hears the broadcasts, never answers
        player.Transmitter.DiscoveryPort = sink.LocalPort;
        player.Search.Activate();
        player.Host.RunFrames(300);
        Assert.Equal(WifiTransferState.LOOKING_FOR_SERVER, player.Transmitter.currentState);
        // Windows of 2 s at 60 frames per second; broadcasts come every 3 s, so most windows hold none.
        Assert.Equal(0, Window());
    }
}
