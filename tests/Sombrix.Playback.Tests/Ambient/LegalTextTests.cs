/*
 * Checks how the legal text reaches its label, and how the screen's sleep setting is held and
 * given back. ImpressManager reads a downloaded file from the player's folders,
 * LegalText.TryDecode decides whether it is fit to show, and LegalText.Default takes its place
 * otherwise. The tests write that file before the component starts, or before a reload, and then
 * compare the label.
 */
using System.Text;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Playback.Ambient;
using Sombrix.Playback.Flow;
using Sombrix.Sessions;

namespace Sombrix.Playback.Tests.Ambient;

public class LegalTextTests
{
    /// <summary>
    /// Each row holds a name, the file's bytes (null for no file) and whether they may be shown.
    /// Tab, CR and LF pass, but an escape character is refused. In the invalid row 0xC3 opens a
    /// two-byte sequence that 0x28 cannot complete. The oversize row is one byte over the limit, as
    /// 'a' takes one byte.
    /// </summary>
    public static TheoryData<string, byte[]?, bool> Files() => new()
    {
        { "missing", null, false },
        { "good", Encoding.UTF8.GetBytes("Terms\r\n\tRest well — ☾\n"), true },
        { "with a byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("Terms")], true },
        { "oversize", Encoding.UTF8.GetBytes(new string('a', LegalText.MaxBytes + 1)), false },
        { "binary", [0x54, 0x00, 0x01, 0x02], false },
        { "invalid UTF-8", [0x54, 0xC3, 0x28], false },
        { "a control character", Encoding.UTF8.GetBytes("Terms\u001b[31m"), false },
        { "HTML", Encoding.UTF8.GetBytes("  <!DOCTYPE html><html><body>Not found</body></html>"), false },
        { "HTML later", Encoding.UTF8.GetBytes("Error\n<div class=x>gateway</div>"), false },
        { "empty", [], false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_view_shows_a_usable_download_and_the_shipped_text_otherwise(string kind, byte[]? file, bool shown)
    {
        using var host = new HeadlessHost();
        var path = new PlayerFolders(host.Folders).LegalText;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (file is not null)
            File.WriteAllBytes(path, file);
        // The configured text must not survive in any case; it gives way to the download or to the
        // shipped text.
        var view = host.Engine.CreateObject("Text").AddComponent<UILabel>(l => l.Text = "configured");
        host.Engine.CreateObject("Impress").AddComponent<ImpressManager>(i => i.targetText = view);
        host.Step();

        Assert.True(shown == LegalText.TryDecode(file ?? [], out var text, out var problem), kind);
        Assert.Equal(shown ? text : LegalText.Default, view.Text);
        if (shown)
            Assert.DoesNotContain('\uFEFF', view.Text);
        // A missing file is normal and logs nothing. A file that exists but is refused, even an
        // empty one, must give a warning that carries TryDecode's reason.
        Assert.Equal(file is not null && !shown, host.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains(problem) && l.Message.StartsWith("The legal text ")));
    }

    [Fact]
    public void The_shipped_text_speaks_of_the_product_not_a_medical_device_and_of_photosensitivity()
    {
        Assert.Contains("not a medical device", LegalText.Default);
        Assert.Contains("Photosensitivity", LegalText.Default);
        // The shipped text has to pass the check applied to downloads, so the same wording
        // delivered as a file would be shown too.
        Assert.True(LegalText.TryDecode(Encoding.UTF8.GetBytes(LegalText.Default), out _, out _));
    }

    private sealed class Download : Component, ILegalTextDownload
    {
        public int Calls;
        public void DownloadLegalText() => Calls++;
    }

    [Fact]
    public void Starting_asks_the_run_wide_manager_for_a_fresh_copy_and_a_reload_reads_it()
    {
        using var host = new HeadlessHost();
        var general = host.Engine.CreateObject("General");
        general.AddComponent<GeneralManager>();
        // The download sits on the object that carries GeneralManager, which is where
        // ImpressManager's request has to arrive.
        var download = general.AddComponent<Download>();
        var label = host.Engine.CreateObject("Text").AddComponent<UILabel>();
        var impress = host.Engine.CreateObject("Impress").AddComponent<ImpressManager>(i => i.targetText = label);
        host.RunFrames(2);
        // Two frames but one call: the request belongs to the start, not to each frame.
        Assert.Equal(1, download.Calls);
        Assert.Equal(LegalText.Default, label.Text);

        var path = new PlayerFolders(host.Folders).LegalText;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "Fresh terms");
        // The label is read with no frame in between, so the reload must do its work before it
        // returns.
        impress.ReloadImpress();
        Assert.Equal("Fresh terms", label.Text);
    }

    [Fact]
    public void The_sleep_guard_keeps_the_screen_on_and_gives_the_setting_back()
    {
        using var host = new HeadlessHost();
        host.Engine.Display.SleepTimeout = 120;
        var o = host.Engine.CreateObject("Sleep");
        var sleep = o.AddComponent<SleepManager>();
        host.Step();
        Assert.Equal(FixedDisplay.NeverSleep, host.Engine.Display.SleepTimeout);
        sleep.ResetSleepTimeout();
        Assert.Equal(120, host.Engine.Display.SleepTimeout);
        // Takes hold a second time, so that destroying the object, and not the earlier reset, is
        // what brings back 120.
        sleep.DisableSleepTimeout();
        host.Engine.Destroy(o);
        host.Step();
        Assert.Equal(120, host.Engine.Display.SleepTimeout);
    }
}
