using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Ambient;
using Sombrix.Playback.Scenes;

namespace Sombrix.Playback.Spirals;

/// <summary>
/// The hypnotic visuals both programs know: their names (each the visual's object name in the
/// session scene, the value a session stores as its effect and the authoring tool's entry),
/// the factory that builds each one under the session scene's spiral root, and a small preview
/// picture of each.
/// </summary>
/// <remarks>
/// Frame thread only. Names compare without regard to letter case wherever a session's effect
/// is looked up. The first name is the default.
/// </remarks>
public static class SpiralList
{
    public const string CalmSpiral = "Calm Spiral";
    public const string ClassicSpiral = "Classic Spiral";
    public const string Corkscrew = "Corkscrew";
    public const string SpiralBloom = "Spiral Bloom";
    public const string SoundSpiral = "Sound Spiral";
    public const string Tunnel = "Tunnel";
    public const string Kaleidoscope = "Kaleidoscope";
    public const string StarVortex = "Star Vortex";

    /// <summary>Width and height of a preview picture in pixels.</summary>
    public const int PreviewSize = 256;

    /// <summary>Seconds a visual runs before its preview is taken.</summary>
    public const double PreviewTime = 2;

    private static readonly Shader s_classic = new("ClassicSpiral", SpiralShaders.ClassicSpiralFragment);
    private static readonly Shader s_kaleidoscope = new("Kaleidoscope", SpiralShaders.KaleidoscopeFragment);
    private static readonly Shader s_tunnel = new("Tunnel", SpiralShaders.TunnelFragment);

    // Never changed once made, so every session scene shares one (and its copy on the GPU).
    private static readonly Lazy<Mesh> s_tunnelMesh = new(() => Mesh.CreateTunnel(3, TunnelLength, 64, 60));

    private static readonly (string Name, Action<SceneObject> Build)[] s_visuals =
    [
        (CalmSpiral, o => o.AddComponent<ShaderSpiral>()),
        (ClassicSpiral, BuildClassic),
        (Corkscrew, BuildCorkscrew),
        (SpiralBloom, BuildSpiralBloom),
        (SoundSpiral, BuildSoundSpiral),
        (Tunnel, BuildTunnel),
        (Kaleidoscope, BuildKaleidoscope),
        (StarVortex, BuildStarVortex),
    ];

    /// <summary>The names in list order; the first is the default.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(s_visuals, v => v.Name);

    /// <summary>The default visual's name.</summary>
    public static string Default => Names[0];

    /// <summary>Position of <paramref name="name"/> in <see cref="Names"/> without regard to case, or -1.</summary>
    public static int IndexOf(string? name)
    {
        if (name is null)
            return -1;
        for (var i = 0; i < s_visuals.Length; i++)
        {
            if (string.Equals(s_visuals[i].Name, name, StringComparison.InvariantCultureIgnoreCase))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Builds the visual <paramref name="name"/> (any letter case) as a child of
    /// <paramref name="spiralRoot"/>, named with the list's spelling. The root is where the session
    /// scene hangs its spirals: <see cref="PresenterRig.SpiralPosition"/> ahead of the viewer,
    /// facing the way the viewer looks.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not in the list.</exception>
    public static SceneObject Create(string name, SceneObject spiralRoot)
    {
        ArgumentNullException.ThrowIfNull(spiralRoot);
        var index = IndexOf(name);
        if (index < 0)
            throw new ArgumentException($"There is no visual named \"{name}\".", nameof(name));
        var visual = spiralRoot.CreateChild(s_visuals[index].Name);
        s_visuals[index].Build(visual);
        return visual;
    }

    /// <summary>Builds every visual under <paramref name="spiralRoot"/> in list order.</summary>
    public static void CreateAll(SceneObject spiralRoot)
    {
        foreach (var (name, _) in s_visuals)
            Create(name, spiralRoot);
    }

    /// <summary>
    /// A <see cref="PreviewSize"/>-pixel picture of the visual <paramref name="name"/> as the
    /// viewer sees it after <see cref="PreviewTime"/> seconds, drawn by <paramref name="window"/>'s
    /// renderer; null when that engine draws into no window (a headless host) or the name is not in the list.
    /// </summary>
    /// <remarks>The visual runs in a private engine of its own, so nothing of it reaches the caller's scenes.</remarks>
    public static Texture2D? RenderPreview(Engine window, string name, int size = PreviewSize)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (window.Renderer is not IOffscreenRenderer offscreen || IndexOf(name) < 0)
            return null;
        var preview = new Engine(new EngineOptions
        {
            ProductName = "Preview",
            Folders = window.Folders,
            RandomSeed = 1,
            Preferences = Platform.Preferences.PreferenceStore.InMemory(),
        });
        try
        {
            BuildPreviewScene(preview, name);
            RunPreview(preview);
            var picture = offscreen.RenderToTexture(preview, size, size);
            picture.Name = name + " preview";
            return picture;
        }
        finally
        {
            preview.Shutdown();
        }
    }

    /// <summary>The scene of a preview: the session scene's view of one visual.</summary>
    internal static void BuildPreviewScene(Engine engine, string name)
    {
        engine.Scenes.Register("Preview", scene =>
        {
            var camera = scene.CreateObject("Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>(c =>
            {
                c.FieldOfView = 60;
                c.NearClipPlane = 0.05f;
                c.FarClipPlane = 200;
                c.BackgroundColor = SessionBackground;
            });
            var root = scene.CreateObject("Spirals");
            root.Transform.Position = PresenterRig.SpiralPosition;
            Create(name, root);
        });
        engine.Scenes.LoadNow("Preview");
    }

    /// <summary>Runs a preview engine's visual for <see cref="PreviewTime"/> seconds at 60 frames a second.</summary>
    internal static void RunPreview(Engine engine)
    {
        var frames = (int)Math.Round(PreviewTime * 60);
        for (var i = 0; i < frames; i++)
            engine.Tick(1.0 / 60);
    }

    /// <summary>The session scene's background: what shows where no visual draws.</summary>
    public static readonly Color SessionBackground = new(0.01f, 0.008f, 0.025f);

    private static void BuildClassic(SceneObject visual) => visual.AddComponent<ShaderSpiral>(s =>
    {
        s.Program = s_classic;
        s.Look = m =>
        {
            m.SetFloat("speed", 0.22f);
            m.SetFloat("turns", 4.2f);
            m.SetColor("deepColor", new Color(0.05f, 0.03f, 0.17f));
            m.SetColor("armColor", new Color(0.56f, 0.51f, 0.40f));
        };
    });

    private static void BuildKaleidoscope(SceneObject visual) => visual.AddComponent<ShaderSpiral>(s =>
    {
        s.Program = s_kaleidoscope;
        s.Look = m =>
        {
            m.SetFloat("folds", 8);
            m.SetFloat("turnSpeed", 0.06f);
            m.SetFloat("zoomSpeed", 0.16f);
            m.SetFloat("flowSpeed", 0.07f);
            m.SetColor("colorA", new Color(0.03f, 0.04f, 0.13f));
            m.SetColor("colorB", new Color(0.13f, 0.30f, 0.45f));
            m.SetColor("colorC", new Color(0.50f, 0.26f, 0.52f));
        };
    });

    /// <summary>A point <paramref name="metresAhead"/> in front of the viewer, in the spiral root's space.</summary>
    private static Vector3 Ahead(float metresAhead, float x = 0, float y = 0) => new(x, y, metresAhead - PresenterRig.SpiralPosition.Z);

    private static Material LineMaterial(string name, Texture2D texture) =>
        new(name) { MainTexture = texture, Blend = BlendMode.Additive, TwoSided = true };

    private static void BuildCorkscrew(SceneObject visual)
    {
        var start = visual.CreateChild("Start", Ahead(1.2f, y: -0.2f));
        var end = visual.CreateChild("End", Ahead(42));
        visual.CreateChild("Line", start.Transform.LocalPosition).AddComponent<SpiralGenerator>(g =>
        {
            g.start = start.Transform;
            g.end = end.Transform;
            g.lineMaterial = LineMaterial("Corkscrew", ProceduralTextures.GlowStripe);
            g.colorStart = new Color(0.85f, 0.52f, 0.18f);
            g.colorEnd = new Color(0.72f, 0.26f, 0.44f);
            g.widthStart = 0.05f;
            g.widthEnd = 0.6f;
            g.LenghtOfLineRenderer = 120;
            g.sineGrowMultiplier = 100;
            g.sineDepth = 0.015f;
            g.sineHeight = 0.015f;
            g.sineDepthFrequency = 0.9f;
            g.sineHeightFrequency = 0.9f;
            g.sineDepthSpeed = -1.1f;
            g.sineHeightSpeed = -1.1f;
            g.growCurve = new Curve(new Keyframe(0, 0.9f), new Keyframe(0.12f, 1), new Keyframe(1, 0.22f));
            g.stretchMaterial = 7;
            g.offsetMaterialSpeed = -0.22f;
        });
    }

    /// <summary>One arm of the bloom: a line spiral with its own axis ends (the multi-spiral hands it the shared ones).</summary>
    private static readonly Template s_bloomArm = new("Arm", root =>
    {
        var start = root.CreateChild("Start");
        var end = root.CreateChild("End");
        root.CreateChild("Line").AddComponent<SpiralGenerator>(g =>
        {
            g.start = start.Transform;
            g.end = end.Transform;
            g.lineMaterial = LineMaterial("SpiralBloom", ProceduralTextures.SoftLine);
            g.colorStart = new Color(0.12f, 0.50f, 0.55f);
            g.colorEnd = new Color(0.42f, 0.22f, 0.66f, 0.35f);
            g.widthStart = 0.1f;
            g.widthEnd = 0.32f;
            g.LenghtOfLineRenderer = 110;
            g.sineGrowMultiplier = 100;
            g.sineDepth = 0.03f;
            g.sineHeight = 0.03f;
            g.sineDepthFrequency = 0.32f;
            g.sineHeightFrequency = 0.32f;
            g.sineDepthSpeed = -0.5f;
            g.sineHeightSpeed = -0.5f;
            g.growCurve = new Curve(new Keyframe(0, 1), new Keyframe(1, 0));
            g.rotateSpeed = 7;
            g.stretchMaterial = 1;
        });
    });

    private static void BuildSpiralBloom(SceneObject visual)
    {
        var start = visual.CreateChild("Start", Ahead(6));
        var end = visual.CreateChild("End", Ahead(30));
        visual.AddComponent<MultiSpiral>(m =>
        {
            m.targetStart = start.Transform;
            m.targetEnd = end.Transform;
            m.autoCalculateCircle = true;
            m.spiralWithRotationArray = [s_bloomArm, s_bloomArm, s_bloomArm, s_bloomArm, s_bloomArm, s_bloomArm];
        });
    }

    /// <summary>
    /// One ray of the sound spiral: a line bent out to the side near the viewer and straight into
    /// the centre far away, whose coils come and swell with the sound (silent, it is a plain curve).
    /// </summary>
    private static readonly Template s_soundRay = new("Ray", root =>
    {
        var start = root.CreateChild("Start");
        var end = root.CreateChild("End");
        var line = root.CreateChild("Line");
        line.AddComponent<SpiralGenerator>(g =>
        {
            g.start = start.Transform;
            g.end = end.Transform;
            g.lineMaterial = LineMaterial("SoundSpiral", ProceduralTextures.SoftLine);
            g.colorStart = new Color(0.55f, 0.30f, 0.62f);
            // Fading out where the eight rays meet, so their ends do not sparkle as they overlap.
            g.colorEnd = new Color(0.10f, 0.24f, 0.45f, 0);
            g.widthStart = 0.05f;
            g.widthEnd = 0.2f;
            // About 3 coils over the ray: 20 vertices a metre give each more than 24.
            g.LenghtOfLineRenderer = 400;
            g.sineGrowMultiplier = 60;
            g.sineDepth = 0.008f;
            g.sineHeight = 0.008f;
            g.sineDepthFrequency = 1.4f;
            g.sineHeightFrequency = 1.4f;
            // Eight rays' coils pass a point near the centre eight times as often as one ray's.
            g.sineDepthSpeed = -0.6f;
            g.sineHeightSpeed = -0.6f;
            // No coils at the near end, where a line turning towards the eye would show its ribbon edge on.
            // Coils all along (a straight stretch pointing at the eye would leave its ribbon no
            // side to face), smaller far away, where perspective piles the rays together.
            g.growCurve = new Curve(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(1, 0.3f));
            g.bend = true;
            g.bendMultiplier = 1.7f;
            // The far ends stay apart round the centre, off the line of sight: rays meeting in one
            // point would flicker where they overlap, and a line pointing at the eye leaves its ribbon no side to face.
            g.bendCurve = new Curve(new Keyframe(0, 1), new Keyframe(0.4f, 0.6f), new Keyframe(1, 0.5f));
            g.rotateSpeed = 5;
            g.stretchMaterial = 1;
        });
        line.AddComponent<uSpectrumData>(u =>
        {
            u.freq = 4; // 350-380 Hz: the voice's body, clear of the brainwave tone's carrier
            // The voice swells the coils only, and over about a second: following each syllable,
            // or the voice's frequency as well (which shifts the far coils by z × each change),
            // would sweep the lines across a point more than 3 times a second.
            u.useFrequency = false;
            u.growSpeed = 1.2f;
        });
    });

    private static void BuildSoundSpiral(SceneObject visual)
    {
        // The axis passes a little below the eye: each ray bends in a plane through the axis,
        // and seen from beside that plane the bend shows as a curve.
        var start = visual.CreateChild("Start", Ahead(3.5f, y: -0.7f));
        var end = visual.CreateChild("End", Ahead(18, y: 0.3f));
        visual.AddComponent<MultiSpiral>(m =>
        {
            m.targetStart = start.Transform;
            m.targetEnd = end.Transform;
            m.autoCalculateCircle = true;
            m.spiralWithRotationArray = Enumerable.Repeat(s_soundRay, 8).ToArray();
        });
    }

    /// <summary>Length of the tunnel in metres; it starts just behind the viewer.</summary>
    private const float TunnelLength = 60;

    private static void BuildTunnel(SceneObject visual)
    {
        // The spiral root hangs ahead of the viewer; the tube starts a little behind the eye.
        visual.Transform.LocalPosition = new Vector3(0, 0, -PresenterRig.SpiralPosition.Z - 2);
        visual.AddComponent<ShaderSpiral>(s =>
        {
            s.Program = s_tunnel;
            s.Mesh = s_tunnelMesh.Value;
            s.Blend = BlendMode.Opaque;
            s.Look = m =>
            {
                m.SetFloat("stripes", 4);
                m.SetFloat("pitch", 7);
                m.SetFloat("flowSpeed", 2.2f);
                m.SetFloat("rollSpeed", 0.018f);
                m.SetFloat("tunnelLength", TunnelLength);
                m.SetColor("deepColor", new Color(0.02f, 0.02f, 0.08f));
                m.SetColor("stripeColor", new Color(0.24f, 0.30f, 0.62f));
            };
        });
    }

    private static void BuildStarVortex(SceneObject visual)
    {
        // Emitters along three curved arms; as the arms turn, the dots each one sends at the
        // viewer trace a helix, which the viewer sees end on as a spiral.
        visual.AddComponent<SimpleRotator>(r => r.rotation = new Vector3(0, 0, 30));
        const int arms = 3;
        const int perArm = 5;
        for (var arm = 0; arm < arms; arm++)
        {
            for (var k = 0; k < perArm; k++)
            {
                var radius = 0.5f + k * 0.75f;
                var angle = (arm * 360f / arms + k * 24f) * Maths.Deg2Rad;
                var emitter = visual.CreateChild($"Arm{arm}.{k}", new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0));
                emitter.Transform.LocalRotation = Maths.Euler(0, 180, 0);
                var t = (float)k / (perArm - 1);
                emitter.AddComponent<ParticleEmitter>(p =>
                {
                    p.EmissionRate = 30;
                    p.Lifetime = 4.2f; // gone about 2.5 m before the eye, where the dots would be large and cost the most
                    p.StartSpeed = 2.3f;
                    p.SpreadAngle = 1.5f;
                    p.StartSize = 0.12f + 0.05f * t;
                    p.EndSize = 0.26f + 0.08f * t;
                    p.StartColor = Color.Lerp(new Color(0.55f, 0.62f, 0.95f), new Color(0.72f, 0.50f, 0.92f), t).WithAlpha(0.6f);
                    p.EndColor = new Color(0.45f, 0.40f, 0.85f, 0f);
                    p.MaxParticles = 160;
                });
            }
        }
    }
}
