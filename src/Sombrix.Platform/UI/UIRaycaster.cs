using System.Numerics;
using Sombrix.Platform.Runtime;


namespace Sombrix.Platform.UI;

/// <summary>
/// Finds the widgets under a window pixel or along a world ray, front-most first, for pointers
/// that are not the mouse (gaze, a controller's laser). On a canvas's object it looks at that
/// canvas only; elsewhere at every canvas of the engine. Panels in the scene may be flat or
/// curved.
/// </summary>
/// <remarks>
/// Widgets under a group that lets pointing pass through are never found; widgets that cannot
/// be used are found (they block what lies behind them) unless <see cref="IncludeNonInteractable"/>
/// is off, and each hit says whether it can be used. Frame thread only.
/// </remarks>
public sealed class UIRaycaster : Component
{
    /// <summary>Also report widgets that cannot be used.</summary>
    public bool IncludeNonInteractable { get; set; } = true;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the widgets under a window pixel.</summary>
    public void Raycast(Vector2 screenPixel, List<UIRaycastHit> results)
    {
        results.Clear();
        UISystem.For(Engine).RaycastScreen(screenPixel, results, IncludeNonInteractable, GetComponent<UICanvas>());
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the widgets of scene panels along a world ray.</summary>
    public void Raycast(Ray ray, List<UIRaycastHit> results)
    {
        results.Clear();
        UISystem.For(Engine).RaycastWorld(ray, results, IncludeNonInteractable, GetComponent<UICanvas>());
    }
}
