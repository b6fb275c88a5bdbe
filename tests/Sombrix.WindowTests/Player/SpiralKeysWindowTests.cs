using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Playback.Spirals;
using Sombrix.Player.Shell;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Player;

/// <summary>The built-in session in the player's window, its spirals stepped by real key presses.</summary>
[Collection(WindowCollection.Name)]
public class SpiralKeysWindowTests
{
    private const string Title = "Sombrix spiral keys test";

    [WindowFact("xdotool")]
    public void The_arrow_keys_step_the_spirals_and_leave_them_alone_while_the_menu_is_open()
    {
        using var window = TestWindow.Open(e =>
        {
            Sombrix.Player.Program.RegisterScenes(e);
            Sombrix.Player.Program.StartScenes(e, BuiltInSessionScene.SceneName);
        }, 1280, 720, title: Title);
        window.Frame(frames: 150);
        var id = XEvents.FindWindow(Title);
        // Without a window manager the keyboard goes to the window under the pointer.
        XEvents.XDoToolWhileRunning(window, "mousemove", "--window", id, "640", "80");
        var changer = window.Engine.Scenes.FindObjectOfType<SpiralChanger>()!;
        string Shown() => changer.spirals[changer.activechild].Name;
        void Key(string key)
        {
            XEvents.XDoToolWhileRunning(window, "key", "--delay", "60", key);
            window.Frame(frames: 40); // the faded change takes a quarter of a second
        }
        Assert.Equal(SpiralList.Default, Shown());

        Key("Right");
        Assert.Equal(SpiralList.Names[1], Shown());
        window.Frame("session-second-spiral", frames: 60);
        Key("Left");
        Key("Left");
        Assert.Equal(SpiralList.Names[^1], Shown());

        var menu = window.Engine.Scenes.FindObjectOfType<MenuManager>()!;
        menu.OpenMenu();
        window.Frame(frames: 40);
        Assert.True(menu.IsMenuOpen);
        Key("Right");
        Assert.Equal(SpiralList.Names[^1], Shown());
    }
}
