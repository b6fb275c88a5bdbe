using System.Numerics;
using Raylib_cs;

namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>
/// Render textures that keep drawing where it went before. raylib's texture mode does not nest:
/// ending one always draws into the window again, and making or freeing a render texture
/// unbinds whatever framebuffer was bound. A panel repainted while an offscreen picture is
/// drawn would so send the rest of that picture, and anything drawn after it, to the window.
/// </summary>
/// <remarks>Frame thread only, with the window's context current.</remarks>
internal static class RenderTargets
{
    /// <summary>A new render texture; the framebuffer drawn into stays bound.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        var bound = Flush();
        var target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Rebind(bound);
        return target;
    }

    /// <summary>Frees a render texture; the framebuffer drawn into stays bound.</summary>
    public static void Unload(RenderTexture2D target)
    {
        var bound = Flush();
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        Rebind(bound);
    }

    /// <summary>Draws into <paramref name="target"/> until the scope is disposed, then into what was drawn into before.</summary>
    public static Scope Into(RenderTexture2D target) => new(target);

    private static uint Flush()
    {
        Rlgl.DrawRenderBatchActive();
        return Rlgl.GetActiveFramebuffer();
    }

    private static void Rebind(uint framebuffer)
    {
        if (Rlgl.GetActiveFramebuffer() != framebuffer)
            Rlgl.EnableFramebuffer(framebuffer);
    }

    public readonly ref struct Scope
    {
        private readonly uint _outer;
        private readonly int _outerWidth, _outerHeight;
        private readonly Matrix4x4 _projection, _modelView;

        internal Scope(RenderTexture2D target)
        {
            _outer = Flush();
            _outerWidth = Rlgl.GetFramebufferWidth();
            _outerHeight = Rlgl.GetFramebufferHeight();
            _projection = Rlgl.GetMatrixProjection();
            _modelView = Rlgl.GetMatrixModelview();
            Raylib_cs.Raylib.BeginTextureMode(target);
        }

        public void Dispose()
        {
            Raylib_cs.Raylib.EndTextureMode();
            // The outer target again, over its whole area, with the matrices it had.
            if (_outer != 0)
                Raylib_cs.Raylib.BeginTextureMode(new RenderTexture2D { Id = _outer, Texture = new Texture2D { Width = _outerWidth, Height = _outerHeight } });
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.SetMatrixModelView(_modelView);
        }
    }
}
