using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Platform.Zip;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.WindowTests.Editor;

/// <summary>The authoring tool's window, driven by real X events as a person would, at the editor's 20 fps.</summary>
[Collection(WindowCollection.Name)]
public sealed class EditorWindowTests : IDisposable
{
    private const string Title = "DizuravIrazi editor test";

    private readonly EditorWindowRig _rig = new(Title);

    public void Dispose() => _rig.Dispose();

    private void Open(float scale = 1, int width = 1280, int height = 800)
    {
        _rig.Open(scale, width, height, prepare: () => PreferencesModel.SessionPath = PreferencesModel.AudiofilePath = PreferencesModel.IconPath = _rig.User.Path);
        XDo("mousemove", "--window", _rig.Id, "600", "300");
    }

    private TestWindow Window => _rig.Window;

    private EditorWindow Editor => _rig.Editor;

    private void XDo(params string[] args) => _rig.XDo(args);

    private void Keys(params string[] keys) => XDo(["key", "--delay", "60", .. keys]);

    private void Type(string text) => XDo("type", "--delay", "40", text);

    private void Point(UIElement element) => _rig.Point(element);

    private void Click(UIElement element) => _rig.Click(element);

    /// <summary>
    /// Does <paramref name="first"/> (xdotool arguments), then answers the file dialog it opens
    /// with a path typed into the path field, all in one script that runs while the dialog holds
    /// the frame loop.
    /// </summary>
    private void ThenChoose(string[] first, string path) =>
        XEvents.RunWhileRunning(Window, "sh",
        [
            "-c", "p=\"$1\"; shift; xdotool \"$@\" && sleep 0.8 && xdotool key ctrl+l && xdotool type --delay 30 \"$p\" && sleep 0.3 && xdotool key Return",
            "sh", path, .. first,
        ]);

    /// <summary>Clicks a button that opens a file dialog, and answers it with <paramref name="path"/>.</summary>
    private void ClickThenChoose(UIElement element, string path)
    {
        Point(element);
        ThenChoose(["click", "1"], path);
    }

    private string ShotName(string name) =>
        "editor-" + name + (_rig.Scale == 1 ? "" : "-" + _rig.Scale.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void Shot(string name) => Window.Frame(ShotName(name), frames: 3);

    /// <summary>Keeps the frame that is drawn about half a second from now, while a dialog is open.</summary>
    private void ShotWhileOpen(string name) =>
        Window.Window.RequestScreenshot(Path.Combine(TestWindow.ScreenshotFolder, ShotName(name) + ".png"), 10);

    private T View<T>(FeatureTab tab)
        where T : Component =>
        Editor.Tabs.ContentOf(tab)!.GetComponentInChildren<T>(includeInactive: true)!;

    [WindowFact("xdotool")]
    public void A_session_is_made_saved_and_loaded_again_with_keys_and_clicks()
    {
        var audio = TestFiles.Wav(_rig.User.File("voice.wav"), 1.5);
        var icon = TestFiles.Png(_rig.User.File("face.png"), 32, 32, shade: 120);
        Open();
        Shot("empty");

        Keys("ctrl+n");
        Assert.True(CurrentSessionModel.hasSession());
        var general = View<CommonInfoViewFlat>(FeatureTab.GENERAL);
        Click(general.InputName!);
        Keys("ctrl+a");
        Type("Evening Calm");
        // Tab walks from the name to the description, Return starts its second line, and Tab
        // goes on to the looping toggle, which Space switches on.
        Keys("Tab");
        Type("Slow breathing.");
        Keys("Return");
        Type("Then rest.");
        // Apart, as a person presses them: keys of one frame reach the focused field before Tab moves on.
        Keys("Tab");
        Keys("space");
        Assert.Equal(("Evening Calm", "Slow breathing.\nThen rest.", true),
            (CurrentSessionModel.Title, CurrentSessionModel.Description, CurrentSessionModel.IsLooping));

        var iconView = View<SessionIconViewFlat>(FeatureTab.GENERAL);
        ShotWhileOpen("dialog");
        ClickThenChoose(iconView.GetComponentsInChildren<UIButton>()[0], icon);
        Assert.NotNull(CurrentSessionModel.SessionIcon);
        Shot("general");

        Keys("ctrl+2");
        var audioTab = View<AudioTabViewFlat>(FeatureTab.AUDIO);
        ClickThenChoose(audioTab.browseButton!, audio);
        Assert.Equal("voice.wav", CurrentSessionModel.AudioFileName);
        Shot("audio");

        // Save without an archive asks where: the name field has the proposed name selected.
        XEvents.RunWhileRunning(Window, "sh", ["-c", "xdotool key ctrl+s && sleep 0.8 && xdotool type --delay 30 Evening && sleep 0.3 && xdotool key Return"]);
        var archive = _rig.User.File("Evening.zup");
        Assert.True(File.Exists(archive), Editor.Main.StatusText);
        Assert.Equal("Saved Evening.zup.", Editor.Main.StatusText);

        Keys("ctrl+n");
        Assert.Equal("NewSession1", CurrentSessionModel.Title);
        ThenChoose(["key", "ctrl+o"], archive);
        Assert.Equal("Loaded Evening.zup.", Editor.Main.StatusText);
        Assert.Equal(("Evening Calm", "Slow breathing.\nThen rest.", true, "voice.wav"),
            (general.InputName!.Text, general.InputDescription!.Text, general.ToggleLooping!.IsOn, audioTab._audioTabViewModel.Filename));

        Assert.Equal(["Evening.zupcore", "Evening/voice.wav"], ZipFacility.ListEntries(archive));
        var unpacked = Path.Combine(_rig.User.Path, "unpacked");
        Assert.Equal(ZipFacility.Success, ZipFacility.Unpack(archive, unpacked));
        var record = CoreFile.Read(Path.Combine(unpacked, "Evening.zupcore"));
        Assert.Equal(("Evening Calm", "Slow breathing.\nThen rest.", true, "voice.wav"), (record.Name, record.Description, record.IsLooping, record.audiofile!.Path));
        var decoded = new Texture2D(2, 2);
        Assert.True(decoded.LoadImage(record.IconData!));
        Assert.Equal((32, 32), (decoded.Width, decoded.Height));
        Assert.Equal(File.ReadAllBytes(audio), File.ReadAllBytes(Path.Combine(unpacked, "Evening", "voice.wav")));
    }

    [WindowFact("xdotool")]
    public void Screens_of_the_question_progress_and_transfer_at_scale_1_and_1_5()
    {
        foreach (var scale in new[] { 1f, 1.5f })
        {
            Open(scale);
            Keys("ctrl+n");
            Click(View<CommonInfoViewFlat>(FeatureTab.GENERAL).InputName!);
            Keys("ctrl+a");
            Type("x");
            Shot("general-edited");
            Keys("ctrl+2");
            Shot("audio-empty");
            // The question holds New until it is answered; Escape is Cancel.
            ShotWhileOpen("question");
            XDo("key", "ctrl+n", "sleep", "1", "key", "Escape");
            Assert.Null(QuestionPanelView.Open(Window.Engine));
            Assert.Equal("x", CurrentSessionModel.Title);
            Keys("ctrl+t");
            Shot("transfer");
            Keys("ctrl+t");
            Assert.True(Editor.Main.featuresRoot!.ActiveSelf);
        }
        Open(1, 960, 600);
        Keys("ctrl+n");
        Shot("general-960");
        ProgressPanel.PeriodForTests = 0;
        using var progress = ProgressPanel.Open(Window.Engine, "Saving Evening.zup")!;
        Window.Window.CaptureNextFrame();
        progress.Report("Packing 3/7", 0.6);
        ProgressPanel.PeriodForTests = null;
        File.WriteAllBytes(Path.Combine(TestWindow.ScreenshotFolder, "editor-progress.png"), Window.Window.LastCapture!.EncodeToPNG());
    }
}
