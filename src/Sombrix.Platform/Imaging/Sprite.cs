using System.Drawing;
using System.Numerics;

namespace Sombrix.Platform.Imaging;

/// <summary>
/// A picture to show: a rectangle of a <see cref="Texture2D"/> with a pivot, and a name (for
/// subliminal pictures, the file name).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectangleF rect, Vector2 pivot, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = name;
    }

    public Texture2D Texture { get; }

    /// <summary>The part of the texture shown, in pixels.</summary>
    public RectangleF Rect { get; }

    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 Pivot { get; }

    public string Name { get; set; }

    /// <summary>The whole texture, pivot at its lower-left corner.</summary>
    public static Sprite Whole(Texture2D texture, string name = "") =>
        new(texture, new RectangleF(0, 0, texture.Width, texture.Height), Vector2.Zero, name);
}
