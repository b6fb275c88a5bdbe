using System.Numerics;
using Sombrix.Platform.Imaging;

namespace Sombrix.Platform.UI;

/// <summary>
/// Signed-distance shapes in units of an icon's side (negative inside) and their rasterising into
/// white icons with smooth edges, to be tinted when drawn; shared by every code-drawn icon set.
/// </summary>
public static class IconShapes
{
    /// <summary>Side of every icon in pixels.</summary>
    public const int Size = 64;

    /// <summary>Rasterises a signed distance (negative inside, in units of the icon's side) into a white icon.</summary>
    public static Texture2D Make(string name, Func<Vector2, float> distance)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = distance(new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size)) * Size;
                var a = Math.Clamp(0.5f - d, 0, 1);
                var i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(a * 255);
            }
        }
        var texture = new Texture2D(Size, Size) { Name = "icon-" + name };
        texture.SetPixels(Size, Size, rgba);
        return texture;
    }

    public static float Stroke(float distance, float halfWidth) => distance - halfWidth;

    /// <summary>A circle line of <paramref name="radius"/> round the icon's centre.</summary>
    public static float Ring(Vector2 p, float radius, float halfWidth) => MathF.Abs(Vector2.Distance(p, new(0.5f, 0.5f)) - radius) - halfWidth;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    public static float Polyline(Vector2 p, Vector2 a, Vector2 b, Vector2 c) => MathF.Min(Segment(p, a, b), Segment(p, b, c));

    public static float RoundedBox(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var centre = (min + max) / 2;
        var half = (max - min) / 2 - new Vector2(radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }
}
