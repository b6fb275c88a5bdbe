/*
 * Tests that a download replaces the stored legal text just when the answer is usable, and that
 * the open view then shows the new text. Each case scripts one web answer, puts an old text on
 * disk, lets an ImpressManager show it, and starts the download. File, label and request list are
 * compared once IsDownloading has turned false.
 */
using System.Text;
using Sombrix.Platform.Testing;
using Sombrix.Playback.Ambient;
using Sombrix.Player.Flow;
using Sombrix.Sessions;

namespace Sombrix.Player.Tests.Flow;

public class LegalTextDownloadTests
{
    /// <summary>
    /// The scripted handler answers this address, so nothing goes out to the network.
    /// </summary>
    private const string Url = "https://legal.example/imprint.txt";
    private const string Old = "The text that was there before.";

    /// <summary>
    /// Several refused answers carry status 200, so the status alone can't decide and the body has
    /// to be examined. The oversize body is one byte above the limit, which checks its exact edge.
    /// </summary>
    public static TheoryData<string, byte[]?, int, bool> Answers => new()
    {
        // case, body (null: no answer), status, replaces the file
        { "success", Encoding.UTF8.GetBytes("Imprint\nSombrix makers\tStreet 1"), 200, true },
        { "not found", Encoding.UTF8.GetBytes("Not found"), 404, false },
        { "no answer", null, 0, false },
        { "empty", [], 200, false },
        { "oversize", Encoding.UTF8.GetBytes(new string('a', LegalText.MaxBytes + 1)), 200, false },
        { "a web page", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Imprint</body></html>"), 200, false },
        { "not UTF-8", [0x49, 0xFF, 0xFE, 0x6D], 200, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_good_download_replaces_the_legal_text_and_the_view_reads_it_again(string name, byte[]? body, int status, bool replaces)
    {
        var web = new ScriptedWebHandler();
        // With no answer scripted for the address, the request fails as it would without a
        // connection.
        if (body != null)
            web.Answer(Url, body, status);
        using var host = new HeadlessHost(new HeadlessHostOptions { WebHandler = web });
        var path = new PlayerFolders(host.Folders).LegalText;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Old);
        var label = Sombrix.Platform.UI.Widgets.Label(host.Engine.CreateObject("About"), "");
        var view = label.SceneObject.AddComponent<ImpressManager>(m => m.targetText = label);
        var download = host.Engine.CreateObject("General").AddComponent<LegalTextDownload>(d => d.legalTextUrl = Url);
        // The view must have read the old text first; otherwise a later match would not prove that
        // it reads the file again.
        host.Step();
        Assert.Equal(Old, label.Text);

        // The second call comes while the first download is still running and must not send
        // another request.
        download.DownloadLegalText();
        download.DownloadLegalText();
        Assert.True(host.RunUntilBackground(() => !download.IsDownloading, TimeSpan.FromSeconds(10)), name);

        Assert.Single(web.Requested);
        var expected = replaces ? Encoding.UTF8.GetString(body!) : Old;
        Assert.Equal(expected, File.ReadAllText(path));
        Assert.Equal(expected, label.Text);
        // No temporary file may stay beside the text, whether the download was taken or refused.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp*"));
    }

    [Fact]
    public void Without_an_address_nothing_is_requested()
    {
        var web = new ScriptedWebHandler();
        using var host = new HeadlessHost(new HeadlessHostOptions { WebHandler = web });
        // The address is left unset here, so the call has to end with a log message and no
        // request.
        host.Engine.CreateObject("General").AddComponent<LegalTextDownload>().DownloadLegalText();
        host.RunFrames(5);
        Assert.Empty(web.Requested);
        Assert.Contains("No address is set for the legal text: the text that ships with the player is shown.", host.Log.Messages);
    }
}
