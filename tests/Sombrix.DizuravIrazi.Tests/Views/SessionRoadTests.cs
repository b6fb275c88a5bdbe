/*
 * Drives whole sessions from the editor to disk and back through saving, finalizing, loading and
 * installing, and compares what comes out with what went in. A test first gives the file dialog
 * its answer with ChooseFile and then runs the button handler that asks for a path, so that order
 * matters. The session itself sits in the static CurrentSessionModel, which is why the class joins
 * the session model collection, whose tests do not run in parallel, and why each test gets its own
 * fixture. Archives are read back with ZupFileHandler and CoreFile, independently of the editor's
 * own state.
 */
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Zip;
using Sombrix.Sessions;
using Sombrix.Testing;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.DizuravIrazi.Tests.Views;

/// <summary>A session made in the editor, saved, and installed the way the player imports it.</summary>
[Collection(SessionModelCollection.Name)]
public sealed class SessionRoadTests : IDisposable
{
    private readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_session_made_in_the_editor_installs_in_the_player_with_everything_it_holds()
    {
        // The upper-case extension has to survive into the record, where the audio path is
        // compared as "Voice.WAV".
        var audio = TestFiles.Wav(_f.UserFile("Voice.WAV"), 2, rate: 8000);
        // Width and height differ, so the check for 16 by 12 further down would catch swapped
        // dimensions.
        var icon = TestFiles.Png(_f.UserFile("icon.png"), 16, 12, shade: 90);
        var archive = _f.UserFile("Evening Calm.zup");
        _f.Do(_f.Main.OnButtonNewSession);
        var general = _f.View<CommonInfoViewFlat>(FeatureTab.GENERAL);
        _f.Do(() =>
        {
            general.InputName!.Text = "Evening Calm";
            general.InputDescription!.Text = "Breathe.\nRest.";
            general.ToggleLooping!.IsOn = true;
        });
        _f.Tabs.SetTab(FeatureTab.AUDIO);
        _f.Host.Step();
        Assert.Equal("Audio Voice.WAV chosen.", _f.View<AudioTabViewFlat>(FeatureTab.AUDIO).TakeAudioFile(audio));
        Assert.Equal("Icon icon.png chosen.", _f.View<SessionIconViewFlat>(FeatureTab.GENERAL).TakeIconFile(icon));
        // The session is new and has no path, so the save asks for one; the answer must be waiting
        // before the handler runs.
        _f.ChooseFile(archive);
        ProgressPanel.PeriodForTests = 0;
        _f.Do(() => _f.Main.OnButtonSaveSession());
        Assert.Equal("Saved Evening Calm.zup.", _f.Main.StatusText);
        // The counts follow from what is stored: one file to copy, the audio, and two entries to
        // pack, the core file and the audio. The icon adds to neither, because it travels inside
        // the record as IconData. The final text is checked from the end of the list, apart from
        // these six.
        Assert.Equal(
            ["Saving Evening Calm.zup: ", "Saving Evening Calm.zup: Copying files 0/1", "Saving Evening Calm.zup: Copying files 1/1",
             "Saving Evening Calm.zup: Writing the record", "Saving Evening Calm.zup: Packing 0/2", "Saving Evening Calm.zup: Packing 1/2"],
            _f.ProgressShown.Take(6));
        Assert.Equal("Saving Evening Calm.zup: Packing 2/2", _f.ProgressShown[^1]);
        Assert.Null(ProgressPanelView.Open(_f.Host.Engine));

        var library = Path.Combine(_f.Host.TempFolder, "player", ".v1Sessions");
        var installed = SessionInstaller.Install(archive, library);
        Assert.True(installed.Succeeded, installed.Detail);
        // Unpacks the archive a second time into a folder of its own to check the returned core
        // file name. The checks below read the installed copy in the library instead.
        var core = ZupFileHandler.UnzipTemporaryFile(archive, Path.Combine(_f.Host.TempFolder, "player2"));
        Assert.Equal("Evening Calm.zupcore", core);

        var coreFile = Path.Combine(library, "Evening Calm.zupcore");
        var record = CoreFile.Read(coreFile);
        Assert.Equal(("Evening Calm", "Breathe.\nRest.", true, "Voice.WAV"), (record.Name, record.Description, record.IsLooping, record.audiofile!.Path));
        Assert.True(record.ContainsIconPng);
        var decoded = new Texture2D(2, 2);
        Assert.True(decoded.LoadImage(record.IconData!));
        Assert.Equal((16, 12), (decoded.Width, decoded.Height));
        // The pictures are compared by pixels, not by PNG bytes, so the record is free to hold the
        // icon in another encoding.
        var original = new Texture2D(2, 2);
        original.LoadImage(File.ReadAllBytes(icon));
        Assert.Equal(original.Pixels.ToArray(), decoded.Pixels.ToArray());
        Assert.Equal(File.ReadAllBytes(audio), File.ReadAllBytes(Path.Combine(library, "Evening Calm", "Voice.WAV")));
    }

    /// <summary>
    /// The first archive is made from values set straight on the model, then loaded and saved again
    /// under a second name with no edit between. Both records are read from disk, so a value lost
    /// in loading, in a tab's binding or in saving shows up as a difference.
    /// </summary>
    [Fact]
    public void Loading_and_saving_as_untouched_keeps_the_record_and_marks_nothing_changed()
    {
        var first = _f.UserFile("First.zup");
        _f.Do(_f.Main.OnButtonNewSession);
        CurrentSessionModel.Title = "Kept";
        CurrentSessionModel.Description = "As it was";
        CurrentSessionModel.TextScript = "0|5|Hello";
        CurrentSessionModel.MindSyncSettings = new Session.MindSyncSettings { CustomLength = 321 };
        Assert.True(CurrentSessionModel.LoadIconFile(TestFiles.Png(_f.UserFile("i.png"), 5, 5)));
        _f.ChooseFile(first);
        _f.Do(() => _f.Main.OnButtonSaveAs());
        Assert.True(File.Exists(first));
        // Whatever the first save left behind, the load starts with no unsaved changes.
        _f.Do(() => CurrentSessionModel.HasUnsavedChanges = false);
        _f.ChooseFile(first);
        _f.Do(_f.Main.OnButtonLoadSession);
        // Showing both tabs and running frames gives their inputs the chance to write something
        // back before the second save.
        _f.Tabs.SetTab(FeatureTab.AUDIO);
        _f.Host.RunFrames(2);
        _f.Tabs.SetTab(FeatureTab.GENERAL);
        _f.Host.RunFrames(2);

        var second = _f.UserFile("Second.zup");
        _f.ChooseFile(second);
        _f.Do(() => _f.Main.OnButtonSaveAs());

        Assert.False(CurrentSessionModel.HasUnsavedChanges);
        Assert.False(_f.Main.mainViewModel.ChangedSinceFileOperation);
        Assert.False(_f.Ribbon.SaveSessionEnabled);
        var a = ReadFromArchive(first);
        var b = ReadFromArchive(second);
        Assert.Equal((a.Name, a.Description, a.textScript, a.IsLooping, a.mindSyncSettings!.CustomLength),
            (b.Name, b.Description, b.textScript, b.IsLooping, b.mindSyncSettings!.CustomLength));
        var iconA = new Texture2D(2, 2);
        var iconB = new Texture2D(2, 2);
        Assert.True(iconA.LoadImage(a.IconData!) && iconB.LoadImage(b.IconData!));
        Assert.Equal(iconA.Pixels.ToArray(), iconB.Pixels.ToArray());
    }

    [Fact]
    public void Finalize_writes_an_archive_the_player_unscrambles_and_leaves_the_session_as_it_was()
    {
        var audio = TestFiles.Wav(_f.UserFile("voice.wav"), 0.5);
        _f.Do(_f.Main.OnButtonNewSession);
        CurrentSessionModel.Title = "Sealed";
        CurrentSessionModel.Description = "For the player only";
        Assert.True(CurrentSessionModel.LoadAudioAtPath(audio));
        Assert.True(CurrentSessionModel.LoadIconFile(TestFiles.Png(_f.UserFile("i.png"), 6, 6)));
        var finalized = _f.UserFile("Sealed (final).zup");
        _f.ChooseFile(finalized);

        _f.Do(() => _f.Main.OnButtonFinalizeSession());

        Assert.Equal("Finalized Sealed (final).zup.", _f.Main.StatusText);
        // Entry names come from the archive's file name, "Sealed (final)", and not from the title,
        // which stays "Sealed" in the record.
        Assert.Equal(["Sealed (final).zupfinal", "Sealed (final).zupzz"], ZipFacility.ListEntries(finalized));
        // Finalizing acts as an export: the session gains no path from it and still counts as
        // unsaved.
        Assert.Null(CurrentSessionModel.CurrentSessionPath);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        var library = Path.Combine(_f.Host.TempFolder, "player", ".v1Sessions");
        // Unlike for a plain archive, the result is not the core's file name, so the path read
        // below is built from the archive's name.
        Assert.Equal("", ZupFileHandler.UnzipTemporaryFile(finalized, library));
        var record = CoreFile.Read(Path.Combine(library, "Sealed (final).zupcore"));
        Assert.Equal(("Sealed", "For the player only", "voice.wav", true), (record.Name, record.Description, record.audiofile!.Path, record.ContainsIconPng));
        Assert.Equal(File.ReadAllBytes(audio), File.ReadAllBytes(Path.Combine(library, "Sealed (final)", "voice.wav")));
        // The scrambled file may exist only on the way; unpacking must leave none of it in the
        // library.
        Assert.Empty(Directory.GetFiles(library, "*.zupzz*"));
        var installed = SessionInstaller.Install(finalized, Path.Combine(_f.Host.TempFolder, "player2"));
        Assert.True(installed.Succeeded, installed.Detail);
    }

    /// <summary>
    /// Unpacks into a folder named after the archive, such as "read-First" for First.zup, so two
    /// archives read in one test cannot overwrite each other. The unzip call returns the core's
    /// name relative to that folder, which holds for plain archives but not for finalized ones.
    /// </summary>
    private Session_1_1 ReadFromArchive(string archive)
    {
        var folder = Path.Combine(_f.Host.TempFolder, "read-" + Path.GetFileNameWithoutExtension(archive));
        var core = ZupFileHandler.UnzipTemporaryFile(archive, folder)!;
        return CoreFile.Read(Path.Combine(folder, core));
    }
}
