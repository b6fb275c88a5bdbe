/*
 * Runs the wireless transfer screen inside the editor, from queuing sessions through serving to
 * stopping, leaving or failing to start. The view's buttons drive its Transmitter, whose state
 * then sets the buttons, the texts and the keyboard focus, so the tests check these together. Real
 * sockets are opened, so tests that serve set the ports after Open and before the start button is
 * used. Work that spans frames is waited for by running the host.
 */
using Sombrix.Platform.Input;
using Sombrix.Platform.UI;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Transfer;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class WifiTransferViewTests : IDisposable
{
    private readonly EditorFixture _editor = new();

    public void Dispose() => _editor.Dispose();

    /// <summary>
    /// The same handler opens the screen and closes it again, so call this only while the screen is
    /// closed. The frame lets the view start before it is used.
    /// </summary>
    private WifiTransferView Open()
    {
        _editor.Main.OnButtonWirelessTransferSession();
        _editor.Host.Step();
        return _editor.Window.Canvas.SceneObject.GetComponentInChildren<WifiTransferView>()!;
    }

    /// <summary>
    /// The content is only zero bytes and no real archive; the queue needs just a name and a size.
    /// </summary>
    private string Archive(string name, int bytes = 100)
    {
        var path = _editor.UserFile(name);
        File.WriteAllBytes(path, new byte[bytes]);
        return path;
    }

    [Fact]
    public void Add_sessions_opens_the_several_files_dialog_and_queues_the_choice_with_sizes_and_a_cancel_keeps_it()
    {
        var view = Open();
        Assert.Equal(WifiTransferView.NoFilesText, view.filesQueue!.Text);
        Assert.Contains("UDP port 8888", view.help!.Text);
        Assert.Contains("TCP port 47112", view.help.Text);
        var calm = Archive("Calm.zup", 2048);

        _editor.ChooseFile(calm);
        _editor.Do(view.selectFilesButton!.Click);
        Assert.Equal([WifiTransferView.DialogTitle], _editor.Asked);
        Assert.Equal([calm], view.filesToBeTransmitted!);
        Assert.Equal("Calm.zup   2 KB\n", view.filesQueue.Text);
        Assert.Equal("1 session, 2 KB in all", view.queueTotal!.Text);
        Assert.True(view.startServerButton!.Interactable);

        // A cancelled dialog must leave the earlier choice queued, not replace it with an empty
        // one.
        _editor.CancelDialog();
        _editor.Do(view.selectFilesButton.Click);
        Assert.Equal([calm], view.filesToBeTransmitted!);
    }

    /// <summary>
    /// The limit is 16384 bytes inclusive. The refused case is 4 bytes longer, which is a single
    /// character in UTF-32.
    /// </summary>
    [Theory]
    [InlineData(16384, true)]
    [InlineData(16388, false)]
    public void A_list_that_one_message_cannot_carry_is_refused_and_the_queue_stays(int listBytes, bool accepted)
    {
        var view = Open();
        var kept = Archive("Kept.zup");
        Assert.True(view.LoadSessionsInQueue([kept]));
        // Paths of 100 characters: 404 bytes each with the line feed, UTF-32; the last one fills up.
        var paths = new List<string>();
        // For 16384, forty paths of 404 bytes take 16160 and leave 224; 224 / 4 - 1 gives a last
        // path of 55 characters, which with its line feed uses exactly 224. The size must be a
        // multiple of 4 and never leave just 4, since a path of no characters makes the string
        // constructor throw.
        var left = listBytes;
        while (left > 0)
        {
            var characters = Math.Min(100, left / 4 - 1);
            paths.Add("/" + new string('p', characters - 1));
            left -= (characters + 1) * 4;
        }
        Assert.Equal(listBytes, WifiTransferView.ListBytes(paths));

        // The paths name no existing files and most are identical, yet the accepted list is kept
        // as given, with nothing dropped or merged.
        Assert.Equal(accepted, view.LoadSessionsInQueue([.. paths]));
        _editor.Host.Step();
        if (accepted)
        {
            Assert.Equal(paths, view.filesToBeTransmitted!);
        }
        else
        {
            Assert.Equal([kept], view.filesToBeTransmitted!);
            Assert.StartsWith("Kept.zup", view.filesQueue!.Text);
            Assert.Equal(WifiTransferView.TooLongText, view.plainLine!.Text);
        }
    }

    [Fact]
    public void A_path_with_a_line_feed_is_left_out_and_named()
    {
        var view = Open();
        var good = Archive("Good.zup");
        // The line feed ends each path in the list, so one inside a path would split it in two.
        // The call still succeeds because a usable path remains, and the message shows the name
        // with a space for the break, without folder or extension.
        Assert.True(view.LoadSessionsInQueue([good, "/tmp/Two\nLines.zup"]));
        _editor.Host.Step();
        Assert.Equal([good], view.filesToBeTransmitted!);
        Assert.Equal("Left out, a line break in the name: Two Lines", view.plainLine!.Text);
    }

    [Fact]
    public void Serving_and_stopping_set_the_buttons_and_a_request_outside_the_offer_sends_nothing()
    {
        var view = Open();
        var t = view.Transmitter!;
        // Port 0 lets the system pick a free port, so the test does not depend on the usual ports
        // being available.
        t.serverPort = 0;
        t.DiscoveryPort = 0;
        Assert.Equal((true, false, false), Buttons(view));
        Assert.True(view.LoadSessionsInQueue([Archive("Calm.zup")]));
        Assert.Equal((true, true, false), Buttons(view));

        _editor.Do(view.startServerButton!.Click);
        Assert.Equal((false, false, true), Buttons(view));
        // The bound port stays 0 until the discovery responder has its socket, so this waits for
        // serving to be fully under way.
        Assert.True(_editor.Host.RunUntil(() => t.BoundDiscoveryPort != 0, 60));
        Assert.StartsWith("Waiting for a player — this computer is ", view.plainLine!.Text);

        // Both requests are posted straight to the bus. The first file was never queued, and the
        // second differs from the queued name only in letter case, which is enough to put it
        // outside the offer.
        var secret = Archive("secret.txt");
        view.Bus.PostEvent(new FileRequestedEvent(secret));
        view.Bus.PostEvent(new FileRequestedEvent(_editor.UserFile("Calm.ZUP")));
        Assert.Null(t.sendingFileStream);

        _editor.Do(view.stopServerButton!.Click);
        // Stopping with the button empties the queue, so start stays disabled until sessions are
        // added again.
        Assert.Equal((true, false, false), Buttons(view));
        Assert.Equal(SessionTransmissionController.WifiTransferState.OFF, t.currentState);
        Assert.False(t.server.Active);
        Assert.Equal("Server stopped. Add the sessions again to start it.", view.plainLine.Text);

        // Leaving the screen while serving stops the server too.
        Assert.True(view.LoadSessionsInQueue([Archive("Calm.zup")]));
        _editor.Do(view.startServerButton.Click);
        Assert.True(_editor.Host.RunUntil(() => t.server.Active, 60));
        // The screen is open, so this call closes it. Unlike the stop button, leaving keeps the
        // queue, and start is available on return.
        _editor.Main.OnButtonWirelessTransferSession();
        _editor.Host.Step();
        Assert.False(t.server.Active);
        Assert.Equal(SessionTransmissionController.WifiTransferState.OFF, t.currentState);
        view = Open();
        Assert.Equal((true, true, false), Buttons(view));
    }

    [Fact]
    public void The_keyboard_follows_each_step_and_escape_leaves_with_it_on_transfer()
    {
        var view = Open();
        var t = view.Transmitter!;
        t.serverPort = 0;
        t.DiscoveryPort = 0;
        _editor.Host.Step();
        // Focus moves to the button that the next step needs, from adding to starting to stopping
        // and back, so Enter alone carries the user through.
        Assert.Same(view.selectFilesButton, Focused);

        _editor.ChooseFile(Archive("Calm.zup"));
        Tap(Key.Enter);
        Assert.Equal([WifiTransferView.DialogTitle], _editor.Asked);
        Assert.Same(view.startServerButton, Focused);
        Tap(Key.Enter);
        Assert.True(view.IsServing);
        Assert.Same(view.stopServerButton, Focused);
        Tap(Key.Enter);
        Assert.False(t.server.Active);
        Assert.Same(view.selectFilesButton, Focused);

        Tap(Key.Escape);
        Assert.False(view.SceneObject.ActiveInHierarchy);
        Assert.Same(_editor.Window.Ribbon.ButtonTransfer, Focused);
        Tap(Key.Enter);
        _editor.Host.Step();
        Assert.True(view.SceneObject.ActiveInHierarchy);
        Assert.Same(view.selectFilesButton, Focused);
    }

    private UIElement? Focused => UISystem.For(_editor.Host.Engine).Focused;

    /// <summary>
    /// Press and release fall in separate frames, so the key is seen as going down and then up.
    /// </summary>
    private void Tap(Key key)
    {
        _editor.Host.Input.Press(key);
        _editor.Host.Step();
        _editor.Host.Input.Release(key);
        _editor.Host.Step();
    }

    [Fact]
    public void The_view_waiting_for_a_player_allocates_nothing_per_frame()
    {
        var view = Open();
        var t = view.Transmitter!;
        t.serverPort = 0;
        t.DiscoveryPort = 0;
        Assert.True(view.LoadSessionsInQueue([Archive("Calm.zup"), Archive("Light.zup")]));
        _editor.Do(view.startServerButton!.Click);
        Assert.True(_editor.Host.RunUntil(() => t.BoundDiscoveryPort != 0, 60));
        // These frames let one-time allocations of starting up pass before the steady state is
        // measured.
        _editor.Host.RunFrames(60);
        Assert.Equal(SessionTransmissionController.WifiTransferState.WAITING_FOR_CONNECTIONS, t.currentState);
        // The responder polls its socket every tenth of a second on the frame loop.
        Assert.Equal(0, Sombrix.Testing.Allocations.InSteadyState(() => _editor.Host.RunFrames(60)));
    }

    [Fact]
    public void A_server_that_cannot_start_goes_back_to_the_queued_layout_and_keeps_its_error()
    {
        var view = Open();
        var t = view.Transmitter!;
        // This listener holds a loopback port until the test ends, so a server told to use the
        // same port cannot bind it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        t.serverPort = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        t.DiscoveryPort = 0;
        Assert.True(view.LoadSessionsInQueue([Archive("Calm.zup")]));

        _editor.Do(view.startServerButton!.Click);
        _editor.Host.Step();
        Assert.Equal(SessionTransmissionController.WifiTransferState.ERROR, t.currentState);
        // The queue survives the failure, so start is enabled and focused again for another try.
        Assert.Equal((true, true, false), Buttons(view));
        Assert.Same(view.startServerButton, Focused);
        Assert.StartsWith("ERROR Server could not start: port " + t.serverPort, view.status!.Text);
        Assert.StartsWith("The server could not start.", view.plainLine!.Text);
    }

    /// <summary>
    /// The order is add, start, stop: an empty queue gives true, false, false, a filled one true,
    /// true, false, and serving false, false, true.
    /// </summary>
    private static (bool, bool, bool) Buttons(WifiTransferView view) =>
        (view.selectFilesButton!.Interactable, view.startServerButton!.Interactable, view.stopServerButton!.Interactable);
}
