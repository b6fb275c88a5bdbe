/*
 * Fills real library folders on a headless host and checks what the scan makes of them: the order,
 * texts and icons of the session list, and the files left on disk. Tests of the list put their
 * files in place first, then show a SessionListHandler and run frames until OnListShown fires,
 * because the list is built while frames run. The others call LibraryScan.ReadRecord or
 * TakeOverOldLibraryFolder directly and compare file contents. Each test has its own
 * LibraryFixture, so no folder is shared between them.
 */
using Sombrix.Platform.UI;
using Sombrix.Player.Library;
using Sombrix.Sessions;

namespace Sombrix.Player.Tests.Library;

public sealed class LibraryScanTests
{
    /// <summary>
    /// Sessions are dated by offsets from this fixed time, since the core file's write time decides
    /// the order of installed sessions.
    /// </summary>
    private static readonly DateTime T = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void One_scan_lists_built_ins_then_installed_sessions_newest_first_with_lengths_features_and_icons()
    {
        using var f = new LibraryFixture();
        // The expected length comes from audioLength: 754 s is 12 × 60 + 34, so "12 minutes, 34
        // seconds". Neither CustomLength 100 nor the one-second WAV installed below may show
        // through.
        var full = LibraryFixture.Record("Full", script: "0 | 5 | relax", audio: "voice.wav", subliminals: "calm\nrest",
            sync: new Session.MindSyncSettings { UseSlowStrobe = true, UseBinauralBeats = true, CustomLength = 100 },
            icon: LibraryFixture.Png(256, 256, 40, 200, 90), audioLength: 754);
        f.Install("Full", full, T, audioSeconds: 1, pictures: 2);
        // Three bytes that are no PNG: the session must still be listed, only without an icon. It
        // has neither sync settings nor measured lengths and is expected at 10 minutes, whereas
        // the next one, with settings and a CustomLength of 0, is expected as unknown.
        f.Install("NoSync", LibraryFixture.Record("No brainwave settings", icon: [1, 2, 3]), T.AddMinutes(-1));
        f.Install("Unmeasured", LibraryFixture.Record("Unmeasured",
            sync: new Session.MindSyncSettings { UseIsochronicTones = true, CustomLength = 0 }), T.AddMinutes(-2));
        // Both twins get the same write time and B is installed first. Twin A is still expected
        // first, so a tie must not fall back to the order of installation.
        f.Install("TwinB", LibraryFixture.Record("Twin B", scriptLength: 61), T.AddMinutes(-3));
        f.Install("TwinA", LibraryFixture.Record("Twin A", scriptLength: 3600), T.AddMinutes(-3));
        // The audio length of 300.5 s outweighs the script's 15 s, and the half second is dropped
        // in the text: "5 minutes".
        var alpha = f.WriteFile("Early.zupcore", LibraryFixture.AlphaBytes("Early", 15, 300.5f), T.AddMinutes(-4));
        // Made read-only only after Install has set its write time. It must be listed all the
        // same, and its bytes serve below as valid content under names the scan should pass over.
        var locked = f.Install("Locked", LibraryFixture.Record("Locked", audioLength: 90), T.AddMinutes(-5));
        File.SetAttributes(locked, FileAttributes.ReadOnly);
        var garbage = "not a session at all"u8.ToArray();
        // One minute newer than "Full", so it would head the installed sessions if it were listed.
        var broken = f.WriteFile("Broken.zupcore", garbage, T.AddMinutes(1));
        // This file and the backup hold a readable record, so only their names can keep them out.
        // A scan that took either would list "Locked" more than once.
        f.WriteFile("Upper.ZUPCORE", File.ReadAllBytes(locked), T);
        f.WriteFile("Backup.zupcore.bak", File.ReadAllBytes(locked), T);

        var handler = f.ListHandler();
        f.ShowAndWait(handler);

        // The built-in sessions stand before the installed ones whatever the dates. Their features
        // come from customSessionFeatures, those of installed sessions from scannedFeatures.
        Assert.Equal(
            [
                ("Welcome to Sombrix", "8 minutes, 17 seconds", "text script, strobe effect, binaural beats, text subliminals"),
                ("Alpha to Theta Tones", "15 minutes", "strobe effect, binaural beats, isochronic tones"),
                ("Full", "12 minutes, 34 seconds",
                    "text script, strobe effect, binaural beats, recorded audiofile, text subliminals, picture subliminals"),
                ("No brainwave settings", "10 minutes", "None"),
                ("Unmeasured", SessionContainer.UnknownLength, "isochronic tones"),
                ("Twin A", "1 hour", "None"),
                ("Twin B", "1 minute, 1 second", "None"),
                ("Early", "5 minutes", "text script"),
                ("Locked", "1 minute, 30 seconds", "None"),
            ],
            handler.sessionList.Select(s => (s.Title, s.getLengthFormatted(), s.IsBuiltIn ? s.customSessionFeatures : s.scannedFeatures)));

        // The items follow the list; icons are thumbnails of at most 128 px, none for a record whose icon is no picture.
        var items = handler.ScrollviewContentRoot!.GetComponentsInChildren<SessionContainer>();
        Assert.Equal(handler.sessionList, items.Select(i => i.session));
        Assert.Equal(handler.sessionList.Select(s => s.Title), items.Select(i => i.GetComponentInChildren<UILabel>()!.Text));
        // Index 2 is "Full", the first entry after the two built-ins. Its 256 px icon must have
        // been halved.
        var fullIcon = handler.sessionList[2].Icon!.Texture;
        Assert.Equal((128, 128), (fullIcon.Width, fullIcon.Height));
        // The icon has a single colour, so scaling must leave the first RGBA pixel exactly as it
        // was written.
        Assert.Equal(new byte[] { 40, 200, 90, 255 }, fullIcon.Pixels[..4].ToArray());
        // The item has to show the very texture the list entry holds, not an equal copy.
        Assert.Same(fullIcon, items[2].SceneObject.Transform.Find("Image")!.SceneObject.GetComponent<UIImage>()!.Texture);
        Assert.Null(handler.sessionList[3].Icon);
        Assert.NotNull(handler.sessionList[0].Icon);

        // The early-layout file now reads in the current layout; the unreadable one is as it was.
        var converted = CoreFile.Read(alpha);
        // Read straight from disk, so this proves that the scan rewrote the file and carried both
        // lengths over.
        Assert.Equal((1, 15f, 300.5f), (converted.formatVersion, converted.textscriptLength, converted.Audiolength));
        Assert.Equal(garbage, File.ReadAllBytes(broken));
        Assert.Empty(Directory.GetFiles(f.Library, "*.tmp"));
        // Only Broken.zupcore counts: the files with other extensions were never tried as
        // sessions.
        Assert.Equal(1, handler.UnreadableCount);
        Assert.Contains(f.Host.Log.Messages, m => m.StartsWith("SessionFileException: ", StringComparison.Ordinal) && m.Contains("Broken.zupcore"));
        Assert.False(handler.Spinner!.ActiveSelf);
        Assert.False(handler.IsLoading);
    }

    [Fact]
    public void Early_layout_file_that_cannot_be_written_is_listed_from_the_converted_record_and_left_as_it_was()
    {
        using var f = new LibraryFixture();
        var bytes = LibraryFixture.AlphaBytes("Early", 15, 300.5f);
        var path = f.WriteFile("Early.zupcore", bytes, T);

        // The second argument takes the place of the step that writes the converted file. Its
        // exception must not reach the caller, who still gets the record.
        var failing = LibraryScan.ReadRecord(path, (_, _) => throw new IOException("No space left on device"));
        Assert.Equal((1, 300.5f), (failing!.formatVersion, failing.Audiolength));
        Assert.Equal(bytes, File.ReadAllBytes(path));

        // The same failure again, now with the normal writer and a file that refuses to be
        // written.
        File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.Equal("Early", LibraryScan.ReadRecord(path)!.Name);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void Without_a_library_folder_only_the_built_in_sessions_are_listed_with_a_note_how_to_add_sessions()
    {
        using var f = new LibraryFixture();
        var note = Widgets.Label(f.Host.Engine.CreateObject("Note"), "");
        var handler = f.ListHandler();
        handler.NoteText = note;
        f.ShowAndWait(handler);

        Assert.Equal(["Welcome to Sombrix", "Alpha to Theta Tones"], handler.sessionList.Select(s => s.Title));
        Assert.Equal(SessionListHandler.EmptyLibraryNote, note.Text);
    }

    [Fact]
    public void Old_folder_is_moved_and_when_both_exist_old_sessions_with_free_names_are_merged_without_overwriting()
    {
        using var f = new LibraryFixture();
        var old = f.Folders.OldLibraryFolder;
        // Writes both parts of a session, its folder and its core file, with the same text, so
        // that later checks can tell which copy a file came from. The text is no valid record, so
        // the move has to work without reading it.
        void OldSession(string name, string content)
        {
            Directory.CreateDirectory(Path.Join(old, name));
            File.WriteAllText(Path.Join(old, name, "voice.ogg"), content);
            File.WriteAllText(Path.Join(old, name + ".zupcore"), content);
        }

        OldSession("Kept", "old kept");
        // With no library folder in the way everything moves, so no names are returned and the old
        // folder is gone.
        Assert.Empty(f.Folders.TakeOverOldLibraryFolder());
        Assert.False(Directory.Exists(old));
        Assert.Equal("old kept", File.ReadAllText(Path.Join(f.Library, "Kept.zupcore")));

        // An import ran before the scan: both folders exist.
        OldSession("Kept", "second copy");
        OldSession("Free", "free");
        // The result names the entries left behind because the library already has them. A
        // session's folder and its core file count separately, hence two names for "Kept" and none
        // for "Free".
        Assert.Equal(["Kept", "Kept.zupcore"], f.Folders.TakeOverOldLibraryFolder());
        Assert.Equal("old kept", File.ReadAllText(Path.Join(f.Library, "Kept.zupcore")));
        Assert.Equal("old kept", File.ReadAllText(Path.Join(f.Library, "Kept", "voice.ogg")));
        Assert.Equal("free", File.ReadAllText(Path.Join(f.Library, "Free", "voice.ogg")));
        Assert.Equal("second copy", File.ReadAllText(Path.Join(old, "Kept.zupcore")));
        Assert.False(File.Exists(Path.Join(old, "Free.zupcore")));
    }

    [Fact]
    public void A_scan_started_during_a_scan_supersedes_it_and_the_list_holds_one_set_of_items()
    {
        using var f = new LibraryFixture();
        // Forty icons of 256 px give the first scan enough work to be still running when the next
        // ones start.
        for (var i = 0; i < 40; i++)
            f.Install($"S{i:00}", LibraryFixture.Record($"S{i:00}", icon: LibraryFixture.Png(256, 256, 1, 2, 3)), T.AddMinutes(-i));
        var handler = f.ListHandler();
        var shown = 0;
        handler.OnListShown.AddListener(() => shown++);
        // Activating the object starts the first scan. After one frame the two Show calls each
        // start another, and only the last may deliver.
        handler.SceneObject.SetActive(true);
        f.Host.Step();
        handler.Show();
        handler.Show();
        Assert.True(f.Host.RunUntilBackground(() => shown > 0, TimeSpan.FromSeconds(60)));
        // Leaves time for a superseded scan to announce itself late or add its items, which the
        // counts below would reveal.
        f.Host.RunFrames(30);

        Assert.Equal(1, shown);
        // 40 installed sessions and 2 built-in ones.
        Assert.Equal(42, handler.sessionList.Count);
        Assert.Equal(42, handler.ScrollviewContentRoot!.GetComponentsInChildren<SessionContainer>().Count);
    }
}
