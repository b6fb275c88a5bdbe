using Sombrix.Testing;

namespace Sombrix.Transfer.Tests;

/// <summary>Waiting for a player and looking for servers run every frame for as long as a screen is open.</summary>
public sealed class SteadyStateTests
{
    [Fact]
    public void WaitingForAPlayerAndLookingForServersAllocateNothingPerFrame()
    {
        using var server = TransferSide.Server();
        using var client = TransferSide.Client();
        using var sink = Sombrix.Platform.Net.DatagramSocket.Bind(0); // hears the broadcasts, never answers
        client.Transmitter.DiscoveryPort = sink.LocalPort;
        client.Controller.OnStartButton();
        TransferSide.RunFrames(30, server, client);

        // Windows of 2 s at 60 frames per second; broadcasts come every 3 s, so most windows hold none.
        Assert.Equal(0, Allocations.InSteadyState(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                server.Host.Step();
                client.Host.Step();
            }
        }));
    }
}
