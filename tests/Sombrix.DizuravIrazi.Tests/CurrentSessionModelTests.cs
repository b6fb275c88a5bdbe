/*
 * Exercises the static session model and its file handler through what can be observed from
 * outside: posted events, files in the working folder, log lines and the current record. xUnit
 * builds a new instance of the class for each test, so the constructor gives every test a
 * reinitialized model and Dispose ends its fixture. The model's state is shared by the whole
 * process, so both classes join one collection, whose tests xUnit does not run in parallel with
 * each other. Tests that assert events clear the recorded ones first, so the asserted list holds
 * only what the step under test posted.
 */
using Sombrix.Testing;
using Sombrix.Platform.Logging;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Tests;

[Collection(SessionModelCollection.Name)]
public sealed class CurrentSessionModelTests : IDisposable
{
    private readonly ModelFixture _f = new();

    /// <summary>
    /// The field initializer runs before this body, so the fixture is already in place when the
    /// model is reinitialized.
    /// </summary>
    public CurrentSessionModelTests() => CurrentSessionModel.Reinitialize();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Setter_announces_the_change_before_the_flag_is_set()
    {
        _f.Events.Clear();

        CurrentSessionModel.Title = "Deep";
        CurrentSessionModel.HasUnsavedChanges = true;

        // The order is the point: the update is seen while the flag still reads False, and the
        // flag's own announcement follows. The second SaveStatus:True comes from assigning True
        // again, so an equal value is announced too.
        Assert.Equal(["Updated:False", "SaveStatus:True", "SaveStatus:True"], _f.Events.Seen);
        Assert.Equal("Deep", CurrentSessionModel.CurrentSession!.Name);
    }

    [Fact]
    public void Settings_records_are_shared_with_whoever_set_them()
    {
        var settings = new Session.SubliminalSettings();
        CurrentSessionModel.ImageSubliminalsSettings = settings;

        // This edit goes through the caller's own reference and no setter. The model sees the 3
        // only because it keeps the object itself; a copy in the setter would leave it with the
        // old interval.
        settings.Interval = 3;

        Assert.Same(settings, CurrentSessionModel.CurrentSession!.ImageSubliminalsSettings);
        Assert.Equal(3, CurrentSessionModel.ImageSubliminalsSettings!.Interval);
    }

    [Fact]
    public void Without_a_session_setters_change_nothing_and_post_nothing()
    {
        CurrentSessionModel.ResetForTests();
        // Cleared after the reset, so nothing posted earlier can be taken for an event of the
        // setters below.
        _f.Events.Clear();

        CurrentSessionModel.Title = "x";
        CurrentSessionModel.MindSyncSettings = new Session.MindSyncSettings();

        Assert.Empty(_f.Events.Seen);
        Assert.False(CurrentSessionModel.hasSession());
        // Without a session the getters answer with an empty name and zero length, and saving
        // reports false, so callers need no check of their own before reading.
        Assert.Equal("", CurrentSessionModel.AudioFileName);
        Assert.Equal(0, CurrentSessionModel.AudioFileLength);
        Assert.False(CurrentSessionModel.SaveSessionFile());
    }

    [Fact]
    public void Replacing_and_clearing_audio_removes_the_files_the_record_no_longer_names()
    {
        var first = TestFiles.Wav(_f.UserFile("first.wav"), 0.5);
        // The upper-case extension must be accepted, and the name must keep its case in the record
        // and in the working folder.
        var second = TestFiles.Wav(_f.UserFile("Voice.WAV"), 2);
        Assert.True(CurrentSessionModel.LoadAudioAtPath(first));
        Assert.Equal(["first.wav"], _f.WorkingFiles());
        _f.Events.Clear();

        Assert.True(CurrentSessionModel.LoadAudioAtPath(second));

        // One load posts both events. The update reads True here because the first load had
        // already marked the session as changed.
        Assert.Equal(["Updated:True", "SaveStatus:True"], _f.Events.Seen);
        Assert.Equal("Voice.WAV", CurrentSessionModel.AudioFileName);
        Assert.Equal(2f, CurrentSessionModel.AudioFileLength, 3);
        Assert.Equal(["Voice.WAV"], _f.WorkingFiles());
        // Only the working folder's copy is removed; the file the user picked stays where it was.
        Assert.True(File.Exists(first));

        // Choosing the same file again must keep it.
        Assert.True(CurrentSessionModel.LoadAudioAtPath(second));
        // The old and the new record name the same stored file here, so deleting the old name's
        // file after copying would leave the folder empty.
        Assert.Equal(["Voice.WAV"], _f.WorkingFiles());

        CurrentSessionModel.ClearAudio();
        Assert.Equal("", CurrentSessionModel.AudioFileName);
        Assert.Equal(0, CurrentSessionModel.AudioFileLength);
        Assert.Empty(_f.WorkingFiles());
        Assert.True(File.Exists(second));
    }

    [Theory]
    [InlineData("music.flac", "unsupported file type: .flac", ".flac files are not supported")]
    [InlineData("noextension", "unsupported file type: ", "the file has no type")]
    [InlineData("broken.mp3", "could not load ", "broken.mp3")]
    public void Rejected_audio_keeps_the_audio_the_session_had_and_posts_nothing(string name, string logged, string problemMentions)
    {
        // A good file is loaded first, so that a rejected one has a name, a length and a stored
        // copy it could damage.
        var kept = TestFiles.Wav(_f.UserFile("kept.wav"), 0.5);
        Assert.True(CurrentSessionModel.LoadAudioAtPath(kept));
        var path = _f.UserFile(name);
        File.WriteAllBytes(path, [1, 2, 3]);
        _f.Events.Clear();

        Assert.False(CurrentSessionModel.LoadAudioAtPath(path, out var problem));

        Assert.Empty(_f.Events.Seen);
        Assert.Equal("kept.wav", CurrentSessionModel.AudioFileName);
        Assert.Equal(0.5f, CurrentSessionModel.AudioFileLength, 3);
        Assert.Equal(["kept.wav"], _f.WorkingFiles());
        Assert.Contains(problemMentions, problem);
        // A logged text ending in a space may be a prefix that the path completes: broken.mp3
        // matches "could not load " plus its path. The text for noextension also ends in a space,
        // but matches as it stands, because the extension after it is empty.
        Assert.Contains(_f.Log.Messages, m => m == logged || (logged.EndsWith(' ') && m == logged + path));
    }

    [Fact]
    public void Audio_names_from_an_archive_never_reach_outside_the_working_folder()
    {
        var victim = TestFiles.Wav(_f.UserFile("victim.wav"), 0.1);
        Directory.CreateDirectory(SessionFileHandler.WorkingFolder);
        // The path climbs out of the working folder towards the user's file. It depends on the
        // fixture's folder layout and must follow any change there, or the test would pass without
        // aiming at the file.
        CurrentSessionModel.CurrentSession!.audiofile = new Session.AudioFile { Path = "../../../user/victim.wav" };

        CurrentSessionModel.ClearAudio();
        SessionFileHandler.RemoveAudioFile("../" + Path.GetFileName(victim));

        Assert.True(File.Exists(victim));
    }

    [Fact]
    public void Stored_audio_that_cannot_be_measured_reads_as_zero_and_is_tried_again_only_after_the_audio_changes()
    {
        Directory.CreateDirectory(SessionFileHandler.WorkingFolder);
        File.WriteAllBytes(SessionFileHandler.WorkingFolder + "/gone.ogg", [0]);
        CurrentSessionModel.CurrentSession!.audiofile = new Session.AudioFile { Path = "gone.ogg" };
        // A recorded length of zero makes the getter measure the stored file, and one byte is no
        // readable Ogg file.
        CurrentSessionModel.CurrentSession.Audiolength = 0;

        Assert.Equal(0, CurrentSessionModel.AudioFileLength);
        Assert.Equal(0, CurrentSessionModel.AudioFileLength);
        // Two reads leave one error line, so the failure is remembered and the file is not opened
        // again on each read.
        Assert.Equal(1, _f.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "could not load " + SessionFileHandler.WorkingFolder + "/gone.ogg"));

        CurrentSessionModel.ClearAudio();
        // The same name is set again on purpose: a failure remembered by name alone would suppress
        // the second attempt, and the count would stay at 1.
        CurrentSessionModel.CurrentSession.audiofile = new Session.AudioFile { Path = "gone.ogg" };
        Assert.Equal(0, CurrentSessionModel.AudioFileLength);
        Assert.Equal(2, _f.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "could not load " + SessionFileHandler.WorkingFolder + "/gone.ogg"));
    }

    [Fact]
    public void Icons_decode_into_one_shared_texture_and_a_bad_file_keeps_the_icon()
    {
        Assert.True(CurrentSessionModel.LoadIconFile(TestFiles.Png(_f.UserFile("one.png"), 3, 3)));
        var first = CurrentSessionModel.SessionIcon!;
        Assert.True(CurrentSessionModel.LoadIconFile(TestFiles.Png(_f.UserFile("two.png"), 8, 4)));
        var second = CurrentSessionModel.SessionIcon!;
        File.WriteAllText(_f.UserFile("text.png"), "not a picture");
        _f.Events.Clear();

        Assert.False(CurrentSessionModel.LoadIconFile(_f.UserFile("text.png")));

        // The second load reuses the first icon's texture object, so whoever holds the first icon
        // now sees the 8 by 4 picture as well.
        Assert.Same(first.Texture, second.Texture);
        Assert.Equal((8, 4), (second.Texture.Width, second.Texture.Height));
        Assert.Same(second, CurrentSessionModel.SessionIcon);
        Assert.Empty(_f.Events.Seen);
    }

    [Fact]
    public void Pictures_are_replaced_by_name_and_removed_only_by_their_exact_name()
    {
        var a = TestFiles.Png(_f.UserFile("Sun.png"), 2, 2);
        _f.Events.Clear();
        CurrentSessionModel.AddSublimPictures([a, TestFiles.Png(_f.UserFile("moon.jpg.png"), 3, 1)]);
        // The same path is written again at 6 by 6, so this add must replace the 2 by 2 entry, not
        // append a third picture.
        CurrentSessionModel.AddSublimPictures([TestFiles.Png(a, 6, 6)]);

        // Differs from the stored name only in case, so nothing may be removed.
        CurrentSessionModel.RemoveSubliminalPicture("sun.png");
        Assert.Equal(2, CurrentSessionModel.GetSublimPictures().Count);
        Assert.Equal(6, CurrentSessionModel.GetSublimPictures().Single(p => p.Name == "Sun.png").Texture.Width);

        CurrentSessionModel.RemoveSubliminalPicture("Sun.png");
        Assert.Equal(["moon.jpg.png"], CurrentSessionModel.GetSublimPictures().Select(p => p.Name));
        Assert.Empty(_f.Events.Seen);
        // Unlike the title or the audio, picture changes neither post events nor mark the session
        // as changed.
        Assert.False(CurrentSessionModel.HasUnsavedChanges);
    }

    [Fact]
    public void Working_folder_paths_and_copies()
    {
        SessionFileHandler.CleanFolder(SessionFileHandler.GetTemporaryPath());
        Assert.Equal("", SessionFileHandler.getPathForAudioFile("voice.ogg"));
        Assert.Empty(SessionFileHandler.GetSublimPictures());

        var missing = Path.Combine(_f.Outside, "nowhere");
        var error = Assert.Throws<DirectoryNotFoundException>(() => SessionFileHandler.DirectoryCopy(missing, _f.UserFile("copy"), true));
        Assert.Equal("Source directory does not exist or could not be found: " + missing, error.Message);

        Directory.CreateDirectory(SessionFileHandler.WorkingFolder);
        // The file was never written, yet its path is returned: the working folder's existence
        // decides between this and the empty string above, not the file's.
        Assert.Equal(SessionFileHandler.WorkingFolder + "/voice.ogg", SessionFileHandler.getPathForAudioFile("voice.ogg"));
        Assert.EndsWith("/temp/", SessionFileHandler.GetTemporaryPath());
        Assert.StartsWith(_f.DataFolder, SessionFileHandler.GetTemporaryPath());
    }

    [Fact]
    public void Record_file_is_the_last_listed_with_the_exact_extension()
    {
        var folder = _f.UserFile("unpacked");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Path.Combine(folder, "sub.zupcore"));
        File.WriteAllText(Path.Combine(folder, "Upper.ZUPCORE"), "");
        File.WriteAllText(Path.Combine(folder, "other.zupcore.bak"), "");
        // None of the three may count: one is a folder, one differs in case and one only contains
        // the extension.
        Assert.Equal("", SessionFileHandler.FindCoreFileInPath(folder));

        foreach (var name in new[] { "first.zupcore", "second.zupcore", "third.zupcore" })
            File.WriteAllText(Path.Combine(folder, name), "");

        // The order of Directory.GetFiles is not guaranteed, so the expected file is taken from
        // the same listing and not assumed to be third.zupcore.
        var expected = Directory.GetFiles(folder).Last(f => f.EndsWith(".zupcore", StringComparison.Ordinal));
        Assert.Equal(expected, SessionFileHandler.FindCoreFileInPath(folder));
        Assert.Equal("", SessionFileHandler.FindFileOfTypeInPath(".zupcore", Path.Combine(folder, "missing")));
    }
}

[Collection(SessionModelCollection.Name)]
public sealed class SessionAudioFormatTests : IDisposable
{
    private readonly ModelFixture _f = new();

    public SessionAudioFormatTests() => CurrentSessionModel.Reinitialize();

    public void Dispose() => _f.Dispose();

    private void AssertTaken(string path, float seconds)
    {
        Assert.True(CurrentSessionModel.LoadAudioAtPath(path));
        Assert.Equal(Path.GetFileName(path), CurrentSessionModel.AudioFileName);
        // Both values are rounded to two decimals before they are compared, so a difference of a
        // few samples does not matter.
        Assert.Equal(seconds, CurrentSessionModel.CurrentSession!.Audiolength, 2);

        // Measured again from the copy in the working folder.
        CurrentSessionModel.CurrentSession.Audiolength = 0;
        Assert.Equal(seconds, CurrentSessionModel.AudioFileLength, 2);
        Assert.True(_f.Log.Contains("Unload successful!"));
    }

    [Fact]
    public void Ogg_and_wav_files_are_measured_and_taken()
    {
        // 44100 * 3 / 2 is 66150 frames, which is 1.5 s; with two channels the array holds 132300
        // samples.
        var samples = TestSignals.Music(44100 * 3 / 2, 2, 44100);
        var ogg = SessionFileHandler.WriteAudioToOgg(_f.UserFile("take"), Sombrix.Platform.Audio.AudioClip.FromSamples("take", samples, 2, 44100), samples);
        AssertTaken(ogg, 1.5f);
        // 2.25 * 22050 is 49612.5, cut to 49612 frames. That lasts 2.24998 s and still rounds to
        // 2.25.
        AssertTaken(TestFiles.Wav(_f.UserFile("Voice.WAV"), 2.25, 22050, 2), 2.25f);
    }

    [ToolFact("ffmpeg")]
    public void Mp3_files_are_measured_and_taken()
    {
        var wav = TestFiles.Wav(_f.UserFile("source.wav"), 2, 44100, 2);
        var mp3 = _f.UserFile("voice.MP3");
        // The format is named outright, so the encoding does not hang on the upper-case extension,
        // which is there for the loader to cope with.
        var (exitCode, output) = Sombrix.Testing.Requirements.Run("ffmpeg", "-v", "error", "-y", "-i", wav, "-f", "mp3", mp3);
        Assert.True(exitCode == 0, output);

        AssertTaken(mp3, 2f);
    }
}
