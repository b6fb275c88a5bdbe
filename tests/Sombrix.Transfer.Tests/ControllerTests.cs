using static Sombrix.Transfer.SessionTransmissionController;
using static Sombrix.Transfer.SessionTransmitter;

namespace Sombrix.Transfer.Tests;

/// <summary>The controller's own logic: the server buttons and the fetch loop's bookkeeping.</summary>
public sealed class ControllerTests : IDisposable
{
    private readonly TransferSide _player = TransferSide.Client();

    public void Dispose() => _player.Dispose();

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "0")]
    [InlineData(2, "01")]
    [InlineData(3, "012")]
    [InlineData(4, "012")]
    public void UpToThreeServersGetAButtonAndEveryOneIsATarget(int servers, string shown)
    {
        var found = _player.Transmitter.getServers();
        for (var i = 0; i < servers; i++)
            found.Add("192.168.1." + (10 + i), new LookAroundServerInfo("pc" + i, 0));

        _player.Controller.OnServerListUpdated();

        Assert.Equal(found.Keys, _player.Controller.targetIPs);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(shown.Contains((char)('0' + i)), _player.Buttons[i].Visible);
            if (i < servers)
                Assert.Equal("192.168.1." + (10 + i) + "\npc" + i, _player.Buttons[i].Label);
        }

        // A list that shrinks hides the buttons again.
        found.Clear();
        _player.Controller.OnServerListUpdated();
        Assert.All(_player.Buttons, b => Assert.False(b.Visible));
        Assert.Empty(_player.Controller.targetIPs);
    }

    [Theory]
    [InlineData(new[] { "" }, 0)]                       // nothing offered: done at once
    [InlineData(new[] { "a.zup", "b.zup", "" }, 2)]     // two archives, then the empty last entry
    [InlineData(new[] { "a.zup", "", "b.zup", "" }, 2)] // an empty entry in the middle counts as done too
    public void TheFetchEndsAfterEveryEntryIsDoneThenDisconnectsAndShowsTheStartLayout(string[] list, int archives)
    {
        var t = _player.Transmitter;
        _player.Controller.OnStartButton();
        t.currentState = WifiTransferState.CONNECTED;

        _player.Bus.PostEvent(new FileListReceivedEvent(list));
        for (var i = 0; i < archives; i++)
        {
            Assert.False(_player.Search.Visible);
            Assert.Equal(WifiTransferState.CONNECTED, t.currentState);
            _player.Bus.PostEvent(new FileReceivedEvent()); // what the engine posts after each import
        }

        Assert.Equal(list.Length, _player.Controller.receivedFilesCounter);
        Assert.Equal(WifiTransferState.OFF, t.currentState);
        Assert.True(_player.Search.Visible);
        Assert.True(_player.Search.Interactable);
        Assert.All(_player.Buttons, b => Assert.False(b.Visible));
    }
}
