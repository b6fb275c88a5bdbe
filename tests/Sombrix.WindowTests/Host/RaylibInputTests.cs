/*
 * Checks how X events sent by xdotool arrive as engine input, and how a window close request is
 * put to the program. The input tests add a Recorder to the scene, whose Update tallies presses,
 * releases and text frame by frame, and compare its running totals. The first test sends its
 * events and then draws the frames that take them in; the two after it run xdotool while the
 * window draws at 20 fps, so timing against the 50 ms frames matters. The close test uses no
 * Recorder but answers ConfirmClose itself.
 */
using System.Text;
using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Host;

/// <summary>Real X input events, sent with xdotool, as the engine sees them through the window.</summary>
[Collection(WindowCollection.Name)]
public class RaylibInputTests
{
    /// <summary>
    /// Presses and releases are reported for a single frame, so a test that looked only after
    /// drawing several frames would miss them. The totals are never reset, and assertions must
    /// count what earlier steps added.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly StringBuilder Typed = new();
        public bool SawShiftDown;
        public bool SawClick;
        public int LeftDowns;
        public int LeftUps;
        public int Fire1Downs;
        public int DownArrowDowns;
        public int ChordDowns;

        /// <summary>
        /// Each counter grows by at most one per frame, so two presses count as two only if the
        /// engine reports them in separate frames.
        /// </summary>
        protected override void Update()
        {
            LeftDowns += Input.GetMouseButtonDown(MouseButton.Left) ? 1 : 0;
            LeftUps += Input.GetMouseButtonUp(MouseButton.Left) ? 1 : 0;
            Fire1Downs += Input.GetButtonDown("Fire1") ? 1 : 0;
            DownArrowDowns += Input.GetKeyDown(Key.DownArrow) ? 1 : 0;
            // Counts S only if both modifiers are still held in the frame that reports its press;
            // a modifier released too early loses the chord.
            ChordDowns += Input.GetKeyDown(Key.S) && Input.GetKey(Key.LeftControl) && Input.GetKey(Key.LeftShift) ? 1 : 0;
            Typed.Append(Input.TypedText);
            SawShiftDown |= Input.GetKeyDown(Key.LeftShift);
            SawClick |= Input.GetButtonDown("Fire1");
        }
    }

    /// <summary>
    /// Waits for xdotool to finish without drawing, so the caller must draw frames before it checks
    /// the input. A nonzero exit code fails the test with the tool's output.
    /// </summary>
    private static void XDoTool(params string[] args)
    {
        var (code, output) = Requirements.Run("xdotool", args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + ": " + output);
    }

    [WindowFact("xdotool")]
    public void Keys_typed_text_and_the_mouse_reach_the_engine()
    {
        Recorder recorder = null!;
        using var window = TestWindow.Open(engine => recorder = engine.CreateObject("recorder").AddComponent<Recorder>());
        var input = window.Engine.Input;
        window.Frame(frames: 3);
        var id = Requirements.Run("xdotool", "search", "--name", "Sombrix window test").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        // Without a window manager the keyboard goes to the window under the pointer.
        XDoTool("mousemove", "--window", id, "50", "60");
        // Shift stays down across the frames, so both the held state and the recorded press can be
        // checked before it is released.
        XDoTool("keydown", "shift");
        window.Frame(frames: 3);
        Assert.Equal(50, input.MousePosition.X, 1);
        Assert.Equal(60, input.MousePosition.Y, 1);
        Assert.True(input.GetKey(Key.LeftShift));
        Assert.True(recorder.SawShiftDown);
        XDoTool("keyup", "shift");

        // Press and release are sent apart with frames between them, so the button can be seen
        // held and then free.
        XDoTool("mousedown", "1");
        window.Frame(frames: 2);
        Assert.True(input.GetMouseButton(MouseButton.Left));
        XDoTool("mouseup", "1");
        window.Frame(frames: 2);
        Assert.False(input.GetMouseButton(MouseButton.Left));
        Assert.True(recorder.SawClick, "Fire1 follows the left mouse button");

        XDoTool("type", "--delay", "30", "Hi there!");
        // xdotool has already sent all nine characters; these frames take them in.
        window.Frame(frames: 10);
        Assert.Equal("Hi there!", recorder.Typed.ToString());

        // Escape is the program's back key: it must not close the window.
        XDoTool("key", "Escape");
        window.Frame(frames: 2);
        Assert.True(window.Window.Step());
    }

    [WindowFact("xdotool")]
    public void An_instant_click_and_a_quick_tap_count_once_at_20_fps()
    {
        Recorder recorder = null!;
        using var window = TestWindow.Open(engine => recorder = engine.CreateObject("recorder").AddComponent<Recorder>(),
            pacedFrameRate: 20, title: "Sombrix click test");
        window.Frame(frames: 3);
        var id = XEvents.FindWindow("Sombrix click test");
        XDoTool("mousemove", "--window", id, "40", "40");
        window.Frame(frames: 2);

        XEvents.XDoToolWhileRunning(window, "click", "1");
        Assert.Equal((1, 1, 1), (recorder.LeftDowns, recorder.LeftUps, recorder.Fire1Downs));
        // At 120 ms apart the clicks fall in different frames. They add two to the one click
        // counted above, giving three.
        XEvents.XDoToolWhileRunning(window, "click", "--repeat", "2", "--delay", "120", "1");
        Assert.Equal((3, 3), (recorder.LeftDowns, recorder.LeftUps));

        // BackSpace arrives as a key, not as text, so it neither adds to nor removes from the
        // recorded "ab".
        XEvents.XDoToolWhileRunning(window, "key", "a", "b", "BackSpace");
        Assert.Equal("ab", recorder.Typed.ToString());
    }

    [WindowFact("xdotool")]
    public void Presses_faster_than_the_frames_each_count_and_chords_keep_their_modifiers_at_20_fps()
    {
        Recorder recorder = null!;
        using var window = TestWindow.Open(engine => recorder = engine.CreateObject("recorder").AddComponent<Recorder>(),
            pacedFrameRate: 20, title: "Sombrix fast input test");
        window.Frame(frames: 3);
        var id = XEvents.FindWindow("Sombrix fast input test");
        XDoTool("mousemove", "--window", id, "40", "40");
        window.Frame(frames: 2);

        // Two clicks 30 ms apart (a quick double click) are two presses, never one long one.
        for (var i = 1; i <= 3; i++)
        {
            // Both clicks can fall within one 50 ms frame, yet the totals must reach 2, 4 and 6
            // over the three rounds.
            XEvents.XDoToolWhileRunning(window, "click", "--repeat", "2", "--delay", "30", "1");
            Assert.Equal((2 * i, 2 * i), (recorder.LeftDowns, recorder.LeftUps));
        }

        // 22 ms held, 22 ms up: quicker than the frames, slower than a key's own repeat.
        XEvents.XDoToolWhileRunning(window, "key", "--delay", "44", "Down", "Down", "Down", "Down");
        Assert.Equal(4, recorder.DownArrowDowns);

        // With no delay, the whole chord can begin and end inside one frame. Six separate runs
        // must give exactly six.
        for (var i = 0; i < 6; i++)
            XEvents.XDoToolWhileRunning(window, "key", "--delay", "0", "ctrl+shift+s");
        Assert.Equal(6, recorder.ChordDowns);
    }

    [WindowFact("xdotool")]
    public void A_close_request_asks_the_program_which_may_keep_the_window_open()
    {
        using var window = TestWindow.Open(_ => { }, pacedFrameRate: 20, title: "Sombrix close test");
        var app = window.Engine.Application;
        var asked = 0;
        var allow = false;
        // Reads allow at the moment of asking, so changing the variable later changes the answer
        // without a new handler.
        app.ConfirmClose = () =>
        {
            asked++;
            return allow;
        };
        window.Frame(frames: 3);
        var id = XEvents.FindWindow("Sombrix close test");

        XEvents.SendCloseRequest(id);
        var stepsBeforeAsked = 0;
        // The request arrives some time after it is sent, so up to 40 steps, about two seconds,
        // are given for it.
        while (asked == 0 && stepsBeforeAsked++ < 40)
            Assert.True(window.Window.Step(), "a vetoed close keeps the window running");
        Assert.Equal(1, asked);
        for (var i = 0; i < 5; i++)
            Assert.True(window.Window.Step(), "the request is answered once, not again in every frame");
        Assert.Equal(1, asked);
        Assert.False(app.IsQuitRequested);

        // With closing allowed, Step returns false once the request is handled. The total of two
        // means each request was asked about once.
        allow = true;
        XEvents.SendCloseRequest(id);
        var closed = false;
        for (var i = 0; i < 40 && !closed; i++)
            closed = !window.Window.Step();
        Assert.True(closed);
        Assert.Equal(2, asked);
        Assert.True(app.IsQuitRequested);
    }
}
