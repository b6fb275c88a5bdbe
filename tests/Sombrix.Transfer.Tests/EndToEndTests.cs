using static Sombrix.Transfer.SessionTransmissionController;

namespace Sombrix.Transfer.Tests;

public sealed class EndToEndTests : IDisposable
{
    private readonly string _files = Directory.CreateTempSubdirectory("sombrix-offer-").FullName;

    public void Dispose() => Directory.Delete(_files, recursive: true);

    [Fact]
    public void PlayerFindsTheServerAndFetchesEveryOfferedArchiveIntoItsLibrary()
    {
        // Sizes around the chunk and frame boundaries: less than one chunk, exactly eight chunks
        // (one frame's worth), and several frames plus a tail.
        var sizes = new Dictionary<string, int> { ["Calm"] = 1000, ["Deep"] = 8 * 16384 - 600, ["Long Night"] = 300_001 };
        var offer = sizes.Select(s => Archives.Make(_files, s.Key, s.Value)).ToArray();

        using var server = TransferSide.Server(offer);
        using var client = TransferSide.Client().AimAt(server);

        client.Controller.OnStartButton();
        Assert.False(client.Search.Visible);
        TransferSide.Run(() => client.Buttons[0].Visible, client, server);
        Assert.Equal("127.0.0.1\nstudio-pc", client.Buttons[0].Label);
        Assert.False(client.Buttons[1].Visible);
        Assert.Equal(["127.0.0.1"], client.Controller.targetIPs);

        client.Controller.OnServerButton0Click();
        Assert.All(client.Buttons, b => Assert.False(b.Interactable));
        TransferSide.Run(() => client.Search.Visible && client.Transmitter.currentState == WifiTransferState.OFF, client, server);

        // Every archive is unpacked into the library, the download file is gone.
        var folders = client.PlayerFolders;
        foreach (var (name, size) in sizes)
        {
            Assert.True(File.Exists(Path.Combine(folders.LibraryFolder, name + ".zupcore")), name);
            Assert.Equal(Archives.AudioBytes(name, size), File.ReadAllBytes(Path.Combine(folders.LibraryFolder, name, "voice.ogg")));
        }
        Assert.False(File.Exists(folders.WifiDownloadFile));

        // One request per archive, in the order of the offer, each after the previous import.
        Assert.Equal(offer, server.Recorder.Of<FileRequestedEvent>().Select(e => e.file));
        var list = Assert.Single(client.Recorder.Of<FileListReceivedEvent>());
        Assert.Equal([.. offer, ""], list.fileList);
        Assert.Equal(4, client.Recorder.Of<FileReceivedEvent>().Count()); // three archives and the empty last entry

        // Every event reached its handlers on the frame loop (the test thread ticks both hosts).
        Assert.All(client.Recorder.Posted.Concat(server.Recorder.Posted), p => Assert.Equal(Environment.CurrentManagedThreadId, p.Thread));

        client.Host.Step();
        Assert.Equal("OFF Download complete, session added successfully", client.Status.Text);
        Assert.Equal(WifiTransferState.CONNECTED, server.Transmitter.currentState);
        TransferSide.Run(() => server.Host.Log.Contains("1 Disconnected"), server);
    }
}
