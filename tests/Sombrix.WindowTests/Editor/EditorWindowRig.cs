using System.Numerics;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Storage;
using Sombrix.Platform.UI;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Editor;

/// <summary>
/// The authoring tool in a test window at its 20 fps, with a user folder of its own and its data
/// folder inside it, driven by real X events.
/// </summary>
internal sealed class EditorWindowRig(string title) : IDisposable
{
    private TestWindow? _window;
    private EditorWindow? _editor;

    /// <summary>Where the user's own files lie; the program's data folder is its "data".</summary>
    public TempFolder User { get; } = new();

    public TestWindow Window => _window ?? throw new InvalidOperationException("the editor window is not open");

    public EditorWindow Editor => _editor ?? throw new InvalidOperationException("the editor window is not open");

    /// <summary>The window's X id.</summary>
    public string Id { get; private set; } = "";

    /// <summary>The editor's interface scale: canvas units times this are window pixels.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>
    /// Opens the window (closing one open before) and draws its first frames;
    /// <paramref name="prepare"/> runs after the program is configured, before the editor is built.
    /// </summary>
    public void Open(float scale = 1, int width = 1280, int height = 800, Antialiasing antialiasing = Antialiasing.Always, Action? prepare = null)
    {
        _window?.Dispose();
        Scale = scale;
        _window = TestWindow.Open(engine =>
        {
            CurrentSessionModel.ResetForTests();
            Program.Configure(engine, new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, Path.Combine(User.Path, "data"))));
            prepare?.Invoke();
            _editor = EditorScene.Create(engine, scale);
        }, width, height, antialiasing: antialiasing, pacedFrameRate: 20, title: title, productName: "DizuravIrazi");
        Window.Frame(frames: 3);
        Id = XEvents.FindWindow(title);
    }

    /// <summary>Runs xdotool while the window keeps drawing.</summary>
    public void XDo(params string[] args) => XEvents.XDoToolWhileRunning(Window, args);

    /// <summary>Moves the pointer onto a point of the editor's canvas.</summary>
    public void Point(Vector2 canvasPoint) =>
        XDo("mousemove", "--window", Id, ((int)(canvasPoint.X * Scale)).ToString(), ((int)(canvasPoint.Y * Scale)).ToString());

    /// <summary>Moves the pointer onto the middle of the widget.</summary>
    public void Point(UIElement element) => Point(element.Rect.Center);

    /// <summary>Clicks the widget once, as xdotool clicks (press and release at once).</summary>
    public void Click(UIElement element)
    {
        Point(element);
        XDo("click", "1");
    }

    public void Dispose()
    {
        _window?.Dispose();
        CurrentSessionModel.ResetForTests();
        User.Dispose();
    }
}
