using System.Numerics;
using Sombrix.Platform.Imaging;
using static Sombrix.Platform.UI.IconShapes;

namespace Sombrix.Platform.UI;

/// <summary>
/// The toolkit's small pictures (check mark, folder, file, parent folder, home, close), drawn in
/// code as white shapes on transparent ground with smooth edges, to be tinted when drawn.
/// </summary>
/// <remarks>Made once per process on first use; any thread. Do not change their pixels.</remarks>
public static class UIIcons
{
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
}
