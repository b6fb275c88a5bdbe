using System.Runtime.CompilerServices;
using Sombrix.Platform.Imaging;

namespace Sombrix.DizuravIrazi.Views.Pictures;

/// <summary>
/// Small copies of the session's pictures for the grid: fifty 12-megapixel pictures drawn as
/// they are would each go to the graphics memory at full size, and mipmapped.
/// </summary>
/// <remarks>Frame thread only. One thumbnail per picture texture, kept as long as the texture lives.</remarks>
public static class PictureThumbnails
{
    /// <summary>Longest side of a thumbnail in pixels.</summary>
    public const int Size = 192;

    private static readonly ConditionalWeakTable<Texture2D, Sprite> s_cache = new();

    /// <summary>A picture of at most <see cref="Size"/> pixels a side with the same name; small pictures are used as they are.</summary>
    public static Sprite For(Sprite picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var source = picture.Texture;
        if (source.Width <= Size && source.Height <= Size)
            return picture;
        if (s_cache.TryGetValue(source, out var cached) && cached.Name == picture.Name)
            return cached;
        var thumbnail = Sprite.Whole(Shrink(source), picture.Name);
        s_cache.AddOrUpdate(source, thumbnail);
        return thumbnail;
    }

    // A box filter over whole blocks of the source: every source pixel counts once.
    internal static Texture2D Shrink(Texture2D source, int maxSide = Size)
    {
        var step = (int)Math.Ceiling(Math.Max(source.Width, source.Height) / (double)maxSide);
        var w = Math.Max(1, source.Width / step);
        var h = Math.Max(1, source.Height / step);
        var src = source.Pixels;
        var dst = new byte[w * h * 4];
        var sourceWidth = source.Width;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var sy = y * step; sy < (y + 1) * step; sy++)
                {
                    var row = (sy * sourceWidth + x * step) * 4;
                    for (var i = 0; i < step * 4; i += 4)
                    {
                        r += src[row + i];
                        g += src[row + i + 1];
                        b += src[row + i + 2];
                        a += src[row + i + 3];
                    }
                }
                var n = step * step;
                var d = (y * w + x) * 4;
                dst[d] = (byte)(r / n);
                dst[d + 1] = (byte)(g / n);
                dst[d + 2] = (byte)(b / n);
                dst[d + 3] = (byte)(a / n);
            }
        }
        var texture = new Texture2D(w, h) { Name = source.Name };
        texture.SetPixels(w, h, dst);
        return texture;
    }
}
