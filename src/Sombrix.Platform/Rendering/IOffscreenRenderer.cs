using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Rendering;

/// <summary>
/// Draws an engine's loaded scenes into a picture instead of the window: previews of scene
/// content made in a private engine (the window host implements it; reach it through
/// <c>engine.Renderer as IOffscreenRenderer</c>).
/// </summary>
/// <remarks>Frame thread of the window only.</remarks>
public interface IOffscreenRenderer
{
    /// <summary>
    /// Draws every loaded scene of <paramref name="scenes"/> as its cameras see it (the first
    /// ones' screen-space canvases on top) into a new <paramref name="width"/> × <paramref name="height"/>
    /// opaque picture, top row first. <paramref name="scenes"/> may be another engine than the window's.
    /// </summary>
    Texture2D RenderToTexture(Engine scenes, int width, int height);
}
