/*
 * Runs the file dialogs from end to end with scripted keys, typing and mouse clicks. Opening a
 * dialog blocks its caller and runs nested frames until there is an answer, so a test has to queue
 * its script on DialogDriver first and open the dialog last. In each nested frame the host calls
 * Next, which releases earlier input, finishes pending clicks or runs the next step. The callback
 * stores its answer in the driver, and the test checks it once the opening call returns.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Platform.UI.Dialogs;

namespace Sombrix.Platform.Tests.UI.Dialogs;

/// <summary>
/// Drives a dialog opened inside a frame: each step of the script runs in its own nested frame,
/// with the keys it pressed released in the frame after.
/// </summary>
internal sealed class DialogDriver : IDisposable
{
    /// <summary>
    /// Steps are added by Then and its helpers and run in order by Next. The list is not cleared
    /// between dialogs, so a second dialog goes on where the first one stopped.
    /// </summary>
    private readonly List<Action<FileDialogView>> _steps = [];
    /// <summary>
    /// Keys pressed by Press or Space, which Next releases when it is called again. Keys pressed
    /// directly on Input are not listed and stay down until the test releases them.
    /// </summary>
    private readonly List<Key> _held = [];

    public DialogDriver(params string[] tree)
    {
        Tree = new TempTree(tree);
        Host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        // The home button needs a folder that exists.
        Directory.CreateDirectory(Host.Folders.HomeFolder);
        Widgets.ScreenCanvas(Host.Engine, "Window");
        Host.Step();
        // Hooked up after the first step, when the window's canvas is already in place.
        Host.NestedFrame = Next;
    }

    public TempTree Tree { get; }

    public HeadlessHost Host { get; }

    public ScriptedInput Input => Host.Input;

    /// <summary>How many times the dialog's callback ran.</summary>
    public int Calls { get; private set; }

    /// <summary>
    /// Null until the callback has run, which keeps "no answer" apart from "not cancelled".
    /// </summary>
    public bool? Canceled { get; private set; }

    public IReadOnlyList<string>? Paths { get; private set; }

    /// <summary>What the dialog looked like in the frame each step ran (the status line).</summary>
    public List<string> Statuses { get; } = [];

    public DialogDriver Then(Action<FileDialogView> step)
    {
        _steps.Add(step);
        return this;
    }

    /// <summary>
    /// Modifiers go down before the key, so the key's press is seen as a combination such as
    /// Control+A.
    /// </summary>
    public DialogDriver Press(Key key, params Key[] modifiers) => Then(_ =>
    {
        foreach (var k in modifiers.Append(key))
        {
            Input.Press(k);
            _held.Add(k);
        }
    });

    public DialogDriver Type(string text) => Then(_ => Input.Type(text));

    /// <summary>Space as a keyboard gives it: the key, and without Control the character it types too.</summary>
    public DialogDriver Space(params Key[] modifiers) => Then(_ =>
    {
        foreach (var k in modifiers.Append(Key.Space))
        {
            Input.Press(k);
            _held.Add(k);
        }
        if (modifiers.Length == 0)
            Input.Type(" ");
    });

    /// <summary>
    /// The position is worked out when the step runs, because the view and its layout do not exist
    /// while the script is being written. The step just moves the pointer and sets the count; Next
    /// presses and releases in the frames that follow.
    /// </summary>
    public DialogDriver Click(Func<FileDialogView, Vector2> where, int clicks = 1) => Then(view =>
    {
        Input.MousePosition = where(view);
        _clicks = clicks;
    });

    private int _clicks;
    /// <summary>
    /// Even means press next, odd means release next. It starts again at 0 once the clicks are used
    /// up.
    /// </summary>
    private int _clickPhase;

    /// <summary>Opens a dialog inside the next frame and runs the script; the callback has run when this returns.</summary>
    public void Run(Action open)
    {
        // Posting leaves the opening to the step below, so the dialog starts inside a frame.
        // Invoke on this thread would run it at once, outside one.
        Host.Engine.Dispatcher.Post(open);
        Host.Step();
    }

    public void OpenFiles(string start, params string[] extensions) =>
        Run(() => NativeFileDialog.OpenMultipleFilesPanel("Add Session(s) for Wifi Transfer", start, extensions, (c, p) => Answer(c, p)));

    /// <summary>
    /// A single path is wrapped in a list so that tests read Paths the same way for each kind of
    /// dialog; null on cancel stays null.
    /// </summary>
    public void OpenFile(string start, params string[] extensions) =>
        Run(() => NativeFileDialog.OpenFilePanel("Load Session", start, extensions, (c, p) => Answer(c, p is null ? null : [p])));

    public void SaveFile(string start, string name, params string[] extensions) =>
        Run(() => NativeFileDialog.SaveFilePanel("Save file Title", "not shown", start, name, extensions, (c, p) => Answer(c, p is null ? null : [p])));

    public void Dispose()
    {
        Host.Dispose();
        Tree.Dispose();
    }

    private void Answer(bool canceled, IReadOnlyList<string>? paths)
    {
        Calls++;
        Canceled = canceled;
        Paths = paths;
    }

    private int _step;

    /// <summary>
    /// For example, Click with clicks 2 takes its own frame, then press, release, press, release in
    /// the next four, and the script goes on after that.
    /// </summary>
    private void Next(int frame)
    {
        var view = FileDialogView.Open(Host.Engine)!;
        // Keys and clicks of the last step end before the next step begins.
        foreach (var k in _held)
            Input.Release(k);
        _held.Clear();
        if (_clicks > 0)
        {
            // Press and release once per click, a frame each.
            if (_clickPhase % 2 == 0)
                Input.PressMouse();
            else
            {
                Input.ReleaseMouse();
                _clicks--;
            }
            // Leaving here holds back the next step until the last release, so that a step
            // following a click sees its effect.
            _clickPhase++;
            return;
        }
        _clickPhase = 0;
        // Steps run on even frames, which leaves a frame with the keys up between two of them.
        // Without that gap, pressing the same key twice could look like one long press.
        if (frame % 2 == 1 || _step >= _steps.Count)
            return;
        // The index moves on before the step runs, so a step that throws is not run again.
        _steps[_step++](view);
        // Read before the dialog has handled this step's input, so the text reflects the steps
        // before it.
        Statuses.Add(view.StatusLabel.Text);
    }
}

public class FileDialogTests
{
    private static readonly string[] s_tree =
    [
        "music/", "sessions/", "sessions/deep/", "sessions/deep/inner.zup", "sessions/One.zup", "sessions/Two.zup",
        "sessions/notes.txt", "home/",
    ];

    /// <summary>
    /// Takes the middle of a row by its index in the listing; index 1 lies 1.5 row heights below
    /// the first row's top edge. This holds while the list is not scrolled and the name is in the
    /// listing.
    /// </summary>
    private static Vector2 RowCenter(FileDialogView view, string name)
    {
        var index = view.Model.IndexOf(name);
        var rect = view.List.Rect;
        return new Vector2(rect.X + 80, rect.Y + 2 + (index + 0.5f) * UITheme.Default.RowHeight);
    }

    [Fact]
    public void Keyboard_alone_finds_a_folder_by_its_letters_opens_it_and_chooses_a_file()
    {
        using var d = new DialogDriver(s_tree);
        // "s" moves to "sessions" and Enter opens it; "t" then moves to "Two.zup" and Enter
        // chooses that.
        d.Type("s").Press(Key.Enter).Type("t").Press(Key.Enter);
        d.OpenFile(d.Tree.Root, "zup");
        Assert.Equal((1, false), (d.Calls, d.Canceled));
        Assert.Equal([d.Tree["sessions/Two.zup"]], d.Paths);
    }

    [Fact]
    public void Entering_a_folder_puts_the_cursor_on_its_first_entry_so_enter_alone_goes_on()
    {
        using var d = new DialogDriver(s_tree);
        // In "sessions" the folder "deep" comes first, so one Enter opens it and the next one
        // chooses "inner.zup". The cursor is at 0 while nothing is selected yet (-1).
        d.Type("s").Press(Key.Enter)
            .Then(v => Assert.Equal((0, -1), (v.List.CursorIndex, v.List.SelectedIndex)))
            .Press(Key.Enter).Press(Key.Enter);
        d.OpenFile(d.Tree.Root, "zup");
        Assert.Equal([d.Tree["sessions/deep/inner.zup"]], d.Paths);
    }

    [Fact]
    public void Escape_and_the_cancel_button_cancel_and_the_key_that_closed_the_dialog_does_not_reach_the_window()
    {
        using var d = new DialogDriver(s_tree);
        var seen = new List<string>();
        // The watcher belongs to the window, and would note either edge of Escape if it got
        // through.
        d.Host.Engine.CreateObject("Watcher").AddComponent<KeyWatcher>(w => w.Seen = seen);
        d.Then(_ => d.Input.Press(Key.Escape)); // held on, past the dialog's end
        d.OpenFile(d.Tree.Root);
        Assert.Equal((1, true), (d.Calls, d.Canceled));
        Assert.Null(d.Paths);
        d.Host.RunFrames(3);
        // The release comes after the dialog has closed, and must be hidden from the window just
        // like the press.
        d.Input.Release(Key.Escape);
        d.Host.RunFrames(3);
        Assert.Empty(seen);

        using var e = new DialogDriver(s_tree);
        e.Click(v => v.CancelButton.Rect.Center);
        e.OpenFiles(e.Tree.Root);
        Assert.Equal((1, true), (e.Calls, e.Canceled));
    }

    [Fact]
    public void Several_files_come_back_in_listing_order_and_folders_among_them_are_left_out()
    {
        using var d = new DialogDriver(s_tree);
        // Control+A also takes the folder "deep", which the answer then drops. "notes.txt" is not
        // in the listing because of the filter.
        d.Press(Key.A, Key.LeftControl).Press(Key.Enter);
        d.OpenFiles(d.Tree["sessions"], "zup");
        Assert.Equal(false, d.Canceled);
        Assert.Equal([d.Tree["sessions/One.zup"], d.Tree["sessions/Two.zup"]], d.Paths);
    }

    [Fact]
    public void Keys_alone_choose_files_apart_and_give_the_keyboard_back_to_the_button_that_opened_the_dialog()
    {
        using var d = new DialogDriver("sessions/One.zup", "sessions/Three.zup", "sessions/Two.zup");
        var canvas = UISystem.For(d.Host.Engine).Canvases[0];
        var add = Widgets.Button(canvas.SceneObject, "Add");
        // SetFocus below and the Enter that opens the dialog depend on the button accepting
        // keyboard focus.
        add.KeyboardFocusable = true;
        add.Area.Place(10, 10, 100, 30);
        string[]? chosen = null;
        add.OnClick.AddListener(() => NativeFileDialog.OpenMultipleFilesPanel("Add", d.Tree["sessions"], ["zup"], (_, p) => chosen = p));
        d.Host.Step();
        UISystem.For(d.Host.Engine).SetFocus(add);
        // The cursor starts on One: Space takes it, Control+Down passes Three, Space takes Two;
        // Control+Space on Three adds it and a second one removes it again.
        d.Then(_ => d.Input.Release(Key.Enter))
            .Space()
            .Press(Key.DownArrow, Key.LeftControl).Press(Key.DownArrow, Key.LeftControl).Space()
            .Press(Key.UpArrow, Key.LeftControl).Space(Key.LeftControl)
            .Then(v => Assert.Equal("3 files chosen", v.StatusLabel.Text))
            .Space(Key.LeftControl)
            .Press(Key.Enter);
        // This Enter presses the focused button, and the whole script runs inside the step below.
        // It was not pressed through the driver, so the script's first step has to release it
        // before Enter can be used again.
        d.Input.Press(Key.Enter);
        d.Host.Step();
        Assert.Equal([d.Tree["sessions/One.zup"], d.Tree["sessions/Two.zup"]], chosen!);
        // Entry 1 belongs to the first Space and was read before the list handled it, so nothing
        // is chosen yet and the hint still shows.
        Assert.Equal(FileDialogView.SeveralFilesHint, d.Statuses[1]);
        Assert.Equal("2 files chosen", d.Statuses[^1]);
        Assert.Same(add, UISystem.For(d.Host.Engine).Focused);
    }

    [Fact]
    public void The_mouse_opens_a_folder_with_a_double_click_and_chooses_with_a_click_and_the_open_button()
    {
        using var d = new DialogDriver(s_tree);
        // Two clicks on the folder open it; the click on the file just selects it, and the accept
        // button gives the answer.
        d.Click(v => RowCenter(v, "sessions"), clicks: 2)
            .Click(v => RowCenter(v, "One.zup"))
            .Then(v => Assert.Equal(v.Model.IndexOf("One.zup"), v.List.SelectedIndex))
            .Click(v => v.AcceptButton.Rect.Center);
        d.OpenFile(d.Tree.Root, "zup");
        Assert.Equal([d.Tree["sessions/One.zup"]], d.Paths);
    }

    [Fact]
    public void A_typed_path_and_the_parent_and_home_keys_move_between_folders()
    {
        using var d = new DialogDriver(s_tree);
        var folders = new List<string>();
        // Control+L leads to typing a path. The path to "deep" is absolute, so the jump does not
        // depend on the starting folder.
        d.Press(Key.L, Key.LeftControl)
            .Type(d.Tree["sessions/deep"])
            .Press(Key.Enter)
            .Then(v => folders.Add(v.Model.Folder))
            .Press(Key.Backspace)
            .Then(v =>
            {
                folders.Add(v.Model.Folder);
                Assert.Equal("deep", v.Model.Entries[v.List.SelectedIndex].Name); // the folder it came from
            })
            .Click(v => v.HomeButton.Rect.Center)
            .Then(v => folders.Add(v.Model.Folder))
            .Press(Key.L, Key.LeftControl)
            .Type("/no/such/place")
            .Press(Key.Enter)
            .Then(v => folders.Add(v.Model.Folder))
            .Press(Key.Escape);
        d.OpenFile(d.Tree.Root, "zup");
        // Home appears twice because the path that does not exist leaves the folder unchanged.
        Assert.Equal([d.Tree["sessions/deep"], d.Tree["sessions"], d.Host.Folders.HomeFolder, d.Host.Folders.HomeFolder], folders);
        Assert.Contains(d.Statuses, s => s.Contains("does not exist"));
    }

    [Fact]
    public void Letters_typed_in_the_same_frame_as_control_L_and_enter_are_kept()
    {
        using var d = new DialogDriver(s_tree);
        var path = d.Tree["sessions/One.zup"];
        // Splits the path so that its first three characters arrive with Control+L and the rest
        // with Enter. If either key were handled without the text of its frame, the path would
        // come out incomplete.
        d.Then(_ =>
            {
                d.Input.Press(Key.LeftControl);
                d.Input.Press(Key.L);
                d.Input.Type(path[..3]);
            })
            .Then(_ =>
            {
                // These keys were pressed directly, so Next does not release them; with Control
                // still down, the Enter would be Control+Enter.
                d.Input.ReleaseAll();
                d.Input.Press(Key.Enter);
                d.Input.Type(path[3..]);
            });
        d.OpenFile(d.Tree.Root, "zup");
        Assert.Equal([path], d.Paths);
    }

    [Fact]
    public void Saving_proposes_the_name_adds_the_extension_and_asks_before_writing_over_a_file()
    {
        using var d = new DialogDriver(s_tree);
        // Enter alone accepts the proposed name, and the extension comes from the filter.
        d.Press(Key.Enter);
        d.SaveFile(d.Tree["sessions"], "New Session", "zup");
        Assert.Equal([d.Tree["sessions/New Session.zup"]], d.Paths);

        using var e = new DialogDriver(s_tree);
        // Control+A selects the proposed name so that typing replaces it. The first Enter finds
        // "One.zup" in the way and turns the accept button into "Replace"; the second one
        // confirms.
        e.Press(Key.A, Key.LeftControl).Type("One").Press(Key.Enter)
            .Then(v => Assert.Equal("Replace", v.AcceptButton.Text))
            .Press(Key.Enter);
        e.SaveFile(e.Tree["sessions"], "New Session", "zup");
        Assert.Contains(e.Statuses, s => s.Contains("already exists"));
        Assert.Equal([e.Tree["sessions/One.zup"]], e.Paths);
    }

    [Fact]
    public void A_dialog_opened_by_a_button_answers_inside_the_click_and_the_window_works_on_afterwards()
    {
        using var d = new DialogDriver(s_tree);
        var canvas = UISystem.For(d.Host.Engine).Canvases[0];
        var load = Widgets.Button(canvas.SceneObject, "Load");
        load.Area.Place(10, 10, 100, 30);
        var log = new List<string>();
        load.OnClick.AddListener(() =>
        {
            log.Add("click");
            NativeFileDialog.OpenFilePanel("Load Session", d.Tree["sessions"], ["zup"], (c, p) => log.Add(c ? "canceled" : Path.GetFileName(p!)));
            // Logged after the answer, which shows that the panel call does not return before its
            // callback has run.
            log.Add("returned");
        });
        d.Host.Step();
        d.Press(Key.DownArrow).Press(Key.Enter); // from the folder "deep", where the cursor starts, to the file after it
        // Lies inside the button, which covers x 10 to 110 and y 10 to 40. The step after it lets
        // the window see the pointer there before the button goes down.
        d.Input.MousePosition = new Vector2(50, 25);
        d.Host.Step();
        d.Input.PressMouse();
        d.Host.Step();
        d.Input.ReleaseMouse();
        d.Host.Step();
        // The nested frames ran inside the click handler, so the file name stands between "click"
        // and "returned".
        Assert.Equal(["click", "One.zup", "returned"], log);

        // The Enter that chose the file is not seen again, and the button still works.
        d.Press(Key.Escape);
        // The Enter may still be down here, since Next is what releases the keys in _held and it
        // runs in nested frames. The log shows that the window does not take it for another press.
        d.Host.RunFrames(3);
        d.Input.PressMouse();
        d.Host.Step();
        d.Input.ReleaseMouse();
        d.Host.Step();
        // The second dialog picks up the script at the Escape added above and so answers
        // "canceled".
        Assert.Equal(["click", "One.zup", "returned", "click", "canceled", "returned"], log);
    }

    [Fact]
    public void A_window_that_closes_while_the_dialog_is_open_cancels_it()
    {
        using var d = new DialogDriver(s_tree);
        // The script is empty, so nothing answers the dialog and the limit on nested frames ends
        // it as a closing window would.
        d.Host.MaxNestedFrames = 5;
        d.OpenFile(d.Tree.Root);
        Assert.Equal((1, true), (d.Calls, d.Canceled));
        // Cancelling this way must also clean up: no open view and no dialog object may remain in
        // the scene.
        Assert.Null(FileDialogView.Open(d.Host.Engine));
        Assert.Null(d.Host.Engine.Scenes.Find("File dialog"));
    }

    /// <summary>
    /// Notes press and release separately, because a dialog could hide one of them from the window
    /// and let the other through.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public List<string> Seen { get; set; } = [];

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Escape))
                Seen.Add("down");
            if (Input.GetKeyUp(Key.Escape))
                Seen.Add("up");
        }
    }
}
