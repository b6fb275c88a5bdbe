using System.Numerics;
using Raylib_cs;
using Sombrix.Platform.Raylib.Text;
using Sombrix.Platform.Rendering;
using Color = Sombrix.Platform.Runtime.Color;
using RlColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RlBlend = Raylib_cs.BlendMode;

namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>Paints a canvas's command list with raylib's 2D calls, into the window or a render texture.</summary>
/// <remarks>Frame thread only; allocation-free once the clip stack has grown.</remarks>
internal sealed class CanvasPainter(FontAtlas font, TextureCache textures)
{
    // Into a transparent render texture, colour must be stored premultiplied and alpha must not be
    // multiplied by itself: rgb = src·a + dst·(1 − a), alpha = src + dst·(1 − a).
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private Rect[] _clips = new Rect[8];
    private int _clipCount;

    /// <summary>Paints <paramref name="commands"/> over a <paramref name="width"/> × <paramref name="height"/> pixel area.</summary>
    /// <param name="intoTexture">True inside <c>BeginTextureMode</c>: the result is premultiplied.</param>
    /// <param name="opacity">Multiplies every command's alpha (0 to 1).</param>
    /// <param name="area">Paints only inside this part of the area (its scissor is left to the caller to end).</param>
    public void Paint(CanvasCommandList commands, int width, int height, bool intoTexture, float opacity = 1, Rect? area = null)
    {
        _clipCount = 0;
        var full = area ?? new Rect(0, 0, width, height);
        if (intoTexture)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib_cs.Raylib.BeginBlendMode(RlBlend.CustomSeparate);
        }
        else
        {
            Raylib_cs.Raylib.BeginBlendMode(RlBlend.Alpha);
        }
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var c in commands.Commands)
        {
            var color = c.Color.WithAlpha(c.Color.A * opacity);
            switch (c.Kind)
            {
                case CanvasCommandKind.FillRect:
                    Raylib_cs.Raylib.DrawRectangleRec(ToRl(c.Rect), ToRl(color));
                    break;
                case CanvasCommandKind.FillRoundedRect:
                    Raylib_cs.Raylib.DrawRectangleRounded(ToRl(c.Rect), Roundness(c.Rect, c.Radius), 0, ToRl(color));
                    break;
                case CanvasCommandKind.StrokeRect:
                    Raylib_cs.Raylib.DrawRectangleLinesEx(ToRl(c.Rect), c.Thickness, ToRl(color));
                    break;
                case CanvasCommandKind.StrokeRoundedRect:
                {
                    // raylib strokes outside the rectangle; ours lies inside it, like StrokeRect.
                    var t = c.Thickness;
                    var inner = c.Rect.Inset(t);
                    if (inner.Width > 0 && inner.Height > 0)
                        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(ToRl(inner), Roundness(inner, MathF.Max(0, c.Radius - t)), 0, t, ToRl(color));
                    break;
                }
                case CanvasCommandKind.Image when c.Texture is not null:
                {
                    var gpu = textures.Get(c.Texture, repeat: false);
                    var source = new Rectangle(c.Uv.X * gpu.Width, c.Uv.Y * gpu.Height, c.Uv.Width * gpu.Width, c.Uv.Height * gpu.Height);
                    Raylib_cs.Raylib.DrawTexturePro(gpu, source, ToRl(c.Rect), Vector2.Zero, 0, ToRl(color));
                    break;
                }
                case CanvasCommandKind.Text when c.Text is not null:
                    TextPainter.Draw(font, c.Text, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, color, c.Alignment, c.Rect.Width);
                    break;
                case CanvasCommandKind.PushClip:
                {
                    var outer = _clipCount > 0 ? _clips[_clipCount - 1] : full;
                    var clip = Rect.Intersect(outer, c.Rect);
                    if (_clipCount == _clips.Length)
                        Array.Resize(ref _clips, _clips.Length * 2);
                    _clips[_clipCount++] = clip;
                    Scissor(clip);
                    break;
                }
                case CanvasCommandKind.PopClip:
                    if (_clipCount > 0)
                        _clipCount--;
                    if (_clipCount > 0)
                        Scissor(_clips[_clipCount - 1]);
                    else if (area is not null)
                        Scissor(full);
                    else
                        Raylib_cs.Raylib.EndScissorMode();
                    break;
            }
        }
        if (_clipCount > 0)
        {
            if (area is not null)
                Scissor(full);
            else
                Raylib_cs.Raylib.EndScissorMode();
        }
        Raylib_cs.Raylib.EndBlendMode();
    }

    internal static void Scissor(Rect clip)
    {
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.Right), y1 = (int)MathF.Ceiling(clip.Bottom);
        Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static float Roundness(Rect rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
    }

    internal static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
