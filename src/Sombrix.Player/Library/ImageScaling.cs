namespace Sombrix.Player.Library;

/// <summary>Shrinks pictures for the list: an area average over premultiplied colours, so edges of transparent icons do not darken.</summary>
/// <remarks>Thread-safe; allocates only the result.</remarks>
public static class ImageScaling
{
    /// <summary>The picture itself when its longer side is at most <paramref name="maxSide"/>, else a copy scaled down to it, keeping the aspect.</summary>
    public static Thumbnail Fit(Thumbnail source, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        var longer = Math.Max(source.Width, source.Height);
        if (longer <= maxSide)
            return source;
        var scale = (double)maxSide / longer;
        var width = Math.Clamp((int)Math.Round(source.Width * scale), 1, maxSide);
        var height = Math.Clamp((int)Math.Round(source.Height * scale), 1, maxSide);
        return new Thumbnail(width, height, Shrink(source, width, height));
    }

    private static byte[] Shrink(Thumbnail source, int width, int height)
    {
        var result = new byte[width * height * 4];
        var src = source.Rgba;
        var sw = source.Width;
        var sh = source.Height;
        for (var y = 0; y < height; y++)
        {
            var y0 = (int)((long)y * sh / height);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sh / height));
            for (var x = 0; x < width; x++)
            {
                var x0 = (int)((long)x * sw / width);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sw / width));
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * sw * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = row + sx * 4;
                        var alpha = src[i + 3];
                        r += src[i] * alpha;
                        g += src[i + 1] * alpha;
                        b += src[i + 2] * alpha;
                        a += alpha;
                    }
                }
                var o = (y * width + x) * 4;
                var count = (long)(x1 - x0) * (y1 - y0);
                if (a > 0)
                {
                    result[o] = (byte)((r + a / 2) / a);
                    result[o + 1] = (byte)((g + a / 2) / a);
                    result[o + 2] = (byte)((b + a / 2) / a);
                }
                result[o + 3] = (byte)((a + count / 2) / count);
            }
        }
        return result;
    }
}
