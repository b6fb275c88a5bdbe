using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Sombrix.Platform.Raylib.Text;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using BlendMode = Sombrix.Platform.Rendering.BlendMode;
using Camera = Sombrix.Platform.Rendering.Camera;
using Color = Sombrix.Platform.Runtime.Color;
using Material = Sombrix.Platform.Rendering.Material;
using RlBlend = Raylib_cs.BlendMode;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>
/// Draws the loaded scenes of an engine with raylib: every camera (once per eye with a headset),
/// opaque things first, then transparent things from the farthest to the nearest, then the
/// screen-space canvases.
/// </summary>
/// <remarks>Frame thread only, between <c>BeginDrawing</c> and <c>EndDrawing</c>. Allocation-free in the steady state.</remarks>
public sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    private readonly FontAtlas _font;
    private readonly TextureCache _textures = new();
    private readonly MeshCache _meshes = new();
    private readonly ShaderCache _shaders = new();
    private readonly CanvasPainter _painter;
    private readonly RenderScene _scene = new();
    private readonly List<ViewPass> _views = [];
    private readonly List<Renderer> _opaque = [];
    private readonly TransparentQueue _transparent = new();
    private readonly Dictionary<object, DynamicMesh> _strips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Canvas, Surface> _surfaces = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture2D> _spareTargets = [];
    private readonly IdleTracker<object> _idle = new();
    private readonly RibbonBuffer _ribbon = new();
    private readonly Material _defaultLine = new("line") { Blend = BlendMode.Transparent, TwoSided = true };
    private readonly Material _defaultParticles = new("particles") { Blend = BlendMode.Additive, TwoSided = true, Shader = SoftDot };
    private RlMaterial _rlMaterial;
    private Vector3[] _points = new Vector3[256];
    private float[] _widths = new float[256];
    private Color[] _colors = new Color[256];
    private Vector3[] _quadPositions = new Vector3[256];
    private Vector2[] _quadUv = new Vector2[256];
    private Color[] _quadColors = new Color[256];
    private float[] _particleKeys = new float[64];
    private int[] _particleOrder = new int[64];
    private Blend _blend;
    private bool _depthWrite;
    private bool _culling;
    private long _frame;
    private float _time;
    private Vector2 _resolution;
    private bool _collected;
    private ulong? _drawnStamp;

    private readonly MultisampleTarget? _multisample;

    /// <param name="font">The font every text is drawn with; it stays the caller's.</param>
    /// <param name="antialiasing">Draw into a 4× multisampled framebuffer where the driver offers one.</param>
    public SceneRenderer(FontAtlas font, bool antialiasing = false)
    {
        _font = font;
        if (antialiasing)
            _multisample = MultisampleTarget.TryCreate(4);
        _painter = new CanvasPainter(font, _textures);
        _rlMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
    }

    /// <summary>True when frames are drawn multisampled.</summary>
    public bool Antialiased => _multisample is not null;

    /// <summary>Views drawn in the last frame (one per camera, or two with a headset).</summary>
    public int LastViewCount { get; private set; }

    /// <summary>World-space canvases repainted so far.</summary>
    public int CanvasRepaints { get; private set; }

    /// <summary>Of <see cref="CanvasRepaints"/>, those that painted only the part that changed.</summary>
    public int PartialRepaints { get; private set; }

    /// <summary>Render textures made for world-space canvases so far (reused ones not counted).</summary>
    public int CanvasTargetsMade { get; private set; }

    /// <summary>
    /// Render textures of canvases that are gone, kept to be painted again by a new canvas of the
    /// same size: a scene built anew (the hub after a session) then makes none, which costs a
    /// software renderer about as long as a frame.
    /// </summary>
    private const int MaxSpareTargets = 2;

    /// <summary>Pictures uploaded to the GPU so far (first uploads and uploads after a change).</summary>
    public int TextureUploads => _textures.Uploads;

    /// <summary>
    /// True when a frame drawn now would differ from the last one <see cref="Draw"/> made: the
    /// window's size, a camera's clear, an overlay's commands, opacity or pictures, or the font
    /// changed. Scenes with anything else to draw (meshes, lines, panels in the scene) count as
    /// changed every frame, as they may move.
    /// </summary>
    public bool WouldChange(Engine engine, int width, int height)
    {
        _scene.Collect(engine);
        var changed = !(_drawnStamp is { } drawn && Stamp(engine, width, height) == drawn);
        // A changed frame is drawn next, from this collection.
        _collected = changed;
        return changed;
    }

    /// <summary>Draws one frame of <paramref name="engine"/>'s loaded scenes into the current framebuffer.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        // What WouldChange collected just now is what is drawn.
        if (!_collected)
            _scene.Collect(engine);
        _collected = false;
        _frame++;
        _time = (float)engine.Time.Elapsed;
        RepaintSurfaces();
        var multisampled = _multisample?.Begin(width, height) == true;

        RenderPlanner.PlanViews(_scene.Cameras, engine.Xr.IsPresent, width, height, _views);
        LastViewCount = _views.Count;
        if (_views.Count == 0)
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        foreach (var view in _views)
            DrawView(view, height);

        foreach (var overlay in _scene.Overlays)
        {
            overlay.PixelWidth = width;
            overlay.PixelHeight = height;
            // Faded out entirely, it would paint nothing to see.
            if (overlay.Opacity > 0)
                _painter.Paint(overlay.Commands, width, height, intoTexture: false, overlay.Opacity);
        }
        Rlgl.DrawRenderBatchActive();
        if (multisampled)
            _multisample!.Resolve();
        EndFrame();
        // Taken after painting, which may have grown the font atlas.
        _drawnStamp = Stamp(engine, width, height);
    }

    /// <summary>What the picture of a frame depends on, or null when it may change by itself.</summary>
    private ulong? Stamp(Engine engine, int width, int height)
    {
        if (_scene.Renderers.Count > 0)
            return null;
        var hash = Mix(14695981039346656037UL, (ulong)(uint)width | (ulong)(uint)height << 32);
        hash = Mix(hash, (ulong)(uint)_font.Generation | (engine.Xr.IsPresent ? 1UL << 32 : 0));
        foreach (var camera in _scene.Cameras)
        {
            hash = Mix(hash, (ulong)(uint)RuntimeHelpers.GetHashCode(camera) | (ulong)camera.ClearFlags << 32);
            var (r, g, b, a) = camera.BackgroundColor.ToBytes();
            hash = Mix(hash, (ulong)r | (ulong)g << 8 | (ulong)b << 16 | (ulong)a << 24 | (ulong)BitConverter.SingleToUInt32Bits(camera.Depth) << 32);
        }
        foreach (var overlay in _scene.Overlays)
        {
            // An overlay faded out is not drawn: only its fading in again changes the picture.
            if (!(overlay.Opacity > 0))
            {
                hash = Mix(hash, (ulong)(uint)RuntimeHelpers.GetHashCode(overlay));
                continue;
            }
            hash = Mix(hash, (ulong)(uint)RuntimeHelpers.GetHashCode(overlay) | (ulong)(uint)overlay.Commands.Version << 32);
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(overlay.Opacity));
            foreach (ref readonly var c in overlay.Commands.Commands)
            {
                if (c.Texture is { } texture)
                    hash = Mix(hash, (ulong)(uint)RuntimeHelpers.GetHashCode(texture) | (ulong)(uint)texture.Version << 32);
            }
        }
        return hash;
    }

    private static ulong Mix(ulong hash, ulong value)
    {
        hash ^= value;
        hash *= 1099511628211UL;
        return hash ^ (hash >> 29);
    }

    /// <summary>Releases every GPU resource the renderer made.</summary>
    public void Dispose()
    {
        _multisample?.Dispose();
        foreach (var strip in _strips.Values)
            strip.Dispose();
        _strips.Clear();
        foreach (var surface in _surfaces.Values)
            RenderTargets.Unload(surface.Target);
        _surfaces.Clear();
        foreach (var target in _spareTargets)
            RenderTargets.Unload(target);
        _spareTargets.Clear();
        _shaders.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        // The default material's program and texture are raylib's own; only the map table is ours.
        unsafe
        {
            Raylib_cs.Raylib.MemFree(_rlMaterial.Maps);
        }
        _rlMaterial = default;
    }

    private unsafe void DrawView(in ViewPass view, int windowHeight)
    {
        var camera = view.Camera;
        var vp = view.Viewport;
        camera.SetPixelSize(vp.Width, vp.Height);
        _resolution = new Vector2(vp.Width, vp.Height);
        Rlgl.DrawRenderBatchActive();
        // OpenGL counts viewport rows from the bottom.
        var glY = windowHeight - (vp.Y + vp.Height);
        Rlgl.Viewport(vp.X, glY, vp.Width, vp.Height);
        Clear(camera, vp.X, glY, vp.Width, vp.Height);

        var projection = view.Projection;
        var viewMatrix = view.View;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&viewMatrix);
        Rlgl.EnableDepthTest();
        // The view mirrors z, so faces that wind clockwise in the world stay clockwise on the
        // screen, where OpenGL counts counter-clockwise faces as the front ones.
        Rlgl.SetCullFace(CullFront);
        ResetState();

        RenderPlanner.Queue(view, _scene.Renderers, _opaque, _transparent);
        foreach (var r in _opaque)
            DrawRenderer(r, view);
        for (var i = 0; i < _transparent.Count; i++)
            DrawRenderer(_transparent[i], view);

        Rlgl.DrawRenderBatchActive();
        UseDepthWrite(true);
        UseCulling(true);
        Rlgl.SetCullFace(CullBack);
        UseBlend(Blend.Alpha);
        Raylib_cs.Raylib.EndBlendMode();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    private static void Clear(Camera camera, int x, int glY, int width, int height)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing)
            return;
        // A clear ignores the viewport; the scissor keeps it inside this view.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, width, height);
        var (r, g, b, a) = camera.BackgroundColor.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        if (camera.ClearFlags == CameraClearFlags.DepthOnly)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void DrawRenderer(Renderer renderer, in ViewPass view)
    {
        switch (renderer)
        {
            case MeshRenderer mesh:
                DrawMesh(mesh);
                break;
            case LineRenderer line:
                DrawLine(line, view);
                break;
            case TextMesh text:
                DrawText(text);
                break;
            case ParticleEmitter particles:
                DrawParticles(particles, view);
                break;
            case Canvas canvas:
                DrawWorldCanvas(canvas);
                break;
        }
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        if (renderer.Mesh is not { } mesh || renderer.Material is not { } material)
            return;
        var gpu = _meshes.Get(mesh);
        if (gpu.VaoId == 0)
            return;
        DrawGpuMesh(gpu, material, renderer.Transform.LocalToWorldMatrix);
    }

    /// <summary>Draws a GPU mesh with a material's program, texture, colour, blend and faces.</summary>
    private unsafe void DrawGpuMesh(Raylib_cs.Mesh gpu, Material material, Matrix4x4 world)
    {
        // A mesh draws at once, so what the batch holds must go first; uniforms change below too.
        Rlgl.DrawRenderBatchActive();
        var program = _shaders.Get(material.Shader);
        program.Apply(material, _time, _resolution);
        _rlMaterial.Shader = program.Gpu;
        _rlMaterial.Maps[0].Texture = Texture(material);
        _rlMaterial.Maps[0].Color = CanvasPainter.ToRl(material.Color);
        SetBlend(material);
        // raylib's matrices are column-major where ours are row-major.
        Raylib_cs.Raylib.DrawMesh(gpu, _rlMaterial, Matrix4x4.Transpose(world));
    }

    private RlTexture Texture(Material material)
    {
        if (material.MainTexture is not { } texture)
            return new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var repeat = material.MainTextureScale != Vector2.One || material.MainTextureOffset != Vector2.Zero;
        return _textures.Get(texture, repeat);
    }

    private void SetBlend(Material material)
    {
        UseBlend(material.Blend switch
        {
            BlendMode.Transparent => Blend.Alpha,
            BlendMode.Additive => Blend.Additive,
            _ => Blend.Replace,
        });
        UseDepthWrite(!material.IsTransparent);
        UseCulling(!material.TwoSided);
    }

    /// <summary>The blending, depth writing and culling the view starts with.</summary>
    private void ResetState()
    {
        Raylib_cs.Raylib.BeginBlendMode(RlBlend.Alpha);
        _blend = Blend.Alpha;
        Rlgl.EnableDepthMask();
        _depthWrite = true;
        Rlgl.EnableBackfaceCulling();
        _culling = true;
    }

    // State changes apply at once while the batch draws later, so each change that matters
    // draws the batch first; unchanged state keeps consecutive texts and panels in one batch.
    private void UseBlend(Blend blend)
    {
        if (_blend == blend)
            return;
        Rlgl.DrawRenderBatchActive();
        // Opaque pixels replace what is behind whatever their alpha says: no blending at all,
        // which a software renderer skips reading the framebuffer for.
        if (blend == Blend.Replace)
            Rlgl.DisableColorBlend();
        else if (_blend == Blend.Replace)
            Rlgl.EnableColorBlend();
        switch (blend)
        {
            case Blend.Replace:
                break;
            case Blend.Additive:
                Raylib_cs.Raylib.BeginBlendMode(RlBlend.Additive);
                break;
            case Blend.Premultiplied:
                Raylib_cs.Raylib.BeginBlendMode(RlBlend.AlphaPremultiply);
                break;
            default:
                Raylib_cs.Raylib.BeginBlendMode(RlBlend.Alpha);
                break;
        }
        _blend = blend;
    }

    private void UseDepthWrite(bool on)
    {
        if (_depthWrite == on)
            return;
        Rlgl.DrawRenderBatchActive();
        if (on)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
        _depthWrite = on;
    }

    private void UseCulling(bool on)
    {
        if (_culling == on)
            return;
        Rlgl.DrawRenderBatchActive();
        if (on)
            Rlgl.EnableBackfaceCulling();
        else
            Rlgl.DisableBackfaceCulling();
        _culling = on;
    }

    private enum Blend
    {
        Alpha,
        Replace,
        Additive,
        Premultiplied,
    }

    private void DrawLine(LineRenderer line, in ViewPass view)
    {
        var n = Math.Min(line.PositionCount, DynamicMesh.MaxVertices / 2);
        if (n < 2)
            return;
        Reserve(ref _points, n);
        Reserve(ref _widths, n);
        Reserve(ref _colors, n);
        var positions = line.Positions;
        var world = line.Transform.LocalToWorldMatrix;
        var material = line.Material ?? _defaultLine;
        var tint = material.Color;
        for (var i = 0; i < n; i++)
        {
            _points[i] = line.UseWorldSpace ? positions[i] : Vector3.Transform(positions[i], world);
            _widths[i] = line.WidthAt(i);
            _colors[i] = line.ColorAt(i) * tint;
        }
        Ribbon.Build(_points.AsSpan(0, n), _widths.AsSpan(0, n), _colors.AsSpan(0, n), view.EyePosition, line.TextureMode, _ribbon);
        var strip = Strip(line);
        strip.Update(_ribbon.Positions.AsSpan(0, _ribbon.VertexCount), _ribbon.Uv.AsSpan(0, _ribbon.VertexCount),
            _ribbon.Colors.AsSpan(0, _ribbon.VertexCount), QuadLayout.Strip, n - 1);
        DrawStrip(strip, material);
    }

    /// <summary>Draws a strip whose vertex colours already hold the material colour.</summary>
    private unsafe void DrawStrip(DynamicMesh strip, Material material)
    {
        Rlgl.DrawRenderBatchActive();
        var program = _shaders.Get(material.Shader);
        program.Apply(material, _time, _resolution);
        _rlMaterial.Shader = program.Gpu;
        _rlMaterial.Maps[0].Texture = Texture(material);
        _rlMaterial.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        SetBlend(material);
        UseCulling(false);
        Raylib_cs.Raylib.DrawMesh(strip.Gpu, _rlMaterial, Matrix4x4.Identity);
    }

    private void DrawParticles(ParticleEmitter emitter, in ViewPass view)
    {
        var particles = emitter.Particles;
        var count = Math.Min(particles.Length, DynamicMesh.MaxVertices / 4);
        if (count == 0)
            return;
        var material = emitter.Material ?? _defaultParticles;
        Reserve(ref _particleKeys, count);
        Reserve(ref _particleOrder, count);
        for (var i = 0; i < count; i++)
        {
            _particleOrder[i] = i;
            // Farthest first: sort by negative distance.
            _particleKeys[i] = -Vector3.DistanceSquared(view.EyePosition, particles[i].Position);
        }
        if (material.Blend == BlendMode.Transparent)
            Array.Sort(_particleKeys, _particleOrder, 0, count);

        var rotation = view.Camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        Reserve(ref _quadPositions, count * 4);
        Reserve(ref _quadUv, count * 4);
        Reserve(ref _quadColors, count * 4);
        var tint = material.Color;
        for (var k = 0; k < count; k++)
        {
            ref readonly var p = ref particles[_particleOrder[k]];
            var half = emitter.SizeOf(p) / 2;
            var color = emitter.ColorOf(p) * tint;
            var r = right * half;
            var u = up * half;
            var v = 4 * k;
            _quadPositions[v] = p.Position - r - u;
            _quadPositions[v + 1] = p.Position - r + u;
            _quadPositions[v + 2] = p.Position + r + u;
            _quadPositions[v + 3] = p.Position + r - u;
            _quadUv[v] = new Vector2(0, 0);
            _quadUv[v + 1] = new Vector2(0, 1);
            _quadUv[v + 2] = new Vector2(1, 1);
            _quadUv[v + 3] = new Vector2(1, 0);
            _quadColors[v] = _quadColors[v + 1] = _quadColors[v + 2] = _quadColors[v + 3] = color;
        }
        var strip = Strip(emitter);
        strip.Update(_quadPositions.AsSpan(0, count * 4), _quadUv.AsSpan(0, count * 4), _quadColors.AsSpan(0, count * 4), QuadLayout.Separate, count);
        DrawStrip(strip, material);
    }

    private unsafe void DrawText(TextMesh text)
    {
        if (string.IsNullOrEmpty(text.Text))
            return;
        var color = text.Color * (text.Material?.Color ?? Color.White);
        if (color.A <= 0)
            return;
        const float size = FontAtlas.RasterSize;
        var block = _font.MeasureText(text.Text, size);
        var (ax, ay) = AnchorPoint(text.Anchor, block);
        var scale = text.CharacterSize / size;
        // Text space (pixels, y down) to the object's xy plane (y up), anchor at the origin.
        var model = Matrix4x4.CreateTranslation(-ax, -ay, 0) * Matrix4x4.CreateScale(scale, -scale, 1) * text.Transform.LocalToWorldMatrix;
        UseBlend(Blend.Alpha);
        UseDepthWrite(false);
        UseCulling(false);
        // A pushed matrix transforms the batch's vertices as they come, so texts share a batch.
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&model);
        TextPainter.Draw(_font, text.Text, Vector2.Zero, size, color, text.Alignment, block.X);
        Rlgl.PopMatrix();
    }

    private static (float X, float Y) AnchorPoint(TextAnchor anchor, Vector2 block)
    {
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        return (block.X * column / 2, block.Y * row / 2);
    }

    private unsafe void DrawWorldCanvas(Canvas canvas)
    {
        if (!_surfaces.TryGetValue(canvas, out var surface))
            return;
        var opacity = Math.Clamp(canvas.Opacity, 0, 1) * (canvas.Material?.Color.A ?? 1);
        if (opacity <= 0)
            return;
        var model = canvas.Transform.LocalToWorldMatrix;
        // The texture holds premultiplied colour; fading scales all four channels.
        UseBlend(Blend.Premultiplied);
        UseDepthWrite(false);
        UseCulling(false);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&model);
        EmitPanel(canvas, surface.Target.Texture.Id, (byte)MathF.Round(opacity * 255));
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The quads of a world-space panel in its object's space (a strip of them along a curve),
    /// textured with its render texture at an opacity that scales all four channels.
    /// </summary>
    internal static void EmitPanel(Canvas canvas, uint texture, byte opacity)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        var o = opacity;
        var segments = canvas.Curvature < 0.01f ? 1 : Math.Max(2, (int)MathF.Ceiling(canvas.Curvature / 4));
        float w = canvas.PixelWidth, h = canvas.PixelHeight;
        for (var s = 0; s < segments; s++)
        {
            float u0 = (float)s / segments, u1 = (float)(s + 1) / segments;
            var topLeft = canvas.PixelToLocal(new Vector2(u0 * w, 0));
            var bottomLeft = canvas.PixelToLocal(new Vector2(u0 * w, h));
            var bottomRight = canvas.PixelToLocal(new Vector2(u1 * w, h));
            var topRight = canvas.PixelToLocal(new Vector2(u1 * w, 0));
            Rlgl.Color4ub(o, o, o, o);
            // Render textures are stored bottom row first: v = 1 is the canvas's top.
            Rlgl.TexCoord2f(u0, 1);
            Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
            Rlgl.TexCoord2f(u0, 0);
            Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
            Rlgl.TexCoord2f(u1, 0);
            Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
            Rlgl.TexCoord2f(u1, 1);
            Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Repaints the textures of world-space canvases whose drawing changed.</summary>
    private void RepaintSurfaces()
    {
        Rect damage = default;
        foreach (var renderer in _scene.Renderers)
        {
            if (renderer is not Canvas { RenderMode: CanvasRenderMode.WorldSpace } canvas)
                continue;
            _idle.Touch(canvas);
            var contents = ContentStamp(canvas);
            if (_surfaces.TryGetValue(canvas, out var surface)
                && surface.Target.Texture.Width == canvas.PixelWidth
                && surface.Target.Texture.Height == canvas.PixelHeight
                && surface.Stamp == contents)
                continue;
            var whole = surface.Target.Id == 0 || surface.Target.Texture.Width != canvas.PixelWidth || surface.Target.Texture.Height != canvas.PixelHeight
                || surface.FontGeneration != _font.Generation || !surface.Painted!.TryFind(canvas.Commands.Commands, _font, out damage);
            if (!whole)
            {
                damage = Rect.Intersect(damage, new Rect(0, 0, canvas.PixelWidth, canvas.PixelHeight));
                // Nothing visible changed (the toolkit wrote the same drawing again).
                if (damage.Width <= 0 || damage.Height <= 0)
                {
                    surface.Painted!.Remember(canvas.Commands.Commands);
                    surface.Stamp = contents;
                    _surfaces[canvas] = surface;
                    continue;
                }
                // A large change costs the same either way.
                whole = damage.Width * damage.Height > 0.5f * canvas.PixelWidth * canvas.PixelHeight;
            }
            surface.Painted ??= new CanvasDamage();
            if (surface.Target.Id == 0 || surface.Target.Texture.Width != canvas.PixelWidth || surface.Target.Texture.Height != canvas.PixelHeight)
            {
                if (surface.Target.Id != 0)
                    KeepSpare(surface.Target);
                surface.Target = TakeTarget(canvas.PixelWidth, canvas.PixelHeight);
            }
            using (RenderTargets.Into(surface.Target))
            {
                if (whole)
                {
                    Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                    _painter.Paint(canvas.Commands, canvas.PixelWidth, canvas.PixelHeight, intoTexture: true);
                }
                else
                {
                    // Whole pixels, so the cleared part and the painted part are the same.
                    var area = Rect.FromCorners(new(MathF.Floor(damage.X), MathF.Floor(damage.Y)), new(MathF.Ceiling(damage.Right), MathF.Ceiling(damage.Bottom)));
                    CanvasPainter.Scissor(area);
                    Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                    _painter.Paint(canvas.Commands, canvas.PixelWidth, canvas.PixelHeight, intoTexture: true, area: area);
                    Raylib_cs.Raylib.EndScissorMode();
                    PartialRepaints++;
                }
            }
            surface.Painted.Remember(canvas.Commands.Commands);
            // Painting may have grown the font atlas; stamp afterwards so that does not repaint again.
            surface.FontGeneration = _font.Generation;
            surface.Stamp = ContentStamp(canvas);
            _surfaces[canvas] = surface;
            CanvasRepaints++;
        }
    }

    /// <summary>Changes whenever what a canvas shows changes: its commands, a picture it shows, or the font.</summary>
    private long ContentStamp(Canvas canvas)
    {
        long stamp = canvas.Commands.Version;
        stamp = stamp * 31 + _font.Generation;
        foreach (ref readonly var c in canvas.Commands.Commands)
        {
            if (c.Texture is { } texture)
                stamp = stamp * 31 + texture.Version;
        }
        return stamp;
    }

    private DynamicMesh Strip(object owner)
    {
        _idle.Touch(owner);
        if (!_strips.TryGetValue(owner, out var strip))
        {
            strip = new DynamicMesh();
            _strips[owner] = strip;
        }
        return strip;
    }

    private void EndFrame()
    {
        _textures.EndFrame();
        _meshes.EndFrame();
        foreach (var owner in _idle.EndFrame())
        {
            if (_strips.Remove(owner, out var strip))
                strip.Dispose();
            if (owner is Canvas canvas && _surfaces.Remove(canvas, out var surface))
                KeepSpare(surface.Target);
        }
    }

    /// <summary>A render texture of this size: one a canvas left behind, or a new one.</summary>
    private RenderTexture2D TakeTarget(int width, int height)
    {
        for (var i = 0; i < _spareTargets.Count; i++)
        {
            if (_spareTargets[i].Texture.Width == width && _spareTargets[i].Texture.Height == height)
            {
                var spare = _spareTargets[i];
                _spareTargets.RemoveAt(i);
                return spare;
            }
        }
        // A canvas destroyed since it was last drawn still holds its texture until it counts as idle.
        Canvas? gone = null;
        foreach (var (canvas, surface) in _surfaces)
        {
            if (canvas.IsDestroyed && surface.Target.Texture.Width == width && surface.Target.Texture.Height == height)
            {
                gone = canvas;
                break;
            }
        }
        if (gone != null && _surfaces.Remove(gone, out var left))
            return left.Target;
        var target = RenderTargets.Load(width, height);
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Wrapping would bleed the panel's top row into its bottom edge.
        Raylib_cs.Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        CanvasTargetsMade++;
        return target;
    }

    /// <summary>Keeps a render texture no canvas uses for the next one of its size; the oldest spare goes when there are too many.</summary>
    private void KeepSpare(RenderTexture2D target)
    {
        if (_spareTargets.Count >= MaxSpareTargets)
        {
            RenderTargets.Unload(_spareTargets[0]);
            _spareTargets.RemoveAt(0);
        }
        _spareTargets.Add(target);
    }

    private static void Reserve<T>(ref T[] array, int count)
    {
        if (array.Length < count)
            array = new T[Math.Max(count, array.Length * 2)];
    }

    /// <summary>
    /// Round dots whose opacity falls off as (1 - r)² from the middle to the rim, worked out per
    /// pixel: a software renderer fills particles several times faster than from a filtered picture.
    /// </summary>
    private static readonly Sombrix.Platform.Rendering.Shader SoftDot = new("soft dot", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float a = max(1.0 - length(fragTexCoord * 2.0 - 1.0), 0.0);
            vec4 color = colDiffuse * fragColor;
            finalColor = vec4(color.rgb, color.a * a * a);
        }
        """);

    private struct Surface
    {
        public RenderTexture2D Target;
        public long Stamp;
        public int FontGeneration;
        public CanvasDamage? Painted;
    }
}
