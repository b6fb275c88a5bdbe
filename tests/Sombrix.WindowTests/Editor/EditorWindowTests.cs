using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Editor;

/// <summary>The authoring tool's window, driven by real X events as a person would, at the editor's 20 fps.</summary>
[Collection(WindowCollection.Name)]
public class EditorWindowTests
{
    private const string Title = "DizuravIrazi editor test";

    private static TestWindow OpenEditor(int width = 1280, int height = 800, float scale = 1)
    {
        return TestWindow.Open(engine =>
        {
            CurrentSessionModel.ResetForTests();
            Program.Configure(engine, new AuthoringFolders(engine.Folders));
            EditorScene.Create(engine, scale);
        }, width, height, pacedFrameRate: 20, title: Title, productName: "DizuravIrazi");
    }

    [WindowFact("xdotool")]
    public void Screens_at_scale_1_and_1_5()
    {
        using (var window = OpenEditor())
        {
            window.Frame("editor-empty", frames: 4);
            var id = XEvents.FindWindow(Title);
            XEvents.XDoToolWhileRunning(window, "mousemove", "--window", id, "640", "400");
            XEvents.XDoToolWhileRunning(window, "key", "ctrl+n");
            window.Frame("editor-general", frames: 4);
        }
        using (var window = OpenEditor(scale: 1.5f))
        {
            var id = XEvents.FindWindow(Title);
            XEvents.XDoToolWhileRunning(window, "mousemove", "--window", id, "640", "400");
            XEvents.XDoToolWhileRunning(window, "key", "ctrl+n");
            window.Frame("editor-general-1.5", frames: 4);
        }
    }
}
