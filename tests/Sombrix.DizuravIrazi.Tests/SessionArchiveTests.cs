/*
 * Runs sessions through CurrentSessionModel and SessionFileHandler to archives on disk and back,
 * covering renamed, bare, damaged and missing files as well as saves that fail. Most tests start
 * from SaveSample, which leaves a saved session current, then change the model or the files and
 * compare archive entries, working files and model state. Model and handler are static, so
 * ModelFixture gives every test a fresh data folder and a reset model, and the collection keeps
 * the tests from overlapping.
 */
using System.IO.Compression;
using Sombrix.Platform.Imaging;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests;

/// <summary>Save and Load through the model and the file handler, with real archives on disk.</summary>
[Collection(SessionModelCollection.Name)]
public sealed class SessionArchiveTests : IDisposable
{
    private readonly ModelFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A session with a title, audio, two pictures and an icon, saved as <paramref name="archiveName"/>.</summary>
    private string SaveSample(string archiveName)
    {
        // Starting from a new session keeps pictures or audio of an earlier one out of the sample.
        // The steps after it fill the working folder, and the final save makes the archive the
        // current session path.
        CurrentSessionModel.Reinitialize();
        CurrentSessionModel.Title = "Calm evening";
        Assert.True(CurrentSessionModel.LoadAudioAtPath(TestFiles.Wav(_f.UserFile("voice.wav"), 1.5)));
        CurrentSessionModel.AddSublimPictures([TestFiles.Png(_f.UserFile("a.png"), 4, 3), TestFiles.Png(_f.UserFile("b.png"), 2, 2)]);
        Assert.True(CurrentSessionModel.LoadIconFile(TestFiles.Png(_f.UserFile("icon.png"), 5, 7)));
        var archive = _f.UserFile(archiveName);
        Assert.True(CurrentSessionModel.SaveSessionFileAs(archive));
        return archive;
    }

    /// <summary>
    /// Sorted by ordinal so that the order of writing does not matter. The dot sorts before the
    /// slash, which puts Calm.zupcore ahead of everything under Calm/.
    /// </summary>
    private static string[] Entries(string archive)
    {
        using var zip = ZipFile.OpenRead(archive);
        return zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal).ToArray();
    }

    [Fact]
    public void Saved_archive_loads_back_with_its_audio_pictures_and_icon()
    {
        var archive = SaveSample("Calm.zup");

        // Entry names follow the archive's file name, not the title "Calm evening". The icon has
        // no entry of its own because it travels inside the record.
        Assert.Equal(["Calm.zupcore", "Calm/sublimpics/a.png", "Calm/sublimpics/b.png", "Calm/voice.wav"], Entries(archive));
        Assert.False(Directory.Exists(SessionFileHandler.StagingFolder));

        // Emptying the model and the working folder first proves that what is found after the load
        // came from the archive.
        CurrentSessionModel.Reinitialize();
        Assert.Equal("NewSession1", CurrentSessionModel.Title);
        Assert.Null(CurrentSessionModel.SessionIcon);
        Assert.Empty(CurrentSessionModel.GetSublimPictures());
        Assert.Null(CurrentSessionModel.CurrentSessionPath);
        Assert.Empty(_f.WorkingFiles());

        // Saving and reinitializing may have raised events, so the list is cleared to leave just
        // those of the load.
        _f.Events.Clear();
        Assert.True(CurrentSessionModel.LoadSessionFile(archive));

        Assert.Equal(["Loaded"], _f.Events.Seen);
        Assert.Equal("Calm evening", CurrentSessionModel.Title);
        Assert.Equal(archive, CurrentSessionModel.CurrentSessionPath);
        Assert.Equal("voice.wav", CurrentSessionModel.AudioFileName);
        Assert.Equal(1.5f, CurrentSessionModel.AudioFileLength, 3);
        Assert.Equal(["a.png", "b.png"], CurrentSessionModel.GetSublimPictures().Select(p => p.Name).Order(StringComparer.Ordinal));
        var icon = CurrentSessionModel.SessionIcon!;
        Assert.Equal((5, 7), (icon.Texture.Width, icon.Texture.Height));
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 5, 7), icon.Rect);
        Assert.Equal(["sublimpics/a.png", "sublimpics/b.png", "voice.wav"], _f.WorkingFiles());
        // This copy of the record does not show up in the listing above, so it lies outside the
        // working folder.
        Assert.True(File.Exists(SessionFileHandler.GetTemporaryPath() + "current_session.zupcore"));
    }

    [Fact]
    public void Saving_over_an_archive_replaces_it_and_removes_a_leftover_staging_folder()
    {
        var archive = SaveSample("Calm.zup");
        Directory.CreateDirectory(SessionFileHandler.StagingFolder + "Old");
        File.WriteAllText(SessionFileHandler.StagingFolder + "Old.zupcore", "left over");
        // The archive on disk still holds a.png at this point. Its absence after the save shows
        // that the archive is rebuilt, not added to.
        CurrentSessionModel.RemoveSubliminalPicture("a.png");
        CurrentSessionModel.Description = "second take";

        Assert.True(CurrentSessionModel.SaveSessionFile());

        Assert.False(CurrentSessionModel.HasUnsavedChanges);
        Assert.Equal(["Calm.zupcore", "Calm/sublimpics/b.png", "Calm/voice.wav"], Entries(archive));
        // The user's own a.png survives its removal from the session, and the save leaves no
        // temporary file beside the archive. Ordinal order puts the capital C of Calm.zup first.
        Assert.Equal([Path.GetFileName(archive), "a.png", "b.png", "icon.png", "voice.wav"],
            Directory.GetFileSystemEntries(_f.Outside).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var zip = ZipFile.OpenRead(archive);
        using var core = zip.GetEntry("Calm.zupcore")!.Open();
        // An entry opened for reading cannot seek, so it is copied to memory, and the position
        // must go back to 0 or the read would start at the end.
        var copy = new MemoryStream();
        core.CopyTo(copy);
        copy.Position = 0;
        Assert.Equal("second take", CoreFile.Read(copy).Description);
    }

    [Fact]
    public void Renamed_archive_keeps_its_audio_and_pictures_through_the_next_save()
    {
        // After the move the file is called B.zup, but its entries are still A.zupcore and A/...,
        // so loading cannot derive the inner names from the file name. The next save writes them
        // anew under B.
        var written = SaveSample("A.zup");
        var renamed = _f.UserFile("B.zup");
        File.Move(written, renamed);

        Assert.True(CurrentSessionModel.LoadSessionFile(renamed));

        Assert.Equal("Calm evening", CurrentSessionModel.Title);
        Assert.NotEmpty(CurrentSessionModel.GetSublimPictures());
        Assert.True(File.Exists(SessionFileHandler.getPathForAudioFile(CurrentSessionModel.AudioFileName)));

        Assert.True(CurrentSessionModel.SaveSessionFile());
        Assert.Equal(["B.zupcore", "B/sublimpics/a.png", "B/sublimpics/b.png", "B/voice.wav"], Entries(renamed));
    }

    [Fact]
    public void Bare_record_file_loads_as_a_session_without_files()
    {
        // The record is written straight to disk with no archive around it. Loading must still
        // give an existing but empty working folder, and the user's file must stay where it is.
        var record = new Session_1_1 { Name = "Solo", IsLooping = true };
        var path = _f.UserFile("Solo.zupcore");
        CoreFile.Write(path, record);

        Assert.True(CurrentSessionModel.LoadSessionFile(path));

        Assert.Equal("Solo", CurrentSessionModel.Title);
        Assert.True(CurrentSessionModel.IsLooping);
        Assert.True(Directory.Exists(SessionFileHandler.WorkingFolder));
        Assert.Empty(_f.WorkingFiles());
        Assert.True(File.Exists(path));
    }

    public static TheoryData<string> UnloadableFiles => new() { "garbage", "zip without record", "record in capitals", "damaged record", "missing" };

    [Theory]
    [MemberData(nameof(UnloadableFiles))]
    public void Load_that_yields_no_record_leaves_the_session_untouched(string kind)
    {
        var archive = SaveSample("Calm.zup");
        // The edit makes the session differ from its archive, so a load that reset the model, or
        // read the old archive again, would be noticed.
        CurrentSessionModel.Description = "unsaved edit";
        var before = _f.WorkingFiles();
        var bad = _f.UserFile("Bad.zup");
        // "missing" has no case here, so no file exists at the path when the load runs.
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(bad, [1, 2, 3, 4, 5]);
                break;
            case "zip without record":
                WriteZip(bad, ("Bad/voice.wav", [0]));
                break;
            case "record in capitals":
                // The record itself is valid; just the capitals in its extension keep it from
                // being found.
                WriteZip(bad, ("Bad.ZUPCORE", RecordBytes("Capitals")));
                break;
            case "damaged record":
                // Cutting the record to its first 40 bytes leaves an entry with the right name
                // whose content cannot be read.
                WriteZip(bad, ("Bad.zupcore", RecordBytes("Damaged")[..40]), ("Bad/x.wav", [0]));
                break;
        }
        _f.Events.Clear();

        Assert.False(CurrentSessionModel.LoadSessionFile(bad));

        Assert.Empty(_f.Events.Seen);
        Assert.Equal("unsaved edit", CurrentSessionModel.Description);
        Assert.Equal(archive, CurrentSessionModel.CurrentSessionPath);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        Assert.Equal(2, CurrentSessionModel.GetSublimPictures().Count);
        Assert.Equal(before, _f.WorkingFiles());
        Assert.False(Directory.Exists(SessionFileHandler.LoadingFolder));
        // These two kinds are readable archives in which no record is found, and that is the case
        // logged with this message.
        if (kind is "zip without record" or "record in capitals")
            Assert.True(_f.Log.Contains(Sombrix.Platform.Logging.LogLevel.Error, "FinalizedSessions Not yet supported!"));
    }

    public static TheoryData<string> FailingSaves => new() { "audio file vanished", "target is a folder" };

    [Theory]
    [MemberData(nameof(FailingSaves))]
    public void Failed_save_keeps_the_old_archive_and_says_so(string kind)
    {
        var archive = SaveSample("Calm.zup");
        var target = archive;
        if (kind == "audio file vanished")
        {
            // A dangling link cannot be copied, whoever runs the test (root reads everything).
            File.Delete(SessionFileHandler.WorkingFolder + "/voice.wav");
            File.CreateSymbolicLink(SessionFileHandler.WorkingFolder + "/voice.wav", _f.UserFile("gone.wav"));
        }
        else
        {
            // A folder already standing at the target path makes writing the archive there
            // impossible.
            target = _f.UserFile("Folder.zup");
            Directory.CreateDirectory(target);
        }
        var old = File.ReadAllBytes(archive);
        CurrentSessionModel.Title = "changed";

        Assert.False(CurrentSessionModel.SaveSessionFileAs(target));
        // The failed save-as must not have moved the current path, so a plain save aims at the old
        // archive again and fails on the same dangling link.
        if (kind == "audio file vanished")
            Assert.False(CurrentSessionModel.SaveSessionFile());

        Assert.Equal(old, File.ReadAllBytes(archive));
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        Assert.Equal(archive, CurrentSessionModel.CurrentSessionPath);
        Assert.False(Directory.Exists(SessionFileHandler.StagingFolder));
        // The pattern matches names that begin with a dot, so a hidden temporary file left beside
        // the target would fail the test.
        Assert.Empty(Directory.GetFiles(_f.Outside, ".*"));
    }

    [Fact]
    public void Save_before_the_first_save_as_writes_nothing()
    {
        SaveSample("Earlier.zup");
        // A new session has no path, so the plain save has no target. Earlier.zup is there to show
        // that the path of the previous session is not used instead.
        CurrentSessionModel.Reinitialize();
        CurrentSessionModel.Title = "fresh";
        var outside = Directory.GetFileSystemEntries(_f.Outside).Order(StringComparer.Ordinal).ToArray();
        var earlier = File.ReadAllBytes(_f.UserFile("Earlier.zup"));

        Assert.False(CurrentSessionModel.SaveSessionFile());

        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        Assert.Equal(outside, Directory.GetFileSystemEntries(_f.Outside).Order(StringComparer.Ordinal));
        Assert.Equal(earlier, File.ReadAllBytes(_f.UserFile("Earlier.zup")));
        Assert.False(Directory.Exists(SessionFileHandler.StagingFolder));
    }

    [Fact]
    public void Session_saved_without_icon_stores_none()
    {
        var archive = SaveSample("Calm.zup");
        // The archive already holds an icon, so this checks that saving without one clears the
        // stored data and its flag instead of keeping the old picture.
        CurrentSessionModel.SessionIcon = null;
        Assert.True(CurrentSessionModel.SaveSessionFile());

        Assert.True(CurrentSessionModel.LoadSessionFile(archive));

        Assert.False(CurrentSessionModel.CurrentSession!.ContainsIconPng);
        Assert.Null(CurrentSessionModel.CurrentSession.IconData);
        Assert.Null(CurrentSessionModel.SessionIcon);
    }

    private static byte[] RecordBytes(string name)
    {
        var stream = new MemoryStream();
        CoreFile.Write(stream, new Session_1_1 { Name = name });
        return stream.ToArray();
    }

    private static void WriteZip(string path, params (string Name, byte[] Data)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            // An archive in create mode allows one open entry at a time, so the stream must be
            // closed before the next entry is created, which the using does at the end of each
            // pass.
            using var s = zip.CreateEntry(name).Open();
            s.Write(data);
        }
    }
}
