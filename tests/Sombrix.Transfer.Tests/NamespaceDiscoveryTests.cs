/*
 * Runs a whole discovery and fetch over a real network link, with server and player each in a task
 * inside its own namespace. The player finds the server by broadcast, connects through the first
 * button and imports the archive, while the server keeps ticking until playerDone is set. Label
 * and import result are handed back in captured locals, which the test reads after waiting for
 * both tasks.
 */
using Sombrix.Platform.Net;
using Sombrix.Platform.Testing;
using Sombrix.Testing;
using static Sombrix.Transfer.SessionTransmissionController;

namespace Sombrix.Transfer.Tests;

/// <summary>
/// Real broadcast discovery with the protocol's own ports, between two network namespaces that
/// the test makes: the server in one, the player in the other, a veth pair between them.
/// </summary>
public sealed class NamespaceDiscoveryTests
{
    [NetnsFact]
    public void APlayerFindsTheServerByBroadcastAndFetchesAnArchiveFromTheOtherNamespace()
    {
        using var pair = new NetworkNamespacePair();
        var files = Directory.CreateTempSubdirectory("sombrix-netns-").FullName;
        try
        {
            var archive = Archives.Make(files, "Across", 50_000);
            var playerDone = new ManualResetEventSlim();
            string? label = null;
            var imported = false;

            var server = NetworkNamespacePair.RunIn(pair.First, () =>
            {
                using var side = TransferSide.Server([archive], usePortsOfTheProtocol: true);
                // Fixed ports are possible here because a network namespace has a port space of
                // its own.
                Assert.Equal(SessionTransmitter.DefaultDiscoveryPort, side.Transmitter.BoundDiscoveryPort);
                Assert.Equal(47112, side.Transmitter.server.LocalPort);
                TransferSide.Run(() => playerDone.IsSet, side);
            });

            var player = NetworkNamespacePair.RunIn(pair.Second, () =>
            {
                try
                {
                    using var side = TransferSide.Client(usePortsOfTheProtocol: true);
                    // Makes sure the system's broadcast addresses are in use; with a substitute
                    // the test would not prove real broadcasting.
                    Assert.Equal(typeof(SystemBroadcastAddressProvider), side.Transmitter.BroadcastAddresses.GetType());
                    side.Controller.OnStartButton();
                    TransferSide.Run(() => side.Buttons[0].Visible, side);
                    label = side.Buttons[0].Label;
                    side.Controller.OnServerButton0Click();
                    TransferSide.Run(() => side.Search.Visible && side.Transmitter.currentState == WifiTransferState.OFF, side);
                    imported = File.Exists(Path.Combine(side.PlayerFolders.LibraryFolder, "Across.zupcore"));
                }
                finally
                {
                    // Set in finally, so the server's loop also ends when the player fails.
                    playerDone.Set();
                }
            });

            Task.WaitAll([server, player], TimeSpan.FromSeconds(90));
            Assert.Equal(pair.FirstAddress + "\nstudio-pc", label);
            Assert.True(imported);
        }
        finally
        {
            Directory.Delete(files, recursive: true);
        }
    }
}
