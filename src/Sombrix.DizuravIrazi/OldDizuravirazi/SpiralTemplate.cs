using Sombrix.Platform.Imaging;

namespace Sombrix.DizuravIrazi.OldDizuravirazi;

/// <summary>One choosable spiral: the name a session stores, and its preview picture (made when first shown when left null).</summary>
public sealed class SpiralTemplate
{
    public string name = "";

    public Texture2D? image;

    /// <summary>A preview was asked for once; a window that cannot draw one is not asked again.</summary>
    internal bool previewTried;
}
