/*
 * Drives the editor's tabs through xdotool and checks what reaches the static CurrentSessionModel.
 * Open starts the window on a temporary folder and hands its rig to the nested Editor, whose
 * helpers click, type and answer modal dialogs while the window keeps stepping. The first test is
 * one long chain: what the tabs enter is saved, cleared by a new session and compared after
 * loading, so a changed input needs its later assertions changed too. The second puts settings
 * straight into the model and walks the tabs in a small window.
 */
using System.IO.Compression;
using System.Numerics;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.OldDizuravirazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.DizuravIrazi.Views.Brainwave;
using Sombrix.DizuravIrazi.Views.Pictures;
using Sombrix.DizuravIrazi.Views.Script;
using Sombrix.DizuravIrazi.Views.Subliminals;
using Sombrix.Platform.UI;
using Sombrix.Platform.Storage;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Editor;

/// <summary>
/// The subliminal, text, picture, brainwave and spiral tabs in the editor window, driven by real
/// X events at the editor's 20 fps: a session made with the mouse and the keyboard, saved,
/// replaced by a new one and loaded again.
/// </summary>
[Collection(WindowCollection.Name)]
public class EditorTabsWindowTests
{
    /// <summary>
    /// The rig opens the window under this title, and the picture step looks the X window up by it.
    /// </summary>
    private const string Title = "DizuravIrazi tabs test";

    private sealed class Editor(EditorWindowRig rig) : IDisposable
    {
        public TestWindow Window => rig.Window;
        public EditorWindow Parts => rig.Editor;

        /// <summary>
        /// Searches inactive objects as well, since a view may sit in a tab that is not showing,
        /// and throws with the type's name rather than returning null.
        /// </summary>
        public T Find<T>() where T : Sombrix.Platform.Runtime.Component =>
            Window.Engine.Scenes.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException("no " + typeof(T).Name);

        public void Click(UIElement element) => rig.Click(element);

        public void Click(Sombrix.Platform.Runtime.SceneObject tabButton) => Click(tabButton.GetComponent<UIButton>()!);

        /// <summary>
        /// At 20 fps a frame lasts 50 ms, so a delay of 60 ms keeps two keystrokes from falling
        /// into the same frame.
        /// </summary>
        public void Type(string text) => XEvents.XDoToolWhileRunning(Window, "type", "--delay", "60", text);

        public void Key(params string[] keys)
        {
            foreach (var k in keys)
                XEvents.XDoToolWhileRunning(Window, "key", k);
        }

        /// <summary>
        /// Runs <paramref name="open"/>, which opens a modal dialog that runs frames until it is
        /// answered, while a second xdotool answers it a second later with <paramref name="script"/>
        /// (xdotool commands joined by "; ").
        /// </summary>
        public void AnswerDialog(Action open, string script)
        {
            var info = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardError = true };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("sleep 1.5; " + script);
            // The answer has to be started first, because open does not return until the dialog is
            // closed. The sleep of 1.5 s gives the dialog time to appear and take the keyboard.
            using var answer = System.Diagnostics.Process.Start(info)!;
            open();
            // The dialog may close before the script has ended, so the window keeps stepping until
            // the shell exits. The shell's exit code is that of the last command in the script.
            while (!answer.HasExited)
                Window.Window.Step();
            Assert.True(answer.ExitCode == 0, script + ": " + answer.StandardError.ReadToEnd());
            for (var i = 0; i < 3; i++)
                Window.Window.Step();
        }

        /// <summary>A shortcut with Control held over a few frames, as a person's fingers do.</summary>
        public void Control(string key)
        {
            XEvents.XDoToolWhileRunning(Window, "keydown", "ctrl");
            XEvents.XDoToolWhileRunning(Window, "key", key);
            XEvents.XDoToolWhileRunning(Window, "keyup", "ctrl");
        }

        public void Dispose() => rig.Dispose();
    }

    private static Editor Open(int width, int height, string folder)
    {
        var rig = new EditorWindowRig(Title);
        try
        {
            // Sessions and pictures both point at the test's folder, so the dialogs can be
            // answered with bare file names.
            rig.Open(1, width, height, prepare: () => PreferencesModel.SessionPath = PreferencesModel.ImagesPath = folder);
            rig.XDo("mousemove", "--window", rig.Id, "600", "300");
        }
        catch
        {
            // Until an Editor is returned nobody else owns the rig, so a failed start has to close
            // it here.
            rig.Dispose();
            throw;
        }
        return new Editor(rig);
    }

    [WindowFact("xdotool")]
    public void A_session_made_in_the_tabs_is_saved_and_loaded_again()
    {
        using var temp = new TempFolder();
        foreach (var name in new[] { "calm.png", "deep.png", "sleep.png" })
            TestFiles.Png(Path.Combine(temp.Path, name), 320, 200, 90);
        // Declared after the folder and therefore disposed before it: the window is closed by the
        // time its files are deleted.
        using var e = Open(1280, 800, temp.Path);
        Assert.Equal(20, e.Window.Engine.Time.TargetFrameRate);
        e.Control("n");

        // SUBLIMINALS: the timing panels wait for their first subliminal.
        e.Click(e.Parts.Tabs.SubliminalsTab!);
        e.Window.Frame("tabs-subliminals-hidden", frames: 3);
        var texts = e.Find<TextSubliminalsViewBehaviorFlat>();
        e.Click(texts.textSubliminals.input!);
        e.Type("relax");
        e.Key("Return");
        e.Type("let go");
        var panels = e.Window.Engine.Scenes.FindObjectsOfType<SubliminalSettingsViewFlat>(includeInactive: true);
        // Texts and pictures use the same settings view, so the search finds more than one panel;
        // the flag on the view model tells them apart.
        var textPanel = panels.Single(p => !p.viewModel!.isForImageSubliminals);
        e.Click(UIRect.Of(textPanel.SceneObject).SceneObject.GetComponent<UIImage>()!); // a click beside the field ends the edit
        Assert.Equal("relax\nlet go", CurrentSessionModel.TextSubliminals?.Subliminals);
        var opacity = textPanel.Opacity.input!;
        e.Click(opacity);
        e.Control("a");
        // Control+A selects the old value so that typing replaces it. 1.5 must colour the field as
        // invalid while it is still being edited; 0.5 must reach the model and clear that colour.
        e.Type("1.5");
        Assert.True(opacity.Theme.Invalid == opacity.BackgroundColor, "opacity field \"" + opacity.Text + "\" focused " + opacity.IsFocused);
        e.Window.Frame("tabs-subliminals-invalid", frames: 3);
        e.Control("a");
        e.Type("0.5");
        e.Key("Tab");
        Assert.True(0.5f == CurrentSessionModel.TextSubliminalSettings!.MaxOpacity, "opacity field: \"" + opacity.Text + "\" focused " + opacity.IsFocused);
        Assert.NotEqual(opacity.Theme.Invalid, opacity.BackgroundColor);

        // TEXT: Enter with auto-add starts the next line at the script's end.
        e.Click(e.Parts.Tabs.TextTab!);
        var script = e.Find<TextScriptView>();
        e.Click(script.autoAddToggle!);
        e.Click(script.scriptInput!);
        e.Type("0 | 15 | Relax");
        e.Key("Return");
        // The first line starts at 0 and lasts 15 seconds, so the added line is given 15 as its
        // start. It is an error until its length and text are typed; with 10 more seconds the
        // script lasts 25.
        Assert.True(script.scriptInput!.Text.EndsWith("\n15 | ", StringComparison.Ordinal),
            "script \"" + script.scriptInput.Text + "\", tab " + e.Parts.Tabs.CurrentTab + ", field at " + script.scriptInput.Rect + ", toggle " + script.autoAddToggle!.IsOn);
        e.Window.Frame("tabs-text-error", frames: 3);
        Assert.Contains("Error in Line 2", script.errorMessage!.Text);
        e.Type("10 | Deeper");
        Assert.Equal("0 | 15 | Relax\n15 | 10 | Deeper", CurrentSessionModel.TextScript);
        Assert.Equal("Length of Script: 25 seconds", script.lengthInfo!.Text);

        // PICTURES: three files from the several-files dialog, decoded under the progress panel, one selected.
        e.Click(e.Parts.Tabs.PicturesTab!);
        var pictures = e.Find<PictureSubliminalsViewFlat>();
        var add = e.Window.Engine.Scenes.FindObjectsOfType<UIButton>(includeInactive: true).Single(b => b.Text == "Add Picture(s)…");
        // At 0 even these small files go through the progress panel. The field is static, so the
        // finally block sets it back for the tests that follow.
        PictureSubliminalsViewModel.PanelBytes = 0;
        try
        {
            // Home goes to the first file, shift+End extends the selection to the last, and Return
            // accepts all three.
            e.AnswerDialog(() => e.Click(add), "xdotool key --delay 200 Home shift+End Return");
        }
        finally
        {
            PictureSubliminalsViewModel.PanelBytes = 4_000_000;
        }
        Assert.Equal(["calm.png", "deep.png", "sleep.png"], pictures.listViewIcons!.Items.Select(i => i.Name).Order());
        Assert.NotNull(CurrentSessionModel.ImageSubliminalsSettings);
        // Aims 50 pixels inside the list's top left corner, where an item is expected. The click
        // is a separate xdotool run, so the pointer is already in place when the button goes down.
        XEvents.XDoToolWhileRunning(e.Window, "mousemove", "--window", XEvents.FindWindow(Title),
            ((int)(pictures.listViewIcons.Rect.X + 50)).ToString(), ((int)(pictures.listViewIcons.Rect.Y + 50)).ToString());
        XEvents.XDoToolWhileRunning(e.Window, "click", "1");
        Assert.True(pictures.selectedIndex >= 0);
        Assert.NotNull(pictures.previewImage!.Texture);
        e.Window.Frame("tabs-pictures-selected", frames: 3);

        // BRAINWAVE_SYNCH: the first stimulus brings the defaults; a swing shows in the plot.
        e.Click(e.Parts.Tabs.BrainwaveTab!);
        var brainwave = e.Find<MindSyncOptionsHandler>();
        e.Window.Frame("tabs-brainwave-empty", frames: 3);
        e.Click(brainwave.BinauralBeatsToggle!);
        e.Click(brainwave.OscillateToggle!);
        e.Click(brainwave.OscillateRangeInput!);
        e.Control("a");
        e.Type("1.5");
        e.Click(brainwave.OscillateTimeInput!);
        e.Control("a");
        e.Type("20");
        var settings = CurrentSessionModel.MindSyncSettings!;
        Assert.True(settings.UseBinauralBeats && settings.ShouldOscillateInTrance);
        // 1.5 and 20 were typed above; 24 was not, and comes from the defaults that the first
        // toggle brought.
        Assert.Equal((1.5f, 20f, 24f), (settings.OscillationFrequencyRange, settings.OscillationTime, settings.WakeFrequency));
        e.Window.Frame("tabs-brainwave-plot", frames: 3);

        // SPIRAL: forward from the player's default chooses the first spiral.
        e.Click(e.Parts.Tabs.SpiralsTab!);
        e.Window.Frame("tabs-spiral-none", frames: 3);
        e.Click(e.Window.Engine.Scenes.FindObjectsOfType<UIButton>(includeInactive: true).Single(b => b.SceneObject.Name == "Next spiral"));
        Assert.Equal(Sombrix.Playback.Spirals.SpiralList.Names[0], CurrentSessionModel.HypnoticEffect);
        e.Window.Frame("tabs-spiral", frames: 3);

        // Save (the first save asks for a file), New, and load it again.
        e.AnswerDialog(() => e.Control("s"), "xdotool keyup ctrl; sleep 0.2; xdotool keydown ctrl; sleep 0.2; xdotool key a; sleep 0.2; xdotool keyup ctrl; sleep 0.3; xdotool type --delay 60 made-in-tabs; sleep 0.3; xdotool key Return");
        var archive = Path.Combine(temp.Path, "made-in-tabs.zup");
        Assert.True(File.Exists(archive), "the archive was not written");
        e.Control("n");
        // Shows that the model is empty before loading, so the values compared below can only come
        // from the archive.
        Assert.Null(CurrentSessionModel.TextSubliminals);
        // The start of the name is enough here, as no other file in the folder begins with it.
        // Ctrl is released first for the same reason as in the save.
        e.AnswerDialog(() => e.Control("o"), "xdotool keyup ctrl; sleep 0.2; xdotool type --delay 60 made; sleep 0.3; xdotool key Return");

        var loaded = CurrentSessionModel.CurrentSession!;
        Assert.Equal("relax\nlet go", loaded.textSubliminals?.Subliminals);
        Assert.Equal(0.5f, loaded.TextSubliminalsSettings!.MaxOpacity);
        Assert.Equal("0 | 15 | Relax\n15 | 10 | Deeper", loaded.textScript);
        Assert.Equal(1.5f, loaded.mindSyncSettings!.OscillationFrequencyRange);
        Assert.Equal(Sombrix.Playback.Spirals.SpiralList.Names[0], loaded.HypnoticEffect);
        Assert.Equal(3, CurrentSessionModel.GetSublimPictures().Count);
        using (var zip = ZipFile.OpenRead(archive))
            Assert.Equal(3, zip.Entries.Count(x => x.FullName.Contains("/sublimpics/", StringComparison.Ordinal)));
        Assert.False(e.Parts.Main.mainViewModel.ChangedSinceFileOperation, "showing the loaded session wrote something back");
    }

    [WindowFact("xdotool")]
    public void Every_tab_fits_a_small_window()
    {
        using var temp = new TempFolder();
        using var e = Open(960, 600, temp.Path);
        e.Control("n");
        // Written straight into the model instead of through the fields, so that the subliminal
        // and brainwave tabs have settings to lay out.
        CurrentSessionModel.TextSubliminalSettings = new Session.SubliminalSettings();
        CurrentSessionModel.MindSyncSettings = new Session.MindSyncSettings { UseSlowStrobe = true, ShouldOscillateInTrance = true, OscillationFrequencyRange = 2 };
        CurrentSessionModel.HasUnsavedChanges = false;
        foreach (var (key, name) in new[] { ("3", "subliminals"), ("4", "spiral"), ("5", "brainwave"), ("6", "text"), ("7", "pictures") })
        {
            e.Control(key);
            e.Window.Frame("tabs-small-" + name, frames: 3);
        }

        // The panel of a long picture add, held open until its picture is kept.
        var shot = Path.Combine(TestWindow.ScreenshotFolder, "tabs-small-adding-pictures.png");
        // A picture left by an earlier run would end the wait below at once, before the panel was
        // drawn.
        File.Delete(shot);
        e.Window.Window.RequestScreenshot(shot, 10);
        // The work waits for a screenshot that appears only if the window goes on drawing during
        // Run, so a true result proves that the panel did not block the frames. The wait gives up
        // after 500 rounds of 10 ms, about 5 seconds. The 48 only fills the title; no picture is
        // added.
        var outcome = Sombrix.DizuravIrazi.Export.ProgressPanel.Run(e.Window.Engine, PictureSubliminalsViewModel.AddingTitle(48), (progress, cancel) =>
        {
            progress(0.4);
            for (var i = 0; i < 500 && !File.Exists(shot); i++)
                Thread.Sleep(10);
            return File.Exists(shot);
        });
        Assert.True(outcome.Result, "the panel was not drawn");
        // Inactive objects count too: the panel must be gone after Run, not merely hidden.
        var panel = e.Window.Engine.Scenes.FindObjectsOfType<Sombrix.DizuravIrazi.Export.ProgressPanelView>(includeInactive: true);
        Assert.Empty(panel);
    }
}
