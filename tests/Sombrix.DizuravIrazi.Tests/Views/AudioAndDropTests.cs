/*
 * Drives the audio tab and file drops through the editor's own views, then checks the controls,
 * the status text and the session behind them. EditorFixture supplies the window, the tabs and a
 * host whose time moves when a test steps it, so actions are followed by Step or RunSeconds before
 * their effects are checked. Dialog answers are set up before the action that asks for them. The
 * session model and the event bus are process-wide, hence the shared collection.
 */
using System.Numerics;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Audio;
using Sombrix.Platform.UI;
using Sombrix.Testing;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class AudioAndDropTests : IDisposable
{
    private readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    private AudioTabViewFlat Audio => _f.View<AudioTabViewFlat>(FeatureTab.AUDIO);

    /// <summary>
    /// The session comes first and the tab second; the step then lets the view catch up before its
    /// controls are read.
    /// </summary>
    private void NewSessionOnAudioTab()
    {
        _f.Do(_f.Main.OnButtonNewSession);
        _f.Tabs.SetTab(FeatureTab.AUDIO);
        _f.Host.Step();
    }

    [Fact]
    public void A_failed_pick_keeps_the_audio_and_says_why_and_remove_is_offered_only_while_there_is_audio()
    {
        NewSessionOnAudioTab();
        Assert.False(Audio.clearButton!.Interactable);
        // At 100 Hz the 65 seconds need just 6500 frames, so the file stays small while the length
        // still covers minutes and seconds.
        Audio.TakeAudioFile(TestFiles.Wav(_f.UserFile("good.wav"), 65, rate: 100));
        Assert.True(Audio.clearButton.Interactable);
        File.WriteAllText(_f.UserFile("bad.mp3"), "not audio");

        var status = Audio.TakeAudioFile(_f.UserFile("bad.mp3"));

        Assert.StartsWith("Could not use bad.mp3 as audio: ", status);
        Assert.Equal("good.wav", Audio.filename!.Text);
        Assert.Equal("1 minute, 5 seconds", Audio.audioLength!.Text);
        Assert.True(Audio.clearButton.Interactable);
        Audio.OnClearButtonClicked();
        Assert.Equal(("- None -", ""), (Audio.filename.Text, Audio.audioLength.Text));
        Assert.False(Audio.clearButton.Interactable);
    }

    /// <summary>
    /// Either trace counts as audio: an entry, even with an empty path, or a length above zero such
    /// as 12.5. With neither, removal must raise no update and leave the unsaved flag alone.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, 0, true)]
    [InlineData(false, 12.5f, true)]
    public void Removing_audio_changes_the_session_only_when_there_is_audio_to_remove(bool entryWithoutName, float length, bool changes)
    {
        NewSessionOnAudioTab();
        var session = CurrentSessionModel.CurrentSession!;
        session.audiofile = entryWithoutName ? new Sessions.Session.AudioFile { Path = "" } : null;
        session.Audiolength = length;
        // Creating and editing the session may have set the flag, so it is reset to make the later
        // check speak for the removal alone.
        CurrentSessionModel.HasUnsavedChanges = false;
        var updates = 0;
        var listener = new UpdateCounter(() => updates++);
        Sombrix.Platform.Events.EventBus.Instance.Register(listener);
        try
        {
            Audio._audioTabViewModel.clearAudioFile();
        }
        finally
        {
            // The bus outlives the test, so the listener is taken off even when the removal
            // throws; otherwise it would go on counting updates from later tests.
            Sombrix.Platform.Events.EventBus.Instance.Unregister(listener);
        }

        Assert.Equal((changes ? 1 : 0, changes), (updates, CurrentSessionModel.HasUnsavedChanges));
        Assert.Equal((null, 0f), (session.audiofile, session.Audiolength));
    }

    private sealed class UpdateCounter(Action counted)
    {
        public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e) => counted();
    }

    [Fact]
    public void Converting_writes_an_ogg_beside_the_file_chosen_last_with_its_frames()
    {
        NewSessionOnAudioTab();
        // The two files differ in rate, length and channels, so the properties of the result tell
        // which one was converted.
        var first = TestFiles.Wav(_f.UserFile("first.wav"), 0.5, rate: 8000);
        var second = TestFiles.Wav(_f.UserFile("second.WAV"), 1.25, rate: 11025, channels: 2);
        Audio.TakeAudioFile(first);
        Audio.TakeAudioFile(second);
        Assert.True(Audio.convertButton!.Interactable);

        _f.Do(Audio.ConvertToOgg);
        Assert.False(Audio.convertButton.Interactable);
        // Running past PreviewSeconds gives the conversion time to finish and the button time to
        // come back.
        _f.Host.RunSeconds(AudioTabViewFlat.PreviewSeconds + 1);

        var written = Directory.GetFiles(_f.Outside, "*.ogg").Single();
        Assert.Matches(@"second\.WAV\d+\.ogg$", written);
        using var clip = AudioFileLoader.Load(written, AudioLoadMode.Streamed);
        // 1.25 s at 11025 Hz is 13781.25, so the file holds 13781 whole frames, and the conversion
        // must keep that number.
        Assert.Equal((2, 11025, 13781L), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal("Converted second.WAV to " + Path.GetFileName(written) + ".", _f.Main.StatusText);
        Assert.True(Audio.convertButton.Interactable);
        Assert.Equal("second.WAV", CurrentSessionModel.AudioFileName);
    }

    [Fact]
    public void An_ogg_file_is_not_offered_for_conversion()
    {
        NewSessionOnAudioTab();
        Assert.False(Audio.convertButton!.Interactable);
        // Setting the path and calling the conversion directly goes round the disabled button, so
        // the method has to turn down an .ogg file by itself, whatever the case of its extension.
        Audio.hackyFilePath = _f.UserFile("voice.OGG");
        Audio.HackyFileConversion();
        _f.Host.RunSeconds(AudioTabViewFlat.PreviewSeconds + 1);
        Assert.Empty(Directory.GetFiles(_f.Outside, "*.ogg"));
        Assert.False(AudioTabViewFlat.CanConvert("voice.OGG"));
        Assert.False(AudioTabViewFlat.CanConvert("noextension"));
    }

    [Fact]
    public void Dropped_files_are_taken_by_type_and_where_they_land()
    {
        // The last extension decides the type, so this counts as a wav file despite the .ogg in
        // its name.
        var audio = TestFiles.Wav(_f.UserFile("drop.ogg.wav"), 0.2);
        var icon = TestFiles.Png(_f.UserFile("face.PNG"), 4, 4);
        var text = _f.UserFile("notes.txt");
        File.WriteAllText(text, "x");

        Drop(Vector2.Zero, audio);
        Assert.Equal(MainViewFlat.NoSessionForDropText, _f.Main.StatusText);

        _f.Do(_f.Main.OnButtonNewSession);
        // IconCentre runs before the drop and switches to the general tab, so the icon view is
        // showing when the files land on it.
        Drop(IconCentre(), audio, icon, text);
        Assert.Equal("Audio drop.ogg.wav chosen. Icon face.PNG chosen. Not used: notes.txt.", _f.Main.StatusText);
        Assert.Equal("drop.ogg.wav", CurrentSessionModel.AudioFileName);
        Assert.NotNull(CurrentSessionModel.SessionIcon);
        Assert.Equal(FeatureTab.GENERAL, _f.Tabs.CurrentTab);

        // With the icon cleared, the null check after the next drop proves that a picture landing
        // elsewhere does not become the icon.
        CurrentSessionModel.SessionIcon = null;
        // Elsewhere a picture joins the subliminal pictures, and their tab shows.
        Drop(new Vector2(5, 700), icon, audio);
        Assert.Equal(FeatureTab.PICTURES, _f.Tabs.CurrentTab);
        // The audio is reported first although the picture came first in the drop, so the text
        // does not follow the order of the files.
        Assert.StartsWith("Audio drop.ogg.wav chosen. ", _f.Main.StatusText);
        Assert.Null(CurrentSessionModel.SessionIcon);
        Assert.Equal(["face.PNG"], CurrentSessionModel.GetSublimPictures().Select(p => p.Name));

        var archive = _f.UserFile("Dropped.zup");
        _f.ChooseFile(archive);
        _f.Do(() => _f.Main.OnButtonSaveAs());
        _f.Do(_f.Main.OnButtonNewSession);
        CurrentSessionModel.Title = "Changed";
        // The answer has to be waiting before the drop, because loading over the changed title
        // asks whether to save.
        _f.Reply("Don't Save");
        var renamed = _f.UserFile("Again.ZUP");
        File.Copy(archive, renamed);
        Drop(Vector2.Zero, renamed, text);
        Assert.Equal("Save changes to \"Changed\"?", _f.Asked[^1]);
        Assert.Equal("NewSession1", CurrentSessionModel.Title);
        Assert.Equal("Loaded Again.ZUP. Not used: notes.txt.", _f.Main.StatusText);
    }

    private Vector2 IconCentre()
    {
        _f.Tabs.SetTab(FeatureTab.GENERAL);
        _f.Host.Step();
        // The rectangle is read after a step so that the tab just shown has been laid out.
        var rect = UIRect.Of(_f.View<SessionIconViewFlat>(FeatureTab.GENERAL).SceneObject).Rect;
        return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    /// <summary>
    /// Hands the paths to the host's input and then runs two steps, so that callers can check the
    /// outcome straight away.
    /// </summary>
    private void Drop(Vector2 at, params string[] paths)
    {
        _f.Host.Input.DropAt(at, paths);
        _f.Host.Step();
        _f.Host.Step();
    }
}
