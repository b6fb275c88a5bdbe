using Sombrix.Platform.UI;

namespace Sombrix.Platform.Raylib.UI;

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
