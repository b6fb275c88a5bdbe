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
    private sealed class Recorder : Component
    {
        public readonly StringBuilder Typed = new();
        public bool SawShiftDown;
        public bool SawClick;

        protected override void Update()
        {
            Typed.Append(Input.TypedText);
            SawShiftDown |= Input.GetKeyDown(Key.LeftShift);
            SawClick |= Input.GetButtonDown("Fire1");
        }
    }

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
        XDoTool("keydown", "shift");
        window.Frame(frames: 3);
        Assert.Equal(50, input.MousePosition.X, 1);
        Assert.Equal(60, input.MousePosition.Y, 1);
        Assert.True(input.GetKey(Key.LeftShift));
        Assert.True(recorder.SawShiftDown);
        XDoTool("keyup", "shift");

        XDoTool("mousedown", "1");
        window.Frame(frames: 2);
        Assert.True(input.GetMouseButton(MouseButton.Left));
        XDoTool("mouseup", "1");
        window.Frame(frames: 2);
        Assert.False(input.GetMouseButton(MouseButton.Left));
        Assert.True(recorder.SawClick, "Fire1 follows the left mouse button");

        XDoTool("type", "--delay", "30", "Hi there!");
        window.Frame(frames: 10);
        Assert.Equal("Hi there!", recorder.Typed.ToString());

        // Escape is the program's back key: it must not close the window.
        XDoTool("key", "Escape");
        window.Frame(frames: 2);
        Assert.True(window.Window.Step());
    }
}
