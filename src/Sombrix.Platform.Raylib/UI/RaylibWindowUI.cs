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

/// <summary>Shows the interface's pointer shape (<see cref="UISystem.Cursor"/>) on the window's mouse pointer.</summary>
/// <remarks>Frame thread only, while the window is open.</remarks>
public static class RaylibCursor
{
    /// <summary>Follows <paramref name="system"/>'s pointer shape; the returned action stops it and restores the arrow.</summary>
    public static Action Follow(UISystem system)
    {
        Action<UICursor> show = Show;
        system.OnCursorChanged.AddListener(show);
        return () =>
        {
            system.OnCursorChanged.RemoveListener(show);
            Show(UICursor.Default);
        };
    }

    private static void Show(UICursor cursor) =>
        Raylib_cs.Raylib.SetMouseCursor(cursor == UICursor.Text ? Raylib_cs.MouseCursor.IBeam : Raylib_cs.MouseCursor.Default);
}
