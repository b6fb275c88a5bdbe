/*
 * Compares two ways of drawing one scene by running whole window sessions in turn: RunEngine and
 * RunPlain each open a window, draw 60 untimed frames, time the rest into a FrameStats and close
 * the window. Run collects those results over several rounds, prints medians and ratios, then
 * repeats both sides at a 60 fps target. The position, label, spiral and texture helpers feed both
 * sides, but sizes, colours and the panel's picture are written out once per side and must be
 * changed together. Idle memory comes from starting this executable again in an idle mode, whose
 * child prints one number that MeasureIdleProcess parses.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Raylib.Drawing;
using Sombrix.Platform.Raylib.Text;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using BlendMode = Sombrix.Platform.Rendering.BlendMode;
using Camera = Sombrix.Platform.Rendering.Camera;
using Color = Sombrix.Platform.Runtime.Color;
using Material = Sombrix.Platform.Rendering.Material;
using Mesh = Sombrix.Platform.Rendering.Mesh;
using RlBlend = Raylib_cs.BlendMode;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.Benchmarks.Rendering;

/// <summary>
/// Frame time of the reference scene (20 textured quads, 4 line spirals of 2000 points, 10 text
/// labels, one curved world-space panel) at 1280 × 720 through the engine and the window host,
/// against a plain raylib program that draws the same things with raylib's own calls only (its
/// font loader, its default shader and material, `DrawMesh`, `DrawTextEx`, shapes and
/// `DrawTexturePro` into a render texture, its own 4× multisampling), in the same run, each side
/// first in every other round; then whether the engine holds 60 frames per second, and the
/// resident memory of an idle window.
/// </summary>
/// <remarks>
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Sombrix.Benchmarks -- render</c>
/// (options: <c>--frames N</c>, <c>--rounds N</c>). The two programs take turns, one window at a time.
/// </remarks>
internal static class RenderMeasurement
{
    public const string Mode = "render";
    /// <summary>
    /// Both idle words must keep beginning with "render", since Program sends them here by that
    /// prefix.
    /// </summary>
    private const string IdleMode = "render-idle";
    private const string IdlePlainMode = "render-idle-raylib";
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// A spiral of 2000 points becomes 1999 band segments. Interpolation divides by one less than
    /// the point count, so at least 2 points are needed.
    /// </summary>
    private const int Points = 2000;
    private const int Spirals = 4;

    /// <summary>
    /// Returns 2 when there is no usable display and 0 after a full run. It reads args[0]
    /// unchecked, so the caller must pass the mode word first.
    /// </summary>
    public static int Run(string[] args)
    {
        // The idle modes branch off before anything is printed: the parent process parses the
        // child's whole standard output as one number, and any extra line would turn the result
        // into "not measured".
        if (args[0] == IdleMode)
            return RunIdle(antialiasing: !args.Contains("--no-msaa"));
        if (args[0] == IdlePlainMode)
            return RunIdlePlain(antialiasing: !args.Contains("--no-msaa"));
        var frames = Option(args, "--frames", 600);
        // The path is made absolute; a flag with no value after it counts as no screenshots.
        var shots = Array.IndexOf(args, "--screenshots") is var at and >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        // At least one round is needed, because the medians below pick an element from the lists
        // this loop fills.
        var rounds = Option(args, "--rounds", 5);
        if (WindowHost.FindDisplayProblem() is { } problem)
        {
            Console.Error.WriteLine("render: " + problem);
            return 2;
        }
        // Xvfb resets when its last client leaves and refuses connections meanwhile; one
        // connection held for the whole run keeps it up between the windows.
        var keepAlive = XOpenDisplay(null);
        Console.WriteLine($"reference scene at {Width}×{Height}, {frames} frames per round, {rounds} rounds, uncapped, no v-sync");
        var engine = new List<FrameStats>();
        var plain = new List<FrameStats>();
        for (var r = 0; r < rounds; r++)
        {
            // Only the first round saves pictures, so their cost touches one run per side and the
            // median over the rounds can pass over it.
            var shot = r == 0 ? shots : null;
            // Each side runs first in every other round, so neither always meets a warmer machine.
            if (r % 2 == 1)
                plain.Add(RunPlain(frames, shot is null ? null : Path.Combine(shot, "render-plain.png")));
            engine.Add(RunEngine(frames, targetFrameRate: 100_000, shot is null ? null : Path.Combine(shot, "render-engine.png")));
            if (r % 2 == 0)
                plain.Add(RunPlain(frames, shot is null ? null : Path.Combine(shot, "render-plain.png")));
            Console.WriteLine($"  round {r + 1} ({(r % 2 == 0 ? "engine" : "plain raylib")} first): engine {engine[^1]}   plain raylib {plain[^1]}");
        }
        var e = FrameStats.Median(engine);
        var p = FrameStats.Median(plain);
        // Rounds that run back to back share the machine's load; their ratios are the fairer figure.
        var paired = engine.Zip(plain, (a, b) => a.Mean / b.Mean).Order().ElementAt(rounds / 2);
        // The ratio is taken within each round before the median. Engine means of 2, 3 and 9 ms
        // against plain means of 1, 2 and 3 ms give ratios 2, 1.5 and 3, so 2.00× is printed,
        // although the two medians, 3 and 2, would give 1.5.
        Console.WriteLine($"median frame time: engine {Ms(e.Mean)} ms, plain raylib {Ms(p.Mean)} ms; median of the rounds' ratios {paired:0.00}×");
        Console.WriteLine($"95th percentile:   engine {Ms(e.P95)} ms, plain raylib {Ms(p.P95)} ms");

        // At least 300 frames, about five seconds at 60 fps, however small the frames option is.
        var held = RunEngine(Math.Max(300, frames / 2), targetFrameRate: 60);
        var heldPlain = RunPlain(Math.Max(300, frames / 2), targetFrameRate: 60);
        Console.WriteLine($"at a 60 fps target: engine {held.Fps:0.0} fps ({held.Late} frames later than 1.5 × 1/60 s), plain raylib {heldPlain.Fps:0.0} fps ({heldPlain.Late} late), over {held.Frames} frames");

        // Four child processes in all, one per side and multisampling setting. The children report
        // kilobytes, hence the division by 1024, and if either side gives no number the pair is
        // reported as not measured.
        foreach (var msaa in new[] { true, false })
        {
            var flag = msaa ? "" : "--no-msaa";
            var ours = MeasureIdleProcess(IdleMode, flag);
            var bare = MeasureIdleProcess(IdlePlainMode, flag);
            Console.WriteLine(ours is { } a && bare is { } b
                ? $"idle window resident memory{(msaa ? " (4× multisampled; bare raylib with its MSAA hint)" : " (no multisampling)")}: engine window {a / 1024.0:0.0} MB, bare raylib window {b / 1024.0:0.0} MB, ratio {(double)a / b:0.00}×"
                : "idle window resident memory: not measured");
        }
        // Closed only now because the idle children above open windows on the same display and
        // need it kept up too.
        if (keepAlive != IntPtr.Zero)
            XCloseDisplay(keepAlive);
        return 0;
    }

    /// <summary>
    /// Binds straight to Xlib, so this works only where that library is installed. A null name
    /// makes Xlib take the display from the DISPLAY environment variable, and a zero result means
    /// no connection, which is why Run tests it before closing.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Takes seconds: 0.00123 gives "1.23", with a decimal point under any system language.
    /// </summary>
    private static string Ms(double seconds) => (seconds * 1000).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the integer after the first occurrence of the name. A missing name, a name in last
    /// place or a value that is not an integer gives the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    // ---- The scene's content, the same for both programs ----

    private static Texture2D MakeTexture()
    {
        // RunPlain writes this 256 out again when it wraps the pixels in an image, so the two must
        // agree. At this size x and y also fit a byte exactly.
        const int size = 256;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = 4 * (y * size + x);
                // Integer division sorts the squared distance from the centre into bands, and even
                // bands are bright. At (128, 128) the band is 0, bright; at (146, 128) it is 324 /
                // 300 = 1, dark.
                var ring = ((x - 128) * (x - 128) + (y - 128) * (y - 128)) / 300 % 2 == 0;
                pixels[i] = (byte)x;
                pixels[i + 1] = (byte)y;
                pixels[i + 2] = ring ? (byte)255 : (byte)60;
                // Alpha below 255 leaves the quads slightly see-through, so both sides have real
                // blending to do.
                pixels[i + 3] = 220;
            }
        }
        var texture = new Texture2D(size, size) { Name = "bench" };
        texture.SetPixels(size, size, pixels);
        return texture;
    }

    /// <summary>
    /// Five columns by four rows at three depths. The row i / 5 is an integer division done before
    /// the multiplication: i = 7 gives x = -6 + 2 * 3 = 0, y = -3.5 + 1 * 2.2 = -1.3 and z = 4 + 1
    /// = 5.
    /// </summary>
    private static Vector3 QuadPosition(int i) => new(-6 + i % 5 * 3f, -3.5f + i / 5 * 2.2f, 4 + i % 3);

    /// <summary>
    /// The first five labels form a row above the quads and the other five a row below them, in the
    /// same columns.
    /// </summary>
    private static Vector3 LabelPosition(int i) => new(-6 + i % 5 * 3f, i < 5 ? 4.2f : -4.6f, 0);

    /// <summary>
    /// The Greek letters lie outside the basic Latin set, so RunPlain gathers its font's characters
    /// from these strings.
    /// </summary>
    private static string LabelText(int i) => "Label " + (i + 1).ToString(CultureInfo.InvariantCulture) + " · Ωμέγα";

    /// <summary>Spiral <paramref name="s"/> at time <paramref name="t"/>: a corkscrew whose radius swells in its middle.</summary>
    private static void SpiralPoints(int s, float t, Span<Vector3> points)
    {
        var centre = new Vector3(-4.5f + s * 3, 0, 2);
        for (var i = 0; i < points.Length; i++)
        {
            // u runs from 0 to 1 with both ends included, so y runs from -3 to 3 and the radius
            // goes from 0 up to 1.2 and back to 0. The factor 5 on y makes 30 radians, nearly five
            // turns, and each spiral spins at its own speed of 2 + s radians per second.
            var u = (float)i / (points.Length - 1);
            var y = (u - 0.5f) * 6;
            var radius = MathF.Sin(u * MathF.PI) * 1.2f;
            var angle = y * 5 + t * (2 + s) + s;
            points[i] = centre + new Vector3(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>
    /// Coordinates are in the panel's 512 × 256 pixels. RunPlain repeats these shapes by hand with
    /// colours in bytes, 0.1 becoming 26 and 0.85 becoming 217, so a change here has to be made
    /// there as well.
    /// </summary>
    private static void PaintCanvas(CanvasCommandList d, Texture2D picture)
    {
        d.Clear();
        d.FillRoundedRect(new Rect(0, 0, 512, 256), 24, new Color(0.1f, 0.1f, 0.2f, 0.85f));
        d.FillRect(new Rect(20, 20, 200, 60), new Color(0.9f, 0.3f, 0.2f));
        d.StrokeRoundedRect(new Rect(240, 20, 250, 60), 12, 3, Color.White);
        d.DrawImage(new Rect(20, 100, 120, 120), picture, Color.White);
        d.DrawText(new Vector2(160, 110), "World panel", 40, Color.White);
        d.DrawText(new Vector2(160, 170), "canvas text 123", 28, new Color(0.8f, 0.9f, 1));
    }

    // ---- Through the engine ----

    private sealed class SpiralAnimator : Component
    {
        /// <summary>
        /// One buffer per spiral, refilled in each Update, so this component allocates no new array
        /// per frame.
        /// </summary>
        private readonly Vector3[] _points = new Vector3[Points];
        public int Index;
        /// <summary>
        /// Must be set in the AddComponent callback, as Update uses it without a null check.
        /// </summary>
        public LineRenderer? Line;

        protected override void Update()
        {
            // The shape follows elapsed time and not a frame count, so a faster run shows the same
            // motion in finer steps.
            SpiralPoints(Index, (float)Time.Elapsed, _points);
            Line!.SetPositions(_points);
        }
    }

    private static FrameStats RunEngine(int frames, int targetFrameRate, string? screenshot = null)
    {
        // The engine's folders go under a temporary directory named after the process id, which
        // keeps runs in different processes apart and lets the finally block delete it whole.
        var root = Path.Combine(Path.GetTempPath(), "sombrix-render-bench-" + Environment.ProcessId);
        var engine = new Sombrix.Platform.Runtime.Engine(new EngineOptions { ProductName = "SombrixBench", Folders = AppFolders.UnderRoot("SombrixBench", root), RandomSeed = 1 });
        engine.Time.TargetFrameRate = targetFrameRate;
        engine.Time.VSyncCount = 0;
        try
        {
            // Scoped inside the try so that the window is disposed before the finally block
            // removes the folders.
            using var window = WindowHost.Open(engine, new WindowHostOptions { Title = "render benchmark: engine", Width = Width, Height = Height });
            BuildScene(engine);
            // Sixty untimed steps let first-use costs such as just-in-time compilation and uploads
            // pass before the clock starts; the plain loop skips as many.
            for (var i = 0; i < 60; i++)
                window.Step();
            var stats = new FrameStats(frames);
            for (var i = 0; i < frames; i++)
            {
                // Asked for ahead of the last step, since a later request would have no further
                // frame to be served by.
                if (i == frames - 1 && screenshot is not null)
                    window.RequestScreenshot(screenshot);
                stats.Begin();
                window.Step();
                stats.End();
            }
            engine.Shutdown();
            return stats;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    private static void BuildScene(Sombrix.Platform.Runtime.Engine engine)
    {
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        // The same eye point as the Camera3D in RunPlain.
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.05f, 0.05f, 0.1f));

        var picture = MakeTexture();
        // One mesh and one material serve all 20 quads, as in RunPlain, so neither side pays for
        // separate copies.
        var quad = Mesh.CreateQuad(2.4f, 1.8f);
        var material = new Material("quads") { MainTexture = picture, Blend = BlendMode.Transparent };
        for (var i = 0; i < 20; i++)
        {
            var obj = engine.CreateObject("quad " + i);
            obj.Transform.Position = QuadPosition(i);
            obj.AddComponent<MeshRenderer>(r => { r.Mesh = quad; r.Material = material; });
        }
        for (var s = 0; s < Spirals; s++)
        {
            var obj = engine.CreateObject("spiral " + s);
            var line = obj.AddComponent<LineRenderer>(l =>
            {
                l.StartWidth = 0.04f;
                l.EndWidth = 0.12f;
                l.StartColor = Color.Yellow;
                l.EndColor = Color.Red;
            });
            // A for loop's variable is shared by the lambdas made in it; the copy gives each
            // lambda its own number whenever it runs.
            var index = s;
            obj.AddComponent<SpiralAnimator>(a => { a.Index = index; a.Line = line; });
        }
        for (var i = 0; i < 10; i++)
        {
            var obj = engine.CreateObject("label " + i);
            obj.Transform.Position = LabelPosition(i);
            var text = LabelText(i);
            obj.AddComponent<TextMesh>(t => { t.Text = text; t.CharacterSize = 0.4f; });
        }
        var panel = engine.CreateObject("panel");
        panel.Transform.Position = new Vector3(0, 0, -3);
        var canvas = panel.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            // 512 × 256 pixels on 3 × 1.5 units keep the 2:1 shape, so pixels stay square. Size
            // and curvature match the CurvedPanel call in RunPlain.
            c.PixelWidth = 512;
            c.PixelHeight = 256;
            c.WorldSize = new Vector2(3, 1.5f);
            c.Curvature = 20;
        });
        PaintCanvas(canvas.Commands, picture);
    }

    /// <summary>The plain raylib loop over the reference scene, uncapped: its mean and 99th-percentile frame time in milliseconds (for other measurements to report beside theirs).</summary>
    internal static (double MeanMs, double P99Ms) PlainReference(int frames)
    {
        // RunPlain opens and closes its own window, and raylib has one window per process, so no
        // other raylib window may be open during this call.
        var stats = RunPlain(frames);
        return (stats.Mean * 1000, stats.P99 * 1000);
    }

    // ---- The same scene with raylib's own calls only: its font, its default shader, its meshes ----

    private static unsafe FrameStats RunPlain(int frames, string? screenshot = null, int targetFrameRate = 100_000)
    {
        // The order matters: raylib reads the config flags when InitWindow creates the window, and
        // the fonts, textures and meshes below need the graphics context that InitWindow sets up.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib's own 4x multisampling, as the engine's window draws multisampled.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(Width, Height, "render benchmark: plain raylib");
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("raylib could not open its window (the display went away)");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(targetFrameRate);

        var labels = new string[10];
        for (var i = 0; i < 10; i++)
            labels[i] = LabelText(i);
        // The font is built with just these characters, so any new text drawn below must have its
        // characters added here.
        var codepoints = string.Concat(labels).Concat(" World panel canvas text 0123456789").Distinct().Select(c => (int)c).ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 64, codepoints, codepoints.Length);
        // Mipmaps come before the filter, because raylib applies trilinear filtering only to a
        // texture that already has them.
        Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);

        var pixels = MakeTexture().Pixels.ToArray();
        Raylib_cs.Texture2D picture;
        fixed (byte* data = pixels)
        {
            // The image only borrows the pinned array while the upload copies it to the graphics
            // card. raylib does not own that memory, so the image must not be unloaded.
            var image = new Image { Data = data, Width = 256, Height = 256, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            picture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        // Filtered as the engine filters its textures.
        Raylib_cs.Raylib.GenTextureMipmaps(ref picture);
        Raylib_cs.Raylib.SetTextureFilter(picture, TextureFilter.Trilinear);
        // raylib's built-in white texture leaves the spirals' vertex colours unchanged. It is not
        // loaded here, so it is not unloaded at the end.
        var white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // Quads: raylib's plane stood up to face the camera, with its default material.
        var quadMesh = Raylib_cs.Raylib.GenMeshPlane(2.4f, 1.8f, 1, 1);
        var quadMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        quadMaterial.Maps[0].Texture = picture;
        var lineMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        lineMaterial.Maps[0].Texture = white;

        // Spirals: one dynamic triangle-list mesh each, refilled every frame.
        var quadsPerStrip = Points - 1;
        var strips = new Raylib_cs.Mesh[Spirals];
        for (var s = 0; s < Spirals; s++)
        {
            // Six corners for each of the 1999 segments make 11994 vertices and 3998 triangles
            // without an index buffer. The arrays must be allocated before UploadMesh, and its
            // true asks for dynamic buffers because FillStrip rewrites them every frame.
            var m = new Raylib_cs.Mesh(quadsPerStrip * 6, quadsPerStrip * 2);
            m.AllocVertices();
            m.AllocTexCoords();
            m.AllocColors();
            Raylib_cs.Raylib.UploadMesh(ref m, true);
            strips[s] = m;
        }
        var points = new Vector3[Points];
        var left = new Vector3[Points];
        var right = new Vector3[Points];
        var colours = new Raylib_cs.Color[Points];
        for (var i = 0; i < Points; i++)
        {
            // Green falls from 255 to 0 along the line while red stays at 255. The colours do not
            // depend on time, so they are computed once.
            var u = (float)i / (Points - 1);
            colours[i] = new Raylib_cs.Color((byte)255, (byte)(255 * (1 - u)), (byte)0, (byte)255);
        }

        // The panel: painted once into a render texture with raylib's shapes and text, shown on a curved mesh.
        var target = Raylib_cs.Raylib.LoadRenderTexture(512, 256);
        var panelMesh = CurvedPanel(3, 1.5f, 20, 24);
        var panelMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        panelMaterial.Maps[0].Texture = target.Texture;

        var camera = new Camera3D(new Vector3(0, 0, -10), new Vector3(0, 0, 0), Vector3.UnitY, 60, CameraProjection.Perspective);
        var eye = camera.Position;
        // raylib's plane lies flat with its normal along +y; a quarter turn about x points the
        // normal to -z, towards the camera.
        var standUp = Matrix4x4.CreateRotationX(-MathF.PI / 2);
        var clock = Stopwatch.StartNew();
        var stats = new FrameStats(frames);
        // Frames -60 to -1 are the warm-up. Timing starts at frame 0, so exactly as many frames
        // are recorded as FrameStats has room for.
        for (var frame = -60; frame < frames; frame++)
        {
            if (frame >= 0)
                stats.Begin();
            var t = (float)clock.Elapsed.TotalSeconds;
            // Runs once, during the warm-up, so the panel's painting stays out of the timed
            // frames. It is finished before BeginDrawing because it draws into the render texture
            // and not the window.
            if (frame == -59)
            {
                Raylib_cs.Raylib.BeginTextureMode(target);
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                // raylib takes roundness as a share of half the shorter side: 0.19 * 256 / 2 is
                // about 24 pixels, and 0.4 * 60 / 2 below is 12, the radii PaintCanvas uses.
                Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(0, 0, 512, 256), 0.19f, 8, new Raylib_cs.Color(26, 26, 51, 217));
                Raylib_cs.Raylib.DrawRectangle(20, 20, 200, 60, new Raylib_cs.Color(230, 77, 51, 255));
                Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(new Rectangle(240, 20, 250, 60), 0.4f, 8, 3, Raylib_cs.Color.White);
                Raylib_cs.Raylib.DrawTexturePro(picture, new Rectangle(0, 0, 256, 256), new Rectangle(20, 100, 120, 120), Vector2.Zero, 0, Raylib_cs.Color.White);
                Raylib_cs.Raylib.DrawTextEx(font, "World panel", new Vector2(160, 110), 40, 0, Raylib_cs.Color.White);
                Raylib_cs.Raylib.DrawTextEx(font, "canvas text 123", new Vector2(160, 170), 28, 0, new Raylib_cs.Color(204, 230, 255, 255));
                Raylib_cs.Raylib.EndTextureMode();
            }
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(13, 13, 26, 255));
            Raylib_cs.Raylib.BeginMode3D(camera);
            // The scene is blended from back to front, so nothing writes depth that could hide a
            // later surface, and with culling off no mesh depends on its winding. Both are
            // switched back on before EndMode3D.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();

            // Farthest first, as the engine's scene sorts them: quads, spirals, labels, then the panel.
            Raylib_cs.Raylib.BeginBlendMode(RlBlend.Alpha);
            // System.Numerics keeps the translation in the last row while raylib's DrawMesh
            // expects it in the last column, hence the transpose.
            for (var i = 0; i < 20; i++)
                Raylib_cs.Raylib.DrawMesh(quadMesh, quadMaterial, Matrix4x4.Transpose(standUp * Matrix4x4.CreateTranslation(QuadPosition(i))));

            for (var s = 0; s < Spirals; s++)
            {
                SpiralPoints(s, t, points);
                FillStrip(ref strips[s], points, left, right, colours, eye);
                // Identity, because FillStrip already writes world positions.
                Raylib_cs.Raylib.DrawMesh(strips[s], lineMaterial, Matrix4x4.Identity);
            }

            for (var i = 0; i < 10; i++)
            {
                // The text is laid out 64 pixels high and scaled by 0.4 / 64 = 0.00625, so 320
                // pixels of width become 2 units. It is centred first, then flipped on both axes,
                // since text runs down in y and this camera has +x on the left.
                var size = Raylib_cs.Raylib.MeasureTextEx(font, labels[i], 64, 0);
                var scale = 0.4f / 64;
                var model = Matrix4x4.CreateTranslation(-size.X / 2, -size.Y / 2, 0) * Matrix4x4.CreateScale(-scale, -scale, 1)
                    * Matrix4x4.CreateTranslation(LabelPosition(i));
                Rlgl.PushMatrix();
                // Passed without a transpose: this call reads 16 floats column by column, which
                // puts the translation just where System.Numerics stores it.
                Rlgl.MultMatrixf((float*)&model);
                Raylib_cs.Raylib.DrawTextEx(font, labels[i], Vector2.Zero, 64, 0, Raylib_cs.Color.White);
                Rlgl.PopMatrix();
            }

            // Painting onto a transparent target already multiplied the panel's colours by their
            // alpha, so plain alpha blending would darken them a second time. The change of mode
            // also flushes raylib's batch, which puts the labels on screen before the panel's mesh
            // is drawn.
            Raylib_cs.Raylib.BeginBlendMode(RlBlend.AlphaPremultiply);
            Raylib_cs.Raylib.DrawMesh(panelMesh, panelMaterial, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, 0, -3)));
            Raylib_cs.Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Raylib_cs.Raylib.EndMode3D();
            // Read before EndDrawing swaps the buffers. This falls inside the timed span, so the
            // last frame of that run also carries the read-back and the file write.
            if (frame == frames - 1 && screenshot is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
                var image = Raylib_cs.Raylib.LoadImageFromScreen();
                Raylib_cs.Raylib.ExportImage(image, screenshot);
                Raylib_cs.Raylib.UnloadImage(image);
            }
            // EndDrawing also waits to keep the target rate, so the capped run measures the whole
            // frame interval, about 16.7 ms at 60 fps, and not just the drawing work.
            Raylib_cs.Raylib.EndDrawing();
            if (frame >= 0)
                stats.End();
        }

        // Released while the window is open, because CloseWindow takes the graphics context with
        // it.
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        foreach (var strip in strips)
            Raylib_cs.Raylib.UnloadMesh(strip);
        Raylib_cs.Raylib.UnloadMesh(quadMesh);
        Raylib_cs.Raylib.UnloadMesh(panelMesh);
        Raylib_cs.Raylib.UnloadTexture(picture);
        Raylib_cs.Raylib.UnloadFont(font);
        Raylib_cs.Raylib.CloseWindow();
        return stats;
    }

    /// <summary>A camera-facing band along <paramref name="points"/>, 0.04 m wide at its start and 0.12 m at its end, into the strip's buffers.</summary>
    private static unsafe void FillStrip(ref Raylib_cs.Mesh mesh, Vector3[] points, Vector3[] left, Vector3[] right, Raylib_cs.Color[] colours, Vector3 eye)
    {
        var n = points.Length;
        for (var i = 0; i < n; i++)
        {
            // The direction at a point runs from its previous to its next neighbour; the clamped
            // indices make the two ends use their single neighbour.
            var along = points[Math.Min(n - 1, i + 1)] - points[Math.Max(0, i - 1)];
            // The cross product with the line of sight turns the band to face the eye. Half the
            // width goes to each side, 0.02 at the start and 0.06 at the end. The direction must
            // not be zero or point straight at the eye, or there is nothing to normalise.
            var side = Vector3.Normalize(Vector3.Cross(along, eye - points[i])) * ((0.04f + 0.08f * i / (n - 1)) / 2);
            left[i] = points[i] - side;
            right[i] = points[i] + side;
        }
        // These arrays were sized in RunPlain for 6 * (Points - 1) vertices, just what the loop
        // below writes, so the point count must not exceed Points.
        var vertices = (Vector3*)mesh.Vertices;
        var uv = (Vector2*)mesh.TexCoords;
        var colour = (Raylib_cs.Color*)mesh.Colors;
        var k = 0;
        for (var i = 0; i < n - 1; i++)
        {
            // Two triangles per segment, sharing the diagonal from left[i] to right[i + 1]. Each
            // corner carries its point's index, so colour and u change along the band and not
            // across it.
            ReadOnlySpan<(Vector3 P, int At)> corners = [(left[i], i), (right[i], i), (right[i + 1], i + 1), (left[i], i), (right[i + 1], i + 1), (left[i + 1], i + 1)];
            foreach (var (p, at) in corners)
            {
                vertices[k] = p;
                uv[k] = new Vector2((float)at / (n - 1), 0);
                colour[k] = colours[at];
                k++;
            }
        }
        // 0, 1 and 3 are raylib's buffer slots for positions, texture coordinates and colours. The
        // writes above only reach memory on the processor's side; these calls send them to the
        // graphics card.
        Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, k * sizeof(Vector3), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, k * sizeof(Vector2), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, k * sizeof(Raylib_cs.Color), 0);
    }

    /// <summary>
    /// A panel of <paramref name="width"/> × <paramref name="height"/> bent over <paramref name="degrees"/>
    /// of a circle round the viewer, as a raylib mesh. raylib's camera looking along +z has +x on
    /// the screen's left: the texture's left edge is at +x.
    /// </summary>
    private static unsafe Raylib_cs.Mesh CurvedPanel(float width, float height, float degrees, int segments)
    {
        var mesh = new Raylib_cs.Mesh(segments * 6, segments * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        var vertices = (Vector3*)mesh.Vertices;
        var uv = (Vector2*)mesh.TexCoords;
        var arc = degrees * MathF.PI / 180;
        // Chosen so that the arc is as long as the flat width: 20 degrees is 0.349 radians, and 3
        // / 0.349 gives a radius of about 8.59.
        var radius = width / arc;
        Vector3 At(float u, float y)
        {
            // The middle, u = 0.5, lands at x = 0 and z = 0. The left edge, u = 0, is at -10
            // degrees and lands at x = 1.49 and z = -0.13, so the edges bend towards the viewer.
            var a = (u - 0.5f) * arc;
            return new Vector3(-MathF.Sin(a) * radius, y, -(radius - MathF.Cos(a) * radius));
        }
        var k = 0;
        for (var s = 0; s < segments; s++)
        {
            var u0 = (float)s / segments;
            var u1 = (float)(s + 1) / segments;
            // Render textures are stored upside down: v = 0 at the bottom edge.
            ReadOnlySpan<(float U, float Y, float V)> corners = [(u0, -height / 2, 0), (u1, -height / 2, 0), (u1, height / 2, 1), (u0, -height / 2, 0), (u1, height / 2, 1), (u0, height / 2, 1)];
            foreach (var (u, y, v) in corners)
            {
                vertices[k] = At(u, y);
                uv[k] = new Vector2(u, v);
                k++;
            }
        }
        // Static buffers, as this mesh is never refilled. The caller owns the result and unloads
        // it.
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // ---- The idle window, in a process of its own so nothing else counts ----

    private static long? MeasureIdleProcess(string mode, string flag)
    {
        var self = Environment.ProcessPath;
        var assembly = typeof(RenderMeasurement).Assembly.Location;
        if (self is null)
            return null;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Under `dotnet run` the process is the dotnet host and needs the assembly path.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(assembly);
        info.ArgumentList.Add(mode);
        if (flag.Length > 0)
            info.ArgumentList.Add(flag);
        using var child = Process.Start(info)!;
        // Read to the end before waiting, because a child blocked on a full pipe would never exit.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // The child's exit code is not looked at; output that is not a single integer gives null.
        return long.TryParse(output.Trim(), out var kb) ? kb : null;
    }

    private static int RunIdle(bool antialiasing)
    {
        var root = Path.Combine(Path.GetTempPath(), "sombrix-render-idle-" + Environment.ProcessId);
        var engine = new Sombrix.Platform.Runtime.Engine(new EngineOptions { ProductName = "SombrixBench", Folders = AppFolders.UnderRoot("SombrixBench", root) });
        engine.Time.TargetFrameRate = 60;
        using (var window = WindowHost.Open(engine, new WindowHostOptions { Title = "idle", Width = Width, Height = Height, Antialiasing = antialiasing ? Antialiasing.Always : Antialiasing.Off }))
        {
            var camera = engine.CreateObject("Main Camera");
            camera.AddComponent<Camera>();
            var overlay = engine.CreateObject("overlay").AddComponent<Canvas>();
            overlay.Commands.DrawText(new Vector2(40, 40), "Sombrix", 48, Color.White);
            // 180 steps, about three seconds at 60 fps, let start-up settle. Memory is then read
            // with the engine running and the window still open.
            for (var i = 0; i < 180; i++)
                window.Step();
            Console.WriteLine(ResidentKilobytes());
            engine.Shutdown();
        }
        // Comes after the using block, so the folders are deleted once the window has been
        // disposed.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        return 0;
    }

    /// <summary>The peer of the idle window: raylib alone, with the same window flags and a line of text.</summary>
    private static int RunIdlePlain(bool antialiasing)
    {
        // raylib writes its log to standard output, and its information lines at start-up would
        // spoil the single number the parent expects.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags((antialiasing ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(Width, Height, "idle raylib");
        Raylib_cs.Raylib.SetTargetFPS(60);
        for (var i = 0; i < 180; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(5, 5, 10, 255));
            Raylib_cs.Raylib.DrawText("Sombrix", 40, 40, 48, new Raylib_cs.Color(255, 255, 255, 255));
            Raylib_cs.Raylib.EndDrawing();
        }
        Console.WriteLine(ResidentKilobytes());
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Reads Linux's process status, where a line such as "VmRSS:   12345 kB" yields 12345. Without
    /// such a line the result is -1.
    /// </summary>
    private static long ResidentKilobytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return -1;
    }

    /// <summary>Frame durations of one run.</summary>
    private sealed class FrameStats(int capacity)
    {
        /// <summary>
        /// Durations in seconds, filled from the front. The capacity is fixed, so one End too many
        /// fails on the array bound, and the statistics read only the first Frames entries.
        /// </summary>
        private readonly double[] _durations = new double[capacity];
        private readonly Stopwatch _watch = new();
        private long _started;

        public int Frames { get; private set; }

        public double Mean => Frames == 0 ? 0 : _durations.Take(Frames).Average();

        /// <summary>
        /// Sorts the frames and picks by position: with 600 frames it is index 570. The factor
        /// stays below 1, so the index is always within range.
        /// </summary>
        public double P95 => Frames == 0 ? 0 : _durations.Take(Frames).Order().ElementAt((int)(Frames * 0.95));

        public double P99 => Frames == 0 ? 0 : _durations.Take(Frames).Order().ElementAt((int)(Frames * 0.99));

        /// <summary>
        /// Counts only the time between Begin and End, so it equals 1 / Mean.
        /// </summary>
        public double Fps => Frames == 0 ? 0 : Frames / _durations.Take(Frames).Sum();

        /// <summary>Frames that took more than 1.5 × 1/60 s.</summary>
        public int Late => _durations.Take(Frames).Count(d => d > 1.5 / 60);

        /// <summary>
        /// Starts the watch on the first call and leaves it running; each frame is the difference
        /// of two readings.
        /// </summary>
        public void Begin()
        {
            if (!_watch.IsRunning)
                _watch.Start();
            _started = _watch.ElapsedTicks;
        }

        /// <summary>
        /// Must follow a Begin. Dividing by Stopwatch.Frequency, the ticks per second, gives
        /// seconds.
        /// </summary>
        public void End() => _durations[Frames++] = (double)(_watch.ElapsedTicks - _started) / Stopwatch.Frequency;

        /// <summary>
        /// Returns the whole run with the middle mean, so its P95 belongs to that same run and is
        /// not a median of its own. An even count takes the upper of the two middle runs, and the
        /// list must not be empty.
        /// </summary>
        public static FrameStats Median(List<FrameStats> runs) => runs.OrderBy(r => r.Mean).ElementAt(runs.Count / 2);

        public override string ToString() => $"{Ms(Mean)} ms (p95 {Ms(P95)} ms)";
    }
}
