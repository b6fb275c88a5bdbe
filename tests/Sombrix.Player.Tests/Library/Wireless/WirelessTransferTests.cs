/*
 * Runs one complete transfer between the authoring tool and the player over loopback, from saved
 * archives to the player's library. The authoring side queues three files, one of them not an
 * archive, and starts its server; the player searches, picks the one computer found and fetches
 * all three. Both hosts are ticked together while messages travel, and what shows only briefly is
 * gathered frame by frame and checked afterwards. The test ends with the library's order and with
 * the server noticing that the player has left.
 */
using Sombrix.DizuravIrazi.Views;
using Sombrix.Player.Library;
using Sombrix.Player.Library.Wireless;
using Sombrix.Sessions;
using Sombrix.Testing;
using static Sombrix.Transfer.SessionTransmissionController;

namespace Sombrix.Player.Tests.Library.Wireless;

/// <summary>
/// Joins the collection for the authoring tool's static model, so no other class of that collection
/// runs at the same time.
/// </summary>
[Collection(AuthoringToolCollection.Name)]
public sealed class WirelessTransferTests
{
    [Fact]
    public void Sessions_saved_by_the_authoring_tool_are_found_fetched_and_installed_and_the_library_lists_them_first()
    {
        // Archives saved with the tool before its window opens (a saved session would close the transfer screen).
        using var work = new TempFolder();
        var files = Path.Combine(work.Path, "offer");
        var first = AuthoringSide.SaveSession(work.Path, Path.Combine(files, "Deep Calm.zup"), "Deep Calm");
        var broken = Path.Combine(files, "Broken.zup");
        // The bytes run 0, 7, 14 and so on, wrapping at 256, so the file has a session's name but
        // not the start of an archive.
        File.WriteAllBytes(broken, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        var second = AuthoringSide.SaveSession(work.Path, Path.Combine(files, "Morning Light.zup"), "Morning Light");
        var older = AuthoringSide.SaveSession(work.Path, Path.Combine(work.Path, "old", "Older.zup"), "Older");
        // The broken file sits in the middle on purpose: the third can arrive only if a failed
        // install does not end the fetch. This order also gives the fetch numbers 1 to 3 used
        // below.
        string[] offer = [first, broken, second];
        using var server = new AuthoringSide();
        using var player = new PlayerSide();

        // An older session is installed already; the new ones list before it.
        var library = player.Folders.LibraryFolder;
        Assert.True(SessionInstaller.Install(older, library).Succeeded);
        // Sets the installed file's time three days back, so both fetched sessions are clearly
        // newer.
        File.SetLastWriteTimeUtc(Path.Combine(library, "Older.zupcore"), DateTime.UtcNow.AddDays(-3));

        // The authoring side: nothing queued, then three archives with their sizes.
        Assert.Equal(WifiTransferView.NoFilesText, server.View.filesQueue!.Text);
        Assert.Equal((true, false, false), server.Buttons);
        Assert.True(server.View.LoadSessionsInQueue(offer));
        Assert.Equal((true, true, false), server.Buttons);
        var queue = server.View.filesQueue.Text.Split('\n');
        Assert.StartsWith("Deep Calm.zup   ", queue[0]);
        // 5000 bytes divided by 1024 is 4.88.
        Assert.Equal("Broken.zup   4.88 KB", queue[1]);
        Assert.StartsWith("3 sessions, ", server.View.queueTotal!.Text);
        server.View.startServerButton!.Click();
        Assert.Equal((false, false, true), server.Buttons);
        // The click does not bind the sockets at once. AimAt reads the bound ports, so it has to
        // wait for this.
        Hosts.Run(() => server.Transmitter.BoundDiscoveryPort != 0, server.Host);
        server.Host.Step();
        Assert.StartsWith("Waiting for a player — this computer is studio-pc", server.Plain);
        Assert.StartsWith("WAITING_FOR_CONNECTIONS", server.View.status!.Text);

        // The player: the search button, then the computer that answered.
        player.AimAt(server);
        Assert.True(player.Search.SceneObject.ActiveSelf);
        Assert.All(player.Servers, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.Equal(WirelessImportView.StartText, player.Plain);
        player.Search.Activate();
        player.Host.Step();
        Assert.False(player.Search.SceneObject.ActiveSelf);
        Assert.Equal(WirelessImportView.LookingText, player.Plain);
        Assert.StartsWith("LOOKING_FOR_SERVER", player.Controller.statusText!.Text);
        // Both hosts have to tick: the player sends the query and the authoring side answers it.
        Hosts.Run(() => player.Servers[0].SceneObject.ActiveSelf, player.Host, server.Host);
        // The caption is the address and the device name on two lines, the name being the default
        // of AuthoringSide.
        Assert.Equal("127.0.0.1\nstudio-pc", PlayerSide.Caption(player.Servers[0]));
        Assert.False(player.Servers[1].SceneObject.ActiveSelf);
        Assert.False(player.Servers[0].IsDisabled);

        // Chosen: the fetch runs; the bar rises to each file's size.
        player.Servers[0].Activate();
        Assert.All(player.Servers, b => Assert.True(b.IsDisabled));
        // The highest byte count seen for each file, by fetch number. The maximum is kept because
        // one counter serves all the files in turn.
        var largest = new Dictionary<int, long>();
        var plains = new HashSet<string>();
        var serverPlains = new HashSet<string>();
        var sawBar = false;
        Hosts.Run(() => player.Controller.FetchCompleted, () =>
        {
            var n = player.Controller.FetchNumber;
            // Number 0 means that no file has begun, so those frames are left out.
            if (n > 0)
                largest[n] = Math.Max(largest.GetValueOrDefault(n), player.Transmitter.ReceivedBytes);
            // The bar is hidden again once the fetch is over, so it can be caught only while
            // frames run.
            sawBar |= player.Screen.Progress!.SceneObject.ActiveInHierarchy && player.Screen.Progress.Value > 0;
            plains.Add(player.Plain);
            serverPlains.Add(server.Plain);
        }, player.Host, server.Host);
        player.Host.Step();
        Assert.Equal(new FileInfo(first).Length, largest[1]);
        // The broken file arrives at full length too, so its failure comes from installing it and
        // not from the transfer.
        Assert.Equal(new FileInfo(broken).Length, largest[2]);
        Assert.Equal(new FileInfo(second).Length, largest[3]);
        Assert.True(sawBar);
        Assert.Contains("Receiving 1 of 3: Deep Calm", plains);
        // Frames are only sampled, and a small file may pass between two of them, so either the
        // receiving or the installing line is accepted for the third.
        Assert.Contains(plains, p => p.StartsWith("Receiving 3 of 3: Morning Light", StringComparison.Ordinal) || p.StartsWith("Installing 3 of 3", StringComparison.Ordinal));
        Assert.Contains(serverPlains, p => p.StartsWith("Sending ", StringComparison.Ordinal) || p.StartsWith("Sent ", StringComparison.Ordinal));
        // The failure is counted beside the two successes and does not turn the whole fetch into
        // an error.
        Assert.Equal("Done: 2 sessions added, 1 failed", player.Plain);
        Assert.True(player.Search.SceneObject.ActiveSelf);
        Assert.False(player.Search.IsDisabled);
        Assert.All(player.Servers, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.False(player.Screen.Progress!.SceneObject.ActiveSelf);
        Assert.Equal(WifiTransferState.OFF, player.Transmitter.currentState);
        // The temporary download must be gone even though one of the installs failed.
        Assert.False(File.Exists(player.Folders.WifiDownloadFile));

        // The library: the two new sessions first.
        var scanned = LibraryScan.Run(player.Folders).Sessions.Select(s => s.Session.Title).ToList();
        // Older and the two good archives; the broken one has left no entry behind.
        Assert.Equal(3, scanned.Count);
        // The two titles are sorted before comparing, because the order of the new sessions among
        // themselves is not part of the check. Only their place before Older is.
        Assert.Equal(["Deep Calm", "Morning Light"], scanned.Take(2).Order());
        Assert.Equal("Older", scanned[2]);

        // The server sees the player go and says so; stop leaves select usable only.
        Hosts.Run(() => !server.Transmitter.IsServingPlayer, server.Host);
        // One more frame lets the view's text follow the transmitter's new state.
        server.Host.Step();
        Assert.Equal("The player has fetched every session. Stop the server when you are done.", server.Plain);
        server.View.stopServerButton!.Click();
        // The same state as before anything was queued: a new selection is needed before the
        // server can start again.
        Assert.Equal((true, false, false), server.Buttons);
        Assert.Equal(WifiTransferState.OFF, server.Transmitter.currentState);
    }
}
