using Sombrix.Platform.UI;

namespace Sombrix.Platform.Raylib.UI;

/// <summary>The system clipboard through raylib (GLFW): what input fields cut, copy and paste in a window.</summary>
/// <remarks>Frame thread only, while the window is open.</remarks>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try
        {
            return Raylib_cs.Raylib.GetClipboardText_() ?? "";
        }
        catch (Exception e) when (e is ArgumentException or NullReferenceException)
        {
            // An empty or non-text clipboard comes back as a null pointer.
            return "";
        }
    }

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
