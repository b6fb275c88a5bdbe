/*
 * Tests the in-session menu of the built-in session by mouse, by keys and by headset gaze, and the
 * layout of two hint panels. The mouse and keyboard tests share Run, which opens the player on
 * that session, waits until the view is clear and sends input with xdotool while the window keeps
 * running. Both end by quitting to the hub. The hint test needs no session: it renders one panel
 * and measures its pixels. The gaze test scripts a headset instead of X input and lets a dwell
 * press the button.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Shell;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Player;

/// <summary>The built-in session in the player's window, its menu driven by real X events.</summary>
[Collection(WindowCollection.Name)]
public class SessionMenuWindowTests
{
    private const string Title = "Sombrix menu test";

    /// <summary>
    /// Owns the window of one test. The constructor's order matters: Move needs both the open
    /// window and its X id, and the menu can be found only once the session scene is loaded.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public Run()
        {
            Window = TestWindow.Open(e =>
            {
                Sombrix.Player.Program.RegisterScenes(e);
                Sombrix.Player.Program.StartScenes(e, BuiltInSessionScene.SceneName);
            }, 1280, 720, title: Title);
            // The fader clears the view in the first seconds.
            Window.Frame(frames: 150);
            Id = XEvents.FindWindow(Title);
            // Without a window manager the keyboard goes to the window under the pointer.
            Move(new Vector2(640, 80));
            Menu = Window.Engine.Scenes.FindObjectOfType<MenuManager>()!;
        }

        public TestWindow Window { get; }

        public string Id { get; }

        public MenuManager Menu { get; }

        public Engine Engine => Window.Engine;

        public void X(params string[] args) => XEvents.XDoToolWhileRunning(Window, args);

        public void Move(Vector2 pixel) =>
            X("mousemove", "--window", Id, ((int)pixel.X).ToString(), ((int)pixel.Y).ToString());

        public void Key(string key) => X("key", "--delay", "60", key);

        public void Wait(int frames) => Window.Frame(frames: frames);

        /// <summary>
        /// Finds a component by its object's name. The name must exist in the loaded scenes: a
        /// missing object fails here with a null reference, a missing component only where the
        /// result is used.
        /// </summary>
        public T Element<T>(string name)
            where T : Component => Engine.Scenes.Find(name)!.GetComponent<T>()!;

        /// <summary>The window pixel at the centre of a widget of the menu panel.</summary>
        public Vector2 PixelOf(Component widget, float across = 0.5f) => PlayerWalk.PixelOf(Engine, widget, across);

        /// <summary>
        /// Moves first and lets a few frames pass, so that the pointer is on the widget before the
        /// button goes down.
        /// </summary>
        public void ClickOn(Component widget)
        {
            Move(PixelOf(widget));
            Wait(4);
            X("click", "1");
        }

        /// <summary>
        /// Steps up to 300 frames for the hub; a scene that is absent counts as not loaded yet. The
        /// quit check then makes sure that quitting a session leaves the program running.
        /// </summary>
        public void AssertBackInTheHub()
        {
            for (var i = 0; i < 300 && Engine.Scenes.GetSceneByName("hub") is not { IsLoaded: true }; i++)
                Window.Window.Step();
            Assert.True(Engine.Scenes.GetSceneByName("hub") is { IsLoaded: true }, "the session did not return to the hub");
            Assert.False(Engine.Application.IsQuitRequested);
        }

        public void Dispose() => Window.Dispose();
    }

    [WindowFact("xdotool")]
    public void By_mouse_Escape_opens_the_menu_a_click_changes_the_spiral_realigns_and_quits()
    {
        using var run = new Run();
        var changer = run.Engine.Scenes.FindObjectOfType<SpiralChanger>()!;
        // Only a change from this value is checked later, not which spiral follows, so the test
        // doesn't depend on their order.
        var before = changer.activechild;

        run.Key("Escape");
        run.Wait(40);
        Assert.True(run.Menu.isMenuOpen);
        run.Window.Frame("player-menu-open", frames: 2);

        var next = run.Element<VrUGuiButton>("NextSpiral");
        // Measured after the menu has opened, because the pixel depends on where the panel then
        // stands in the view.
        var at = run.PixelOf(next);
        run.Move(at);
        run.Wait(30);
        var hover = run.Window.Frame("player-menu-gaze-over", frames: 2);
        Assert.Equal(VrUGuiButton.ButtonState.GazeOver, next.currentState);
        // Beside the caption, inside the button.
        var edge = run.PixelOf(next, 0.06f);
        // The colour's channels run from 0 to 1 and the picture's from 0 to 255, hence the
        // scaling; a tolerance of 30 per channel is allowed.
        var c = VrPanel.GazeOverColor;
        Assert.True(hover.At((int)edge.X, (int)edge.Y).Near((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255), 30),
            "the button under the mouse does not show the gaze-over colour: " + hover.At((int)edge.X, (int)edge.Y));

        run.X("click", "1");
        run.Wait(30);
        Assert.NotEqual(before, changer.activechild);

        run.ClickOn(run.Element<VrUGuiButton>("Realign"));
        Assert.True(run.Menu.isRealigning);
        run.Wait(10);
        run.Window.Frame("player-menu-realign-hint", frames: 2);
        // Only a dozen or so frames have passed since realigning began, so this click falls within
        // the safety second and must be ignored. The 70 frames that follow outlast it, and the
        // same click then ends the realignment.
        run.X("click", "1");
        Assert.True(run.Menu.isRealigning, "a click within the safety second counts");
        run.Wait(70);
        run.X("click", "1");
        Assert.False(run.Menu.isRealigning);
        // The menu has to survive the realignment, as Quit is clicked on it next.
        Assert.True(run.Menu.isMenuOpen);

        run.ClickOn(run.Element<VrUGuiButton>("Quit"));
        run.AssertBackInTheHub();
    }

    [WindowFact("xdotool")]
    public void By_keys_alone_Enter_opens_the_menu_arrows_choose_and_Enter_and_Space_activate()
    {
        using var run = new Run();
        var changer = run.Engine.Scenes.FindObjectOfType<SpiralChanger>()!;
        var before = changer.activechild;

        run.Key("Return");
        run.Wait(40);
        Assert.True(run.Menu.isMenuOpen);
        run.Key("Down");
        run.Key("Right");
        // The keys' choice shows up in the same pointer property as the gaze's target, so it can
        // be read there by name.
        Assert.Equal("NextSpiral", ((Component)Staredown.Find(run.Engine)!.currentVrGuiObject!).Name);
        run.Key("space");
        run.Wait(30);
        Assert.NotEqual(before, changer.activechild);

        // Two steps down lead from the spiral button to Realign, which the name check after the
        // realignment confirms.
        run.Key("Down");
        run.Key("Down");
        run.Key("Return");
        Assert.True(run.Menu.isRealigning);
        run.Wait(70);
        run.Key("Return");
        Assert.False(run.Menu.isRealigning);

        // The keys' choice comes back on Realign after the realignment.
        Assert.Equal("Realign", ((Component)Staredown.Find(run.Engine)!.currentVrGuiObject!).Name);
        // The letter s moves the choice as Down does; two presses go from Realign to Quit.
        run.Key("s");
        run.Key("s");
        Assert.Equal("Quit", ((Component)Staredown.Find(run.Engine)!.currentVrGuiObject!).Name);
        run.Key("Return");
        run.AssertBackInTheHub();
    }

    [WindowTheory]
    [InlineData("menu")]
    [InlineData("realign")]
    public void A_hints_words_stand_in_the_middle_of_their_panel(string which)
    {
        // Both are filled in by the start-up callback. LoadNow runs the registered builder at
        // once, so the canvas is set before the first frame is drawn.
        Camera camera = null!;
        Canvas canvas = null!;
        using var w = TestWindow.Open(e =>
        {
            // The panel is created at the origin and the camera stands back from it along Z, 0.5
            // for the menu hint and 0.7 for the realign hint.
            camera = SceneRenderingTests.AddCamera(e, new Vector3(0, 0, which == "menu" ? -0.5f : -0.7f), Color.Black);
            e.Scenes.Register("hint", scene => canvas = (which == "menu" ? MenuHint.CreatePanel(scene, Vector3.Zero) : SessionMenu.CreateRealignHint(scene, Vector3.Zero)).Canvas.RenderCanvas);
            e.Scenes.LoadNow("hint");
        }, 1280, 720);
        var frame = w.Frame("player-" + which + "-hint", frames: 4);

        (int X, int Y) At(float px, float py) => SceneRenderingTests.Screen(camera, canvas.Transform.TransformPoint(canvas.PixelToLocal(new Vector2(px, py))));
        // Opposite corners of the canvas, taken through local and world space to the screen, give
        // the panel's rectangle in the picture.
        var (left, top) = At(0, 0);
        var (right, bottom) = At(canvas.PixelWidth, canvas.PixelHeight);
        // Rows with ink of the words, away from the rounded ends and inside the outline.
        static int Light((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;
        // Sampled at the middle of the panel's width, four pixels below its top edge, where the
        // bare panel is expected. A pixel counts as ink when its mean brightness is more than 80
        // above this.
        var background = Light(frame.At((left + right) / 2, top + 4));
        int? first = null, last = null;
        // One bright pixel is enough for a row, so the inner loop stops there. The first such row
        // is kept and the last one overwritten, which leaves the top and bottom of the text.
        for (var y = top + 4; y < bottom - 4; y++)
        {
            for (var x = left + (right - left) / 6; x < right - (right - left) / 6; x++)
            {
                if (Light(frame.At(x, y)) > background + 80)
                {
                    first ??= y;
                    last = y;
                    break;
                }
            }
        }
        Assert.True(first is not null, "no words on the panel");
        var above = first!.Value - top;
        var below = bottom - last!.Value;
        // The two margins may differ by a thirtieth of the panel's height, but by no less than 2
        // px: a 300 px panel allows 10, a 45 px one allows 2.
        Assert.True(Math.Abs(above - below) <= Math.Max(2, (bottom - top) / 30),
            $"the words stand {above} px below the panel's top and {below} px above its bottom (panel {top}..{bottom})");
    }

    [WindowFact]
    public void On_a_headset_the_gaze_fills_the_ring_on_a_button_and_dwelling_presses_it()
    {
        using var w = TestWindow.Open(e =>
        {
            // A headset the VR manager knows: the pointer is the gaze, with reticle and ring.
            var xr = (Sombrix.Platform.Testing.ScriptedXrLayer)e.Xr;
            // Set up before the scenes start. That the gaze and not the mouse steers the pointer
            // is confirmed by DebugUseMouse below.
            xr.AddDevice("OpenVR", "Vive MV", 90);
            xr.SetLoadedDevice("OpenVR");
            Sombrix.Player.Program.RegisterScenes(e);
            Sombrix.Player.Program.StartScenes(e, BuiltInSessionScene.SceneName);
        }, 1280, 720, headset: true);
        w.Frame(frames: 150);
        var menu = w.Engine.Scenes.FindObjectOfType<MenuManager>()!;
        var pointer = Staredown.Find(w.Engine)!;
        Assert.False(pointer.DebugUseMouse);
        menu.OpenMenu();
        w.Frame(frames: 40);
        Assert.True(menu.isMenuOpen);

        // Turn the head towards "Next spiral".
        var next = w.Engine.Scenes.Find("NextSpiral")!.GetComponent<VrUGuiButton>()!;
        var rect = next.SceneObject.GetComponent<UIRect>()!;
        var canvas = rect.Canvas!;
        // The rectangle's centre is in canvas units; the scale factor turns it into the canvas
        // pixels that PixelToLocal takes.
        var centre = new Vector2(rect.Rect.X + rect.Rect.Width / 2, rect.Rect.Y + rect.Rect.Height / 2) * canvas.ScaleFactor;
        var target = canvas.Transform.TransformPoint(canvas.RenderCanvas.PixelToLocal(centre));
        var head = Camera.Main(w.Engine)!.Transform;
        var look = Maths.LookRotation(target - head.Position, Vector3.UnitY);
        var parentRotation = head.Parent?.Rotation ?? Quaternion.Identity;
        // The node's pose is relative to the head's parent, so the parent's rotation is taken out
        // of the world-space look. If the parent is already turned 90° towards the target, the
        // head's own rotation becomes the identity. The position is passed on unchanged: the head
        // only turns.
        w.Host.Xr.SetNode(Sombrix.Platform.Xr.XrNode.Head, true, head.LocalPosition, Quaternion.Inverse(parentRotation) * look);
        w.Frame(frames: 60);
        Assert.Same(next, pointer.currentVrGuiObject);
        Assert.True(pointer.Pointer!.ActiveSelf, "the reticle is hidden");
        // After 60 frames the dwell must be well under way but not complete, so the press can
        // still be observed.
        Assert.InRange(pointer.gazeProgress, 0.3f, 0.7f);
        w.Frame("player-menu-dwell-ring", frames: 2);

        var changer = w.Engine.Scenes.FindObjectOfType<SpiralChanger>()!;
        // Read before the dwell completes. No click or key follows, so a different spiral after 90
        // more frames must come from the gaze alone.
        var before = changer.activechild;
        w.Frame(frames: 90);
        Assert.NotEqual(before, changer.activechild);
    }
}
