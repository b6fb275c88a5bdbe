/*
 * Exercises the widgets in a real window: a form with many controls, a curved menu panel in the
 * scene, typing, the clipboard and the file dialogs. BuildForm makes the form that several tests
 * draw, and DialogTree fills the folder that the dialogs list. PollScript wraps the host's
 * scripted input and fires actions at counted polls, which lets a test press keys while a dialog
 * is still holding up the call that opened it. Tests capture widgets from the build callback, run
 * frames so that layout exists, and then read widget rectangles, pixels or results.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Platform.UI.Dialogs;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.WindowTests.UI;

/// <summary>Scripted input that also runs an action at chosen polls (nested frames of a dialog poll too).</summary>
internal sealed class PollScript(ScriptedInput inner) : IInputSource
{
    /// <summary>
    /// Keyed by absolute poll number, so a second action set for the same poll replaces the first.
    /// </summary>
    private readonly Dictionary<int, Action> _at = [];

    public int Polls { get; private set; }

    public bool MagnetometerEnabled
    {
        get => inner.MagnetometerEnabled;
        set => inner.MagnetometerEnabled = value;
    }

    /// <summary>Runs <paramref name="action"/> before the poll <paramref name="after"/> polls from now.</summary>
    public void At(int after, Action action) => _at[Polls + after] = action;

    /// <summary>
    /// The action runs before the inner source is polled, so keys it presses are seen in this very
    /// poll. It is removed first and therefore runs once. Polls goes up only afterwards: an action
    /// that schedules another with 0 would name the current poll, which is not looked up again, so
    /// 1 is the earliest that works.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        if (_at.Remove(Polls, out var action))
            action();
        Polls++;
        inner.Poll(frame);
    }
}

[Collection(WindowCollection.Name)]
public class WidgetWindowTests
{
    /// <summary>
    /// Blends from a in the top left corner to b in the bottom right one, as opaque RGBA bytes.
    /// </summary>
    private static Texture2D Gradient(int w, int h, (float R, float G, float B) a, (float R, float G, float B) b)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The last pixel has x + y = w + h - 2, which gives exactly 1: for 160 by 90 that
                // is 159 + 89 = 248 out of 248. The picture needs more than one pixel, as 1 by 1
                // would divide zero by zero.
                var t = (x + y) / (float)(w + h - 2);
                var i = 4 * (y * w + x);
                px[i] = (byte)(255 * (a.R + (b.R - a.R) * t));
                px[i + 1] = (byte)(255 * (a.G + (b.G - a.G) * t));
                px[i + 2] = (byte)(255 * (a.B + (b.B - a.B) * t));
                px[i + 3] = 255;
            }
        }
        var texture = new Texture2D(w, h);
        texture.SetPixels(w, h, px);
        return texture;
    }

    /// <summary>A form in the style of the authoring tool with one of every widget.</summary>
    internal static UICanvas BuildForm(Engine engine)
    {
        // The fixed places below are meant for a 1280 by 720 window. The summary card ends at 64 +
        // 640 = 704, leaving 16 at the bottom, and the feature area starts at 332, which is 16
        // past the card's right edge at 316.
        var canvas = Widgets.ScreenCanvas(engine, "Form");
        var theme = canvas.Theme;
        var root = canvas.SceneObject;
        Widgets.Panel(root, "Background", theme.WindowBackground, 0).Area.Stretch();

        // Ribbon.
        var ribbon = Widgets.Panel(root, "Ribbon", theme.Surface, 0);
        ribbon.Area.StretchWidth(0, 48);
        var commands = Widgets.Stack(ribbon.SceneObject, StackOrientation.Horizontal, 4, "Commands");
        // Insets of 9 above and below leave 30 of the ribbon's 48 pixels for the buttons, the
        // height used for most fields in the form too.
        commands.Area.Stretch(12, 9, 12, 9);
        foreach (var command in new[] { "New", "Load", "Save", "Save As", "Transfer", "Finalize" })
        {
            var b = Widgets.Button(commands.SceneObject, command, ButtonStyle.Quiet);
            // Two commands are disabled so that the picture shows both states side by side.
            b.Interactable = command is not ("Save" or "Finalize");
        }
        var title = Widgets.Label(ribbon.SceneObject, "DizuravIrazi (v1.0)", theme.FontSizeSmall, name: "Title");
        title.Color = theme.TextMuted;
        title.Alignment = TextAlignment.Right;
        title.Area.Stretch(600, 0, 16, 0);

        // Summary card.
        var summary = Widgets.Panel(root, "Summary", outline: true);
        summary.Area.Place(16, 64, 300, 640);
        var s = Widgets.Stack(summary.SceneObject, StackOrientation.Vertical, 6, "Summary list");
        s.Area.Stretch(16, 16, 16, 16);
        Widgets.Label(s.SceneObject, "Session", theme.FontSizeHeading);
        Widgets.Label(s.SceneObject, "\"Evening Descent\"", theme.FontSizeTitle);
        Widgets.Label(s.SceneObject, "A calm twenty-minute descent with binaural beats, a slow strobe and a spoken script that wraps onto several lines here.", wrap: true).Color = theme.TextMuted;
        Widgets.Label(s.SceneObject, "Length: 20 minutes").Color = theme.TextMuted;
        Widgets.Label(s.SceneObject, "Looping: No").Color = theme.TextMuted;
        var preview = Widgets.Image(s.SceneObject, Gradient(160, 90, (0.25f, 0.3f, 0.8f), (0.75f, 0.35f, 0.7f)));
        preview.Area.PreferredHeight = 140;

        // Tabbed feature area.
        var features = Widgets.Panel(root, "Features", outline: true);
        features.Area.Stretch(332, 64, 16, 16);
        var tabs = Widgets.Tabs(features.SceneObject, ["General", "Audio", "Subliminals", "Spiral", "Brainwave", "Text", "Pictures"]);
        tabs.Area.StretchWidth(12, 34, 12, 12);
        tabs.Select(0, notify: false);

        var form = Widgets.Container(features.SceneObject, "Form");
        // The tabs end at 12 + 34 = 46, so the form begins 16 below them.
        form.Stretch(24, 62, 24, 16);
        var f = form.SceneObject;
        // Running top edge of the next row, moved on by Row and by the parts that are placed by
        // hand. A new row has to advance it or the following widgets will overlap.
        float y = 0;
        void Row(string caption, UIElement field, float height = 30)
        {
            // The caption stays 30 high even beside a taller field, and 10 pixels separate rows.
            // Name moves y from 0 to 40, then Description with its height of 86 moves it to 136.
            var label = Widgets.Label(f, caption);
            label.Area.Place(0, y, 140, 30);
            field.Area.StretchWidth(y, height, 150, 0);
            y += height + 10;
        }
        var name = Widgets.InputField(f, "Session name");
        name.Text = "Evening Descent";
        Row("Name", name);
        var description = Widgets.InputField(f, "Description", multiLine: true);
        description.Text = "A calm twenty-minute descent.\nBinaural beats at 4 Hz in trance, a slow strobe,\nand a spoken script.";
        Row("Description", description, 86);
        var interval = Widgets.InputField(f, "seconds", contentType: InputContentType.DecimalNumber);
        interval.Text = "2.5";
        // This row holds two fields, which Row cannot do, so both are placed by hand and y is
        // advanced by the same 30 + 10 afterwards.
        interval.Area.Place(150, y, 120, 30);
        Widgets.Label(f, "Interval").Area.Place(0, y, 140, 30);
        var invalid = Widgets.InputField(f, "", contentType: InputContentType.IntegerNumber);
        invalid.Text = "0";
        // The red is set on this one field directly instead of coming from the theme.
        invalid.BackgroundColor = new Color(0.55f, 0.16f, 0.15f);
        invalid.Area.Place(290, y, 120, 30);
        y += 40;
        var loop = Widgets.Toggle(f, "Loop the session", isOn: true);
        loop.Area.Place(150, y, 220, 30);
        var menu = Widgets.Toggle(f, "No menu");
        menu.Area.Place(390, y, 160, 30);
        y += 44;

        var listLabel = Widgets.Label(f, "Queue");
        listLabel.Area.Place(0, y, 140, 30);
        var scroll = Widgets.ScrollView(f, out var content);
        scroll.Area.Place(150, y, 300, 150);
        var scrollBackground = scroll.SceneObject.AddComponent<UIImage>();
        scrollBackground.Color = theme.InputBackground;
        scrollBackground.CornerRadius = theme.CornerRadius;
        scroll.Transform.Find("Content")!.SetAsLastSibling();
        content.SceneObject.GetComponent<UIStackLayout>()!.SetPadding(8, 6, 8, 6);
        // Twelve rows of 24 need at least 288 pixels in a view 150 high, so the list has more
        // content than it can show.
        for (var i = 1; i <= 12; i++)
            Widgets.Label(content.SceneObject, $"Session {i}.zup").Area.PreferredHeight = 24;

        var icons = Widgets.IconList(f);
        icons.Area.Place(470, y, 410, 150);
        icons.TileSize = 96;
        icons.Add(new IconListItem(Gradient(64, 48, (0.9f, 0.5f, 0.2f), (0.9f, 0.2f, 0.4f)), "sunset.png"));
        icons.Add(new IconListItem(Gradient(48, 64, (0.2f, 0.6f, 0.9f), (0.1f, 0.2f, 0.5f)), "ocean-depths.jpg"));
        icons.Add(new IconListItem(Gradient(64, 64, (0.3f, 0.8f, 0.4f), (0.1f, 0.4f, 0.3f)), "forest.png"));
        // Covers two cases at once: an item without a picture and a name too long for a tile 96
        // wide.
        icons.Add(new IconListItem(null, "a picture with a very long file name.png"));
        icons.Select(1);
        y += 166;

        var buttons = Widgets.Stack(f, StackOrientation.Horizontal, 8, "Buttons");
        buttons.Area.Place(150, y, 730, 30);
        Widgets.Button(buttons.SceneObject, "Choose Audio", ButtonStyle.Standard, UIIcons.Folder);
        Widgets.Button(buttons.SceneObject, "Remove");
        Widgets.Button(buttons.SceneObject, "Disabled").Interactable = false;
        // A_form_with_every_widget_looks_finished takes the first laid-out button with the Primary
        // style, so a primary button added ahead of this one would be probed instead.
        Widgets.Button(buttons.SceneObject, "Convert to Ogg", ButtonStyle.Primary);
        return canvas;
    }

    [WindowFact]
    public void A_form_with_every_widget_looks_finished()
    {
        UICanvas canvas = null!;
        using var window = TestWindow.Open(engine => canvas = BuildForm(engine), 1280, 720);
        var frame = window.Frame("ui-form", frames: 4);

        var theme = canvas.Theme;
        // Elements that are not buttons give null in the Select, which the null-conditional test
        // passes over. The rectangle can be read only after frames have laid the canvas out.
        var primary = canvas.LaidOut.Select(r => r.SceneObject.GetComponent<UIButton>()).First(b => b?.Style == ButtonStyle.Primary)!;
        var (r, g, b, _) = theme.Accent.ToBytes();
        // A few pixels in from the button's corner, to hit its plain fill and not the caption.
        var at = primary.Rect.Position + new Vector2(6, 4);
        Assert.True(frame.At((int)at.X, (int)at.Y).Near(r, g, b), $"primary button colour {frame.At((int)at.X, (int)at.Y)}");
        // Text is drawn: a label's box holds light pixels on the dark background.
        var heading = canvas.LaidOut.Select(n => n.SceneObject.GetComponent<UILabel>()).First(l => l?.Text == "Session")!;
        var hr = heading.Rect;
        // Only the first 100 pixels of the label's width are counted. The lower bound fails when
        // no text is drawn, the upper one when the area is covered by something else.
        Assert.InRange(frame.CountDifferent((int)hr.X, (int)hr.Y, (int)hr.X + 100, (int)hr.Bottom, (30, 34, 42)), 80, 3000);
    }

    [WindowFact]
    public void Typing_into_a_field_in_the_window_shows_the_text_and_the_clipboard_is_the_systems()
    {
        UICanvas canvas = null!;
        using var window = TestWindow.Open(engine => canvas = BuildForm(engine), 1280, 720);
        // Runs layout first, since the field is looked up among the laid-out elements.
        window.Frame(frames: 2);
        var field = canvas.LaidOut.Select(n => n.SceneObject.GetComponent<UIInputField>()).First(f => f is not null)!;
        var system = UISystem.For(window.Engine);
        system.SetFocus(field);
        // With the whole text selected, the paste replaces \"Evening Descent\" instead of adding
        // to it.
        field.SelectAll();
        system.Clipboard.SetText("Morning Rise");
        field.Paste(system);
        Assert.Equal("Morning Rise", field.Text);
        // Reading through raylib goes round the UI's clipboard object and shows that the text
        // reached the system clipboard.
        Assert.Equal("Morning Rise", Raylib_cs.Raylib.GetClipboardText_());
        window.Frame("ui-form-focused", frames: 2);
    }

    [WindowFact]
    public void A_curved_menu_panel_in_the_scene_shows_its_widgets_and_takes_the_mouse()
    {
        UICanvas panel = null!;
        UIButton quit = null!;
        var clicks = 0;
        using var window = TestWindow.Open(engine =>
        {
            var camera = engine.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.05f, 0.03f, 0.12f));
            // 640 by 400 pixels on 3.2 by 2 units is 200 pixels per unit both ways, so widgets
            // keep their proportions.
            panel = Widgets.WorldCanvas(engine, "Menu", new Vector2(640, 400), new Vector2(3.2f, 2), curvature: 40);
            // The camera stays at the origin, so the panel has to be moved along +z to be in view.
            panel.Transform.Position = new Vector3(0, 0, 3);
            var theme = panel.Theme;
            var card = Widgets.Panel(panel.SceneObject, "Card", theme.Surface.WithAlpha(0.9f), 16, outline: true);
            card.Area.Stretch();
            var list = Widgets.Stack(card.SceneObject, StackOrientation.Vertical, 12, "Items");
            list.SetPadding(32, 28, 32, 28);
            list.Area.Stretch();
            Widgets.Label(list.SceneObject, "Session menu", theme.FontSizeHeading * 1.4f).Area.PreferredHeight = 44;
            quit = Widgets.Button(list.SceneObject, "Quit session", ButtonStyle.Primary);
            quit.OnClick.AddListener(() => clicks++);
            var row = Widgets.Stack(list.SceneObject, StackOrientation.Horizontal, 12, "Spirals");
            row.Area.PreferredHeight = 44;
            Widgets.Button(row.SceneObject, "Previous spiral").Caption!.FontSize = 20;
            Widgets.Button(row.SceneObject, "Next spiral").Caption!.FontSize = 20;
            Widgets.Toggle(list.SceneObject, "Lock the spiral to my head", isOn: true).Area.PreferredHeight = 44;
            Widgets.Button(list.SceneObject, "Realign");
            // These loops run after the widgets have been added, because they reach only what is
            // below the list at that moment, the buttons in the nested row included.
            foreach (var b in list.GetComponentsInChildren<UIButton>())
                b.Area.PreferredHeight = 44;
            foreach (var l in list.GetComponentsInChildren<UILabel>())
            {
                // A size of 0 means none was set on the label, so the heading keeps its larger
                // size.
                if (l.FontSize == 0)
                    l.FontSize = 20;
            }
        }, 1280, 720);
        var frame = window.Frame("ui-world-menu", frames: 4);
        var (r, g, b, _) = panel.Theme.Accent.ToBytes();
        var camera = Camera.Main(window.Engine)!;
        // Goes from a pixel on the panel to a point in the panel's own space, then to the world,
        // and Screen takes it to a window pixel. PixelToLocal belongs to the canvas, so the
        // curvature need not be worked out here. The offset of (40, 6) picks the button's fill
        // near its top edge.
        var point = panel.Transform.TransformPoint(panel.RenderCanvas.PixelToLocal(quit.Rect.Position + new Vector2(40, 6)));
        var (x, y) = SceneRenderingTests.Screen(camera, point);
        Assert.True(frame.At(x, y).Near(r, g, b, 16), $"the primary button's colour at ({x}, {y}): {frame.At(x, y)}");

        // A mouse click on the button in the scene.
        var script = new PollScript(window.Host.Input);
        // No action is scheduled here, so each poll simply passes on to Host.Input. The engine
        // reads this source from the next step on.
        window.Engine.InputSource = script;
        // The mouse uses the same pixel whose colour was just checked. Move, press and release
        // each get a step of their own, so the button sees them as separate frames; set and undone
        // between two steps, a press would not be there when the input is polled.
        window.Host.Input.MousePosition = new Vector2(x, y);
        window.Window.Step();
        window.Host.Input.PressMouse();
        window.Window.Step();
        window.Host.Input.ReleaseMouse();
        window.Window.Step();
        Assert.Equal(1, clicks);
    }

    [WindowFact("xdotool")]
    public void Keys_tapped_faster_than_a_frame_still_reach_the_focused_field()
    {
        UIInputField field = null!;
        using var window = TestWindow.Open(engine =>
        {
            var canvas = Widgets.ScreenCanvas(engine, "Form");
            field = Widgets.InputField(canvas.SceneObject);
            field.Area.Place(20, 20, 400, 30);
            field.Text = "abc";
        }, 640, 360);
        window.Frame(frames: 2);
        UISystem.For(window.Engine).SetFocus(field);
        // Puts the caret behind \"abc\", so BackSpace removes the c and the typed letters give
        // \"abxy\".
        field.CaretPosition = 3;
        window.Frame(frames: 2);
        // The pointer over the window gives it the keyboard on a display without a window manager.
        Requirements.Run("xdotool", "mousemove", "--sync", "100", "100");
        // Press and release go out together, well inside one frame.
        Requirements.Run("xdotool", "key", "--delay", "0", "BackSpace");
        // No step runs between these calls, so the key events of both wait together for the first
        // step of the loop below.
        Requirements.Run("xdotool", "type", "--delay", "0", "xy");
        // Events from another program may arrive late, so up to ten steps are tried, 20 ms apart,
        // ending as soon as the text is right. If it never is, the assertion reports what the
        // field holds.
        for (var i = 0; i < 10 && field.Text != "abxy"; i++)
        {
            Thread.Sleep(20);
            window.Window.Step();
        }
        Assert.Equal("abxy", field.Text);
    }

    /// <summary>
    /// Fills the folder with names that put a file list to the test: numbers that sort differently
    /// as text and as values (2 and 10), names starting with a dot, and files that do not end in
    /// the zup extension the dialogs ask for.
    /// </summary>
    private static string[] DialogTree(string root)
    {
        string[] folders = ["Ambient", "Archive 2", "Archive 10", "Drafts", ".cache"];
        foreach (var f in folders)
            Directory.CreateDirectory(Path.Combine(root, f));
        var files = new (string Name, int Size)[]
        {
            ("Evening Descent.zup", 5_400_000), ("Morning Rise.zup", 2_100_000), ("Deep Rest 2.zup", 880_000),
            ("Deep Rest 10.zup", 12_300_000), ("notes.txt", 1_200), ("cover.png", 64_000), (".hidden.zup", 10),
        };
        foreach (var (name, size) in files)
        {
            using var s = File.Create(Path.Combine(root, name));
            // Sets the size without writing any content, so the larger files cost next to no time.
            s.SetLength(size);
        }
        return folders;
    }

    /// <summary>
    /// Runs once per dialog mode. Keys are scheduled by poll number before the dialog opens,
    /// because the call that opens it does not return until it has been answered. One outer step
    /// therefore covers the whole dialog, and the results are checked afterwards.
    /// </summary>
    [WindowTheory]
    [InlineData(FileDialogMode.OpenFile, "ui-dialog-open")]
    [InlineData(FileDialogMode.OpenFiles, "ui-dialog-open-several")]
    [InlineData(FileDialogMode.SaveFile, "ui-dialog-save")]
    public void Each_file_dialog_is_drawn_over_the_window_and_answers_before_its_call_returns(FileDialogMode mode, string screenshot)
    {
        // Part of a fresh GUID keeps runs from sharing a folder, which matters because it is
        // deleted at the end.
        var root = Path.Combine(Path.GetTempPath(), "sombrix-dialog-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        try
        {
            DialogTree(root);
            using var window = TestWindow.Open(engine => BuildForm(engine), 1280, 720);
            // The form before any dialog is the picture that the dialog's screenshot is compared
            // with.
            var form = window.Frame(frames: 2);
            var script = new PollScript(window.Host.Input);
            window.Engine.InputSource = script;
            var input = window.Host.Input;
            var path = Path.Combine(TestWindow.ScreenshotFolder, screenshot + ".png");
            // A picture left by an earlier run would satisfy the File.Exists check below even if
            // none was taken now.
            if (File.Exists(path))
                File.Delete(path);
            // In the dialog: choose something so the picture shows a selection, take it, then answer.
            script.At(3, () => input.Press(Key.DownArrow));
            script.At(4, () => input.Release(Key.DownArrow));
            script.At(5, () => { input.Press(Key.LeftShift); input.Press(Key.End); });
            script.At(6, () => { input.Release(Key.End); input.Release(Key.LeftShift); });
            if (mode == FileDialogMode.OpenFiles)
            {
                // The letters lead to the first name starting with \"de\", Deep Rest 2.zup;
                // \"Drafts\" does not match. Shift with the down arrow then extends the selection
                // to the next file, Deep Rest 10.zup, which follows only if numbers are ordered by
                // value.
                script.At(7, () => input.Type("de"));
                script.At(8, () => { input.Press(Key.LeftShift); input.Press(Key.DownArrow); });
                script.At(9, () => { input.Release(Key.DownArrow); input.Release(Key.LeftShift); });
            }
            else if (mode == FileDialogMode.OpenFile)
            {
                // Evening Descent.zup is the only entry starting with this letter.
                script.At(7, () => input.Type("e"));
            }
            // Taken after the last selection key and two polls before the answer, so the dialog is
            // still open with its selection showing.
            script.At(12, () => window.Window.RequestScreenshot(path));
            // Enter accepts the selection in both open modes, while the save dialog is cancelled
            // with Escape, so each way of ending a dialog is covered.
            script.At(14, () => input.Press(mode == FileDialogMode.SaveFile ? Key.Escape : Key.Enter));

            var calls = 0;
            // Holds the number of callbacks at the moment the dialog call came back. It stays -1
            // if the posted action fails or does not get that far, which tells this apart from a
            // call that returned without an answer.
            var callsWhenItReturned = -1;
            var answer = (Canceled: true, Paths: (string[]?)null);
            // What the dispatcher runs may not assert (it only logs a failure): note, assert after.
            window.Engine.Dispatcher.Post(() =>
            {
                // The single-file callbacks give one path or null. It is wrapped in an array, with
                // null kept as null, so one variable serves the three modes.
                switch (mode)
                {
                    case FileDialogMode.OpenFile:
                        NativeFileDialog.OpenFilePanel("Load Session", root, ["zup"], (c, p) => { calls++; answer = (c, p is null ? null : [p]); });
                        break;
                    case FileDialogMode.OpenFiles:
                        NativeFileDialog.OpenMultipleFilesPanel("Add Session(s) for Wifi Transfer", root, ["zup"], (c, p) => { calls++; answer = (c, p); });
                        break;
                    default:
                        NativeFileDialog.SaveFilePanel("Save file Title", "", root, "New Session", ["zup"], (c, p) => { calls++; answer = (c, p is null ? null : [p]); });
                        break;
                }
                callsWhenItReturned = calls;
            });
            window.Window.Step();
            // The script presses Enter or Escape at poll 14 without releasing it; letting go here
            // keeps it from being held in the frames that follow.
            input.ReleaseAll();
            // One callback by the time of the return shows that the answer came first, and the
            // total checked next shows that it did not come again.
            Assert.Equal(1, callsWhenItReturned);
            Assert.Equal(1, calls);
            Assert.True(File.Exists(path), "no picture was taken while the dialog was open");
            var drawn = new Texture2D(1, 1);
            Assert.True(drawn.LoadImage(File.ReadAllBytes(path)));
            // The comparison below reads both pictures at the same coordinates, so their sizes
            // have to agree first.
            Assert.Equal((form.Width, form.Height), (drawn.Width, drawn.Height));
            // The dialog covers most of the form: far more than a caret or a hover changes.
            var changed = 0;
            // Every second pixel in both directions is enough: 1280 × 720 / 4 = 230,400 samples,
            // of which more than a quarter, 57,600, must differ.
            for (var y = 0; y < form.Height; y += 2)
            {
                for (var x = 0; x < form.Width; x += 2)
                {
                    var (a, b) = (form.At(x, y), drawn.At(x, y));
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30)
                        changed++;
                }
            }
            Assert.True(changed > form.Width * form.Height / 4 / 4, $"only {changed} of {form.Width * form.Height / 4} pixels differ from the form behind the dialog");
            switch (mode)
            {
                case FileDialogMode.OpenFile:
                    Assert.Equal([Path.Combine(root, "Evening Descent.zup")], answer.Paths!);
                    break;
                case FileDialogMode.OpenFiles:
                    Assert.Equal([Path.Combine(root, "Deep Rest 2.zup"), Path.Combine(root, "Deep Rest 10.zup")], answer.Paths!);
                    break;
                default:
                    Assert.True(answer.Canceled);
                    break;
            }
            // The window goes on as before.
            window.Frame(frames: 2);
        }
        finally
        {
            // The window is declared inside the try block, so it is already disposed when the
            // folder is removed.
            Directory.Delete(root, recursive: true);
        }
    }
}
