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

        // Between two broadcasts (3 s of engine time at 60 frames per second).
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            server.Host.Step();
            client.Host.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
