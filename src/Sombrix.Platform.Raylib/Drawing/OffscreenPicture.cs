using Raylib_cs;
using Sombrix.Platform.Raylib.Text;
using Sombrix.Platform.Runtime;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>One frame of an engine's scenes drawn into a render texture and read back as an opaque picture.</summary>
internal static class OffscreenPicture
{
    public static unsafe Texture2D Render(FontAtlas font, Engine scenes, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var target = RenderTargets.Load(width, height);
        if (target.Id == 0)
            throw new InvalidOperationException("No offscreen picture can be drawn here.");
        try
        {
            using var renderer = new SceneRenderer(font, antialiasing: false);
            using (RenderTargets.Into(target))
                renderer.Draw(scenes, width, height);
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                    Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                // Render textures are stored bottom row first.
                var rgba = new byte[width * height * 4];
                var source = new ReadOnlySpan<byte>(image.Data, rgba.Length);
                var row = width * 4;
                for (var y = 0; y < height; y++)
                    source.Slice((height - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
                // A view is opaque; blending leaves alpha below 1 wherever something translucent was drawn.
                for (var i = 3; i < rgba.Length; i += 4)
                    rgba[i] = 255;
                var picture = new Texture2D(width, height) { Name = "offscreen picture" };
                picture.SetPixels(width, height, rgba);
                return picture;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            RenderTargets.Unload(target);
        }
    }
}
