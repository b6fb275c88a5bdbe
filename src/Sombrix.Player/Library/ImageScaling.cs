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
        // Every source pixel adds to the one target pixel it falls in (x · width / source width).
        var sw = source.Width;
        var sh = source.Height;
        var src = source.Rgba;
        var result = new byte[width * height * 4];
        var sums = new long[width * 4];
        var counts = new int[width];
        var row = 0;
        for (var sy = 0; sy < sh; sy++)
        {
            var target = (int)((long)sy * height / sh);
            if (target != row)
            {
                Flush(result, sums, counts, row, width);
                row = target;
            }
            var line = sy * sw * 4;
            for (var sx = 0; sx < sw; sx++)
            {
                var i = line + sx * 4;
                var t = (int)((long)sx * width / sw);
                var alpha = src[i + 3];
                sums[t * 4] += src[i] * alpha;
                sums[t * 4 + 1] += src[i + 1] * alpha;
                sums[t * 4 + 2] += src[i + 2] * alpha;
                sums[t * 4 + 3] += alpha;
                counts[t]++;
            }
        }
        Flush(result, sums, counts, row, width);
        return result;
    }

    private static void Flush(byte[] result, long[] sums, int[] counts, int row, int width)
    {
        for (var x = 0; x < width; x++)
            Store(result, (row * width + x) * 4, sums[x * 4], sums[x * 4 + 1], sums[x * 4 + 2], sums[x * 4 + 3], counts[x]);
        Array.Clear(sums);
        Array.Clear(counts);
    }

    /// <summary>One target pixel from sums of premultiplied colours and alpha over <paramref name="count"/> source pixels.</summary>
    internal static void Store(byte[] output, int at, long r, long g, long b, long a, int count)
    {
        if (count == 0)
            return;
        if (a > 0)
        {
            output[at] = (byte)((r + a / 2) / a);
            output[at + 1] = (byte)((g + a / 2) / a);
            output[at + 2] = (byte)((b + a / 2) / a);
        }
        output[at + 3] = (byte)((a + count / 2) / count);
    }
}
