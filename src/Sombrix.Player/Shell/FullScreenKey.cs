using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Shell;

/// <summary>F11 switches the player's window between full screen and a window, on the desktop.</summary>
/// <remarks>Frame thread only. Lives in the base scene, so it works on every screen.</remarks>
public sealed class FullScreenKey : Component
{
    public Key ToggleKey = Key.F11;

    protected override void Update()
    {
        if (!Input.GetKeyDown(ToggleKey) || Engine.Xr.IsPresent)
            return;
        var display = Engine.Display;
        display.IsFullScreen = !display.IsFullScreen;
    }
}
