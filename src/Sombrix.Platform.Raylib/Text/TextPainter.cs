using System.Numerics;
using System.Text;
using Raylib_cs;
using Sombrix.Platform.Rendering;
using Color = Sombrix.Platform.Runtime.Color;

namespace Sombrix.Platform.Raylib.Text;

/// <summary>
/// Emits the glyph quads of a text into raylib's batch, in text space: pixels, origin at the
/// first line's top-left, y down. 3D text pushes a matrix that maps text space into the scene.
/// </summary>
/// <remarks>Frame thread only; allocation-free.</remarks>
internal static class TextPainter
{
    /// <summary>Draws <paramref name="text"/> with its lines aligned inside <paramref name="boxWidth"/>.</summary>
    public static void Draw(FontAtlas atlas, ReadOnlySpan<char> text, Vector2 origin, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.Left, float boxWidth = 0)
    {
        if (text.IsEmpty || fontSize <= 0 || color.A <= 0)
            return;
        atlas.EnsureGlyphs(text);
        var scale = fontSize / atlas.BaseSize;
        var pad = atlas.Padding;
        var texture = atlas.Texture;
        float texW = texture.Width, texH = texture.Height;
        var lineHeight = atlas.LineHeight(fontSize);
        var (r, g, b, a) = color.ToBytes();

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // A glyph cell is one font size tall; the line's extra height goes half above and half
        // below it, so a line centred in a box looks centred.
        var y = origin.Y + (lineHeight - fontSize) / 2;
        var lineStart = 0;
        while (lineStart <= text.Length)
        {
            var rest = text[lineStart..];
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            var x = origin.X;
            if (alignment != TextAlignment.Left)
            {
                var width = LineWidth(atlas, line, scale);
                x += alignment == TextAlignment.Center ? (boxWidth - width) / 2 : boxWidth - width;
            }
            foreach (var rune in line.EnumerateRunes())
            {
                var c = rune.Value;
                if (c < 32)
                    continue;
                var glyph = atlas.GetGlyph(c);
                if (c != ' ' && glyph.Source.Width > 0)
                {
                    var src = glyph.Source;
                    float x0 = x + (glyph.OffsetX - pad) * scale, y0 = y + (glyph.OffsetY - pad) * scale;
                    float x1 = x0 + (src.Width + 2 * pad) * scale, y1 = y0 + (src.Height + 2 * pad) * scale;
                    float u0 = (src.X - pad) / texW, v0 = (src.Y - pad) / texH;
                    float u1 = (src.X + src.Width + pad) / texW, v1 = (src.Y + src.Height + pad) / texH;
                    Rlgl.Color4ub(r, g, b, a);
                    Rlgl.Normal3f(0, 0, 1);
                    Rlgl.TexCoord2f(u0, v0);
                    Rlgl.Vertex3f(x0, y0, 0);
                    Rlgl.TexCoord2f(u0, v1);
                    Rlgl.Vertex3f(x0, y1, 0);
                    Rlgl.TexCoord2f(u1, v1);
                    Rlgl.Vertex3f(x1, y1, 0);
                    Rlgl.TexCoord2f(u1, v0);
                    Rlgl.Vertex3f(x1, y0, 0);
                }
                x += glyph.Advance * scale;
            }
            if (end < 0)
                break;
            lineStart += end + 1;
            y += lineHeight;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static float LineWidth(FontAtlas atlas, ReadOnlySpan<char> line, float scale)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value >= 32)
                width += atlas.GetGlyph(rune.Value).Advance * scale;
        }
        return width;
    }
}
