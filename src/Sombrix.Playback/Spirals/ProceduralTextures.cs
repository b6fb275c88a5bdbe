using Sombrix.Platform.Imaging;

namespace Sombrix.Playback.Spirals;

/// <summary>Textures the visuals draw with, made in code once per process (no picture files).</summary>
/// <remarks>Shared and never changed after they are made; made on first use, on any thread.</remarks>
public static class ProceduralTextures
{
    private static readonly Lazy<Texture2D> s_softLine = new(() => Make("soft line", 8, 64, (_, v) => (1f, Across(v))));

    private static readonly Lazy<Texture2D> s_glowStripe = new(() => Make("glow stripe", 256, 64, (u, v) =>
    {
        var d = (u - 0.5f) / 0.12f;
        var stripe = MathF.Exp(-d * d);
        return (0.35f + 0.65f * stripe, Across(v) * (0.45f + 0.55f * stripe));
    }));

    private static readonly Lazy<Texture2D> s_clouds = new(() => Make("clouds", 256, 256, (u, v) =>
    {
        var n = 0f;
        var amp = 0.5f;
        var period = 4;
        for (var octave = 0; octave < 5; octave++)
        {
            n += amp * TilingNoise(u * period, v * period, period, octave);
            amp *= 0.5f;
            period *= 2;
        }
        var cover = Math.Clamp((n - 0.42f) * 2.4f, 0, 1);
        cover = cover * cover * (3 - 2 * cover);
        return (0.45f + 0.55f * cover, cover);
    }));

    /// <summary>A line's cross-section: white, opaque in the middle, fading softly to both edges (v across the line).</summary>
    public static Texture2D SoftLine => s_softLine.Value;

    /// <summary>One glowing stripe per repeat along u over a faint glow, with the soft line's edges across v.</summary>
    public static Texture2D GlowStripe => s_glowStripe.Value;

    /// <summary>Soft cloud cover: fractal value noise that tiles in both directions, the cover as alpha and (lighter) as grey.</summary>
    public static Texture2D Clouds => s_clouds.Value;

    /// <summary>Makes every texture now (about 20 ms of work, most of it the clouds), so no scene build waits for one.</summary>
    public static void Prepare()
    {
        _ = SoftLine;
        _ = GlowStripe;
        _ = Clouds;
    }

    private static float Across(float v)
    {
        var d = (v - 0.5f) * 2;
        return MathF.Max(0, 1 - d * d * d * d);
    }

    private static Texture2D Make(string name, int width, int height, Func<float, float, (float Value, float Alpha)> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (value, alpha) = pixel((x + 0.5f) / width, (y + 0.5f) / height);
                var i = 4 * (y * width + x);
                var c = (byte)Math.Clamp(value * 255 + 0.5f, 0, 255);
                rgba[i] = rgba[i + 1] = rgba[i + 2] = c;
                rgba[i + 3] = (byte)Math.Clamp(alpha * 255 + 0.5f, 0, 255);
            }
        }
        var texture = new Texture2D(width, height) { Name = name };
        texture.SetPixels(width, height, rgba);
        return texture;
    }

    /// <summary>Smooth value noise on a grid of <paramref name="period"/> cells that wraps at the period.</summary>
    private static float TilingNoise(float x, float y, int period, int seed)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float H(int a, int b)
        {
            a = ((a % period) + period) % period;
            b = ((b % period) + period) % period;
            var h = (uint)(a * 374761393 + b * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
        var top = H(xi, yi) + (H(xi + 1, yi) - H(xi, yi)) * fx;
        var bottom = H(xi, yi + 1) + (H(xi + 1, yi + 1) - H(xi, yi + 1)) * fx;
        return top + (bottom - top) * fy;
    }
}
