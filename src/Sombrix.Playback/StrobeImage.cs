using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>
/// One overlay image of the strobe: a material whose colour (with its opacity) the strobe sets.
/// The scene draws the material on a quad in front of the view, or of one eye.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class StrobeImage : Component
{
    /// <summary>The material the image is drawn with (shared with its renderer).</summary>
    public Material Material = new("strobe") { Blend = BlendMode.Transparent, TwoSided = true };

    /// <summary>The image's colour; only the opacity changes while the strobe runs.</summary>
    public Color color
    {
        get => Material.Color;
        // A cleared image is left out of drawing by the renderer, so it costs no full-screen pass.
        set => Material.Color = value;
    }
}
