using System.Numerics;
using Sombrix.Platform.Imaging;

namespace Sombrix.Platform.UI;

/// <summary>
/// The toolkit's small pictures (check mark, folder, file, parent folder, home, close), drawn in
/// code as white shapes on transparent ground with smooth edges, to be tinted when drawn.
/// </summary>
/// <remarks>Made once per process on first use; any thread. Do not change their pixels.</remarks>
public static class UIIcons
{
    private const int Size = 64;

    private static readonly Lazy<Texture2D> s_check = new(() => Make("check", (p) =>
        Stroke(Polyline(p, new(0.2f, 0.53f), new(0.41f, 0.74f), new(0.8f, 0.29f)), 0.065f)));

    private static readonly Lazy<Texture2D> s_folder = new(() => Make("folder", (p) =>
        MathF.Min(
            RoundedBox(p, new(0.08f, 0.2f), new(0.46f, 0.4f), 0.05f),
            RoundedBox(p, new(0.08f, 0.29f), new(0.92f, 0.82f), 0.06f))));

    private static readonly Lazy<Texture2D> s_file = new(() => Make("file", (p) =>
    {
        var page = RoundedBox(p, new(0.2f, 0.08f), new(0.8f, 0.92f), 0.05f);
        // Positive in the top-right triangle beyond the fold's diagonal.
        var corner = Vector2.Dot(p - new Vector2(0.58f, 0.08f), Vector2.Normalize(new Vector2(1, -1)));
        var flap = MathF.Max(RoundedBox(p, new(0.58f, 0.08f), new(0.8f, 0.3f), 0.01f), corner);
        var body = MathF.Max(MathF.Max(page, corner), -(flap - 0.035f));
        return MathF.Min(body, flap);
    }));

    private static readonly Lazy<Texture2D> s_up = new(() => Make("up", (p) =>
        MathF.Min(
            Stroke(Polyline(p, new(0.24f, 0.52f), new(0.5f, 0.26f), new(0.76f, 0.52f)), 0.055f),
            Stroke(Segment(p, new(0.5f, 0.28f), new(0.5f, 0.8f)), 0.055f))));

    private static readonly Lazy<Texture2D> s_home = new(() => Make("home", (p) =>
    {
        var roof = Stroke(Polyline(p, new(0.12f, 0.5f), new(0.5f, 0.16f), new(0.88f, 0.5f)), 0.055f);
        var body = RoundedBox(p, new(0.26f, 0.44f), new(0.74f, 0.86f), 0.03f);
        var door = RoundedBox(p, new(0.43f, 0.6f), new(0.57f, 0.9f), 0.02f);
        return MathF.Min(roof, MathF.Max(body, -door));
    }));

    private static readonly Lazy<Texture2D> s_close = new(() => Make("close", (p) =>
        MathF.Min(
            Stroke(Segment(p, new(0.28f, 0.28f), new(0.72f, 0.72f)), 0.05f),
            Stroke(Segment(p, new(0.72f, 0.28f), new(0.28f, 0.72f)), 0.05f))));

    public static Texture2D Check => s_check.Value;

    public static Texture2D Folder => s_folder.Value;

    public static Texture2D File => s_file.Value;

    /// <summary>An arrow up: the parent folder.</summary>
    public static Texture2D Up => s_up.Value;

    public static Texture2D Home => s_home.Value;

    public static Texture2D Close => s_close.Value;

    /// <summary>Rasterises a signed distance (negative inside, in units of the icon's side) into a white icon.</summary>
    private static Texture2D Make(string name, Func<Vector2, float> distance)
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

    private static float Stroke(float distance, float halfWidth) => distance - halfWidth;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Polyline(Vector2 p, Vector2 a, Vector2 b, Vector2 c) => MathF.Min(Segment(p, a, b), Segment(p, b, c));

    private static float RoundedBox(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var centre = (min + max) / 2;
        var half = (max - min) / 2 - new Vector2(radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }
}
