/*
 * Draws a frame into multisampled colour and depth-stencil renderbuffers, then blits the colour
 * into framebuffer 0, which is the window. TryCreate clamps the sample count and gives null where
 * the entry points or multisampling are lacking. After that, each frame calls Begin, draws, and
 * calls Resolve. Begin reallocates the buffers through Allocate whenever the size differs from the
 * stored one, and Release deletes them and zeroes the ids and size. Every OpenGL call goes through
 * the function pointers of the nested Gl class, while raylib's own batch is flushed before the
 * binding changes.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>
/// A multisampled offscreen framebuffer the frame is drawn into and then resolved into the
/// window. A multisampled window alone is not enough: Mesa's software renderer grants one and
/// still presents aliased edges, while a multisampled framebuffer object resolves properly on
/// every OpenGL 3.3 driver.
/// </summary>
/// <remarks>Frame thread only, with the window's context current.</remarks>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlRenderbuffer = 0x8D41, GlColorAttachment0 = 0x8CE0, GlDepthStencilAttachment = 0x821A;
    private const int GlRgba8 = 0x8058, GlDepth24Stencil8 = 0x88F0, GlFramebufferComplete = 0x8CD5;
    private const int GlColorBufferBit = 0x4000, GlNearest = 0x2600, GlMaxSamples = 0x8D57, GlRenderer = 0x1F01;

    private readonly Gl _gl;
    /// <summary>
    /// OpenGL object names, where 0 means not created; Release relies on that to skip what does not
    /// exist.
    /// </summary>
    private uint _framebuffer, _color, _depth;
    /// <summary>
    /// Size of the current buffers, set only once the framebuffer proved complete and 0 × 0 after
    /// Release.
    /// </summary>
    private int _width, _height;

    private MultisampleTarget(Gl gl, int samples)
    {
        _gl = gl;
        Samples = samples;
    }

    /// <summary>
    /// The count after clamping to the driver's maximum, so it may be lower than the one requested,
    /// but it is at least 2.
    /// </summary>
    public int Samples { get; }

    /// <summary>The OpenGL renderer's name (GL_RENDERER), or empty when it cannot be asked.</summary>
    public static string RendererName()
    {
        if (Gl.TryLoad() is not { } gl)
            return "";
        var name = gl.GetString(GlRenderer);
        // The driver owns the returned characters: they are copied into a managed string and must
        // not be freed.
        return name == null ? "" : Marshal.PtrToStringAnsi((IntPtr)name) ?? "";
    }

    /// <summary>True for Mesa's software rasterizers and other renderers that name themselves so.</summary>
    public static bool IsSoftwareRenderer(string rendererName) =>
        rendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>A target with up to <paramref name="samples"/> samples, or null when the driver offers none.</summary>
    public static MultisampleTarget? TryCreate(int samples)
    {
        if (Gl.TryLoad() is not { } gl)
            return null;
        int max;
        gl.GetIntegerv(GlMaxSamples, &max);
        // Asking for 8 where the driver allows 4 gives 4; a maximum of 1 or 0 gives null below,
        // since one sample smooths nothing.
        samples = Math.Min(samples, max);
        return samples >= 2 ? new MultisampleTarget(gl, samples) : null;
    }

    /// <summary>Makes the target the framebuffer drawn into, at the window's size.</summary>
    /// <returns>False when the driver refused a framebuffer of that size (draw straight to the window then).</returns>
    public bool Begin(int width, int height)
    {
        // Buffers are kept while the size stays the same. A failed Allocate leaves the stored size
        // at 0 × 0, so the next Begin with a real size tries again.
        if ((width != _width || height != _height) && !Allocate(width, height))
            return false;
        // raylib queues its draws; what is still queued belongs to the framebuffer bound so far
        // and must go out before the switch.
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlFramebuffer, _framebuffer);
        return true;
    }

    /// <summary>Resolves the samples into the window's framebuffer and draws there again.</summary>
    public void Resolve()
    {
        // Draws still queued belong to this frame and would otherwise miss the blit and land in
        // the window unsampled.
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlReadFramebuffer, _framebuffer);
        _gl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Source and destination rectangles are equal because OpenGL does not scale while
        // resolving samples. Only colour is copied; depth and stencil stay behind.
        _gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
        // Binds both the read and draw targets to the window again, as the blit had split them.
        _gl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>
    /// Needs the context still current, because it deletes OpenGL objects. A second call finds only
    /// zero ids and does nothing.
    /// </summary>
    public void Dispose() => Release();

    private bool Allocate(int width, int height)
    {
        Release();
        // A local receives each new name, since the address of a field of a heap object cannot be
        // taken without pinning it.
        uint id;
        _gl.GenFramebuffers(1, &id);
        _framebuffer = id;
        _gl.BindFramebuffer(GlFramebuffer, _framebuffer);
        _gl.GenRenderbuffers(1, &id);
        _color = id;
        _gl.BindRenderbuffer(GlRenderbuffer, _color);
        _gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, GlRgba8, width, height);
        _gl.FramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, _color);
        _gl.GenRenderbuffers(1, &id);
        _depth = id;
        _gl.BindRenderbuffer(GlRenderbuffer, _depth);
        // Uses the same sample count and size as the colour buffer; a framebuffer whose
        // attachments differ in samples is incomplete.
        _gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, GlDepth24Stencil8, width, height);
        _gl.FramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, _depth);
        // Asked while the framebuffer is still bound, because the check applies to the bound one.
        var complete = _gl.CheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        _gl.BindRenderbuffer(GlRenderbuffer, 0);
        _gl.BindFramebuffer(GlFramebuffer, 0);
        if (!complete)
        {
            // Deletes the partly built objects, so a refusal leaks nothing.
            Release();
            return false;
        }
        _width = width;
        _height = height;
        return true;
    }

    private void Release()
    {
        uint id;
        if (_color != 0)
        {
            id = _color;
            _gl.DeleteRenderbuffers(1, &id);
        }
        if (_depth != 0)
        {
            id = _depth;
            _gl.DeleteRenderbuffers(1, &id);
        }
        if (_framebuffer != 0)
        {
            id = _framebuffer;
            _gl.DeleteFramebuffers(1, &id);
        }
        _color = _depth = _framebuffer = 0;
        _width = _height = 0;
    }

    /// <summary>The few OpenGL entry points raylib does not wrap, looked up through GLX.</summary>
    private sealed class Gl
    {
        /// <summary>
        /// Signatures must match the C functions exactly, with enums and sizes as int and object
        /// names as uint; a mismatch is not caught by the compiler.
        /// </summary>
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<int, uint, void> BindFramebuffer;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<int, uint, void> BindRenderbuffer;
        public delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<int, int> CheckFramebufferStatus;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
        public delegate* unmanaged<int, int*, void> GetIntegerv;
        public delegate* unmanaged<int, byte*> GetString;

        public static Gl? TryLoad()
        {
            if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux))
                return null;
            try
            {
                // All or nothing: the first entry point not found throws in Proc, so callers never
                // get a partly filled table.
                var gl = new Gl
                {
                    GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers"),
                    DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers"),
                    BindFramebuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer"),
                    GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers"),
                    DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers"),
                    BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindRenderbuffer"),
                    RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Proc("glRenderbufferStorageMultisample"),
                    FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Proc("glFramebufferRenderbuffer"),
                    CheckFramebufferStatus = (delegate* unmanaged<int, int>)Proc("glCheckFramebufferStatus"),
                    BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer"),
                    GetIntegerv = (delegate* unmanaged<int, int*, void>)Proc("glGetIntegerv"),
                    GetString = (delegate* unmanaged<int, byte*>)Proc("glGetString"),
                };
                return gl;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MissingMethodException)
            {
                return null;
            }
        }

        private static IntPtr Proc(string name)
        {
            var proc = glXGetProcAddressARB(name);
            return proc != IntPtr.Zero ? proc : throw new MissingMethodException("OpenGL has no " + name + ".");
        }

        [DllImport("libGL.so.1", CharSet = CharSet.Ansi)]
        private static extern IntPtr glXGetProcAddressARB(string name);
    }
}
