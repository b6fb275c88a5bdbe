/*
 * Pins how names from the other side are made fit for display: control characters go, outer blanks
 * are trimmed and long names are cut with an ellipsis.
 */
using static Sombrix.Transfer.SessionTransmitter;

namespace Sombrix.Transfer.Tests;

public sealed class LabelTests
{
    [Theory]
    [InlineData("studio-pc", "studio-pc")]
    [InlineData("  studio\n\r-pc\u0007 ", "studio-pc")]
    [InlineData("\u001b[2Jfake", "[2Jfake")]
    [InlineData("", "")]
    [InlineData("a-very-long-computer-name-that-goes-on-and-on-and-on", "a-very-long-computer-name-that-goes-on-a…")]
    public void A_name_from_the_wire_becomes_one_short_line(string wire, string label) =>
        Assert.Equal(label, TransferLabels.Clean(wire));

    /// <summary>
    /// Both kinds of slash separate folders on any platform, and the ending is matched without
    /// regard to case.
    /// </summary>
    [Theory]
    [InlineData(@"C:\Users\me\Sessions\Deep Calm.zup", "Deep Calm")]
    [InlineData("/home/me/Morning Light.ZUP", "Morning Light")]
    [InlineData("../../etc/passwd", "passwd")]
    [InlineData("Deep\nCalm.zup", "DeepCalm")]
    public void A_session_name_is_its_base_name_without_folder_and_zup(string path, string label) =>
        Assert.Equal(label, TransferLabels.SessionName(path));

    [Fact]
    public void A_long_name_is_not_cut_inside_a_surrogate_pair()
    {
        // The emoji takes two chars, the 40th and 41st, so a cut after 40 would split it; it is
        // dropped whole and 39 letters remain.
        var name = new string('a', 39) + "😀" + "tail";
        var label = TransferLabels.Clean(name);
        Assert.Equal(new string('a', 39) + "…", label);
    }

    [Fact]
    public void A_server_button_shows_the_address_and_the_cleaned_name()
    {
        using var player = TransferSide.Client();
        player.Transmitter.getServers().Add("192.168.1.5", new LookAroundServerInfo("evil\nname\u0000" + new string('x', 60), 0));
        player.Controller.OnServerListUpdated();
        var label = player.Buttons[0].Label;
        Assert.Equal(2, label.Split('\n').Length);
        Assert.StartsWith("192.168.1.5\nevilname", label);
        // "evilname" and 32 of the x make 40 characters, and the ellipsis is the one on top.
        Assert.Equal(TransferLabels.MaxNameLength + 1, label.Split('\n')[1].Length);
    }
}
