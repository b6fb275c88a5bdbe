using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Spirals;

namespace Sombrix.Playback.Ambient;

/// <summary>
/// The calm world behind the hub's screens: a dome of slowly drifting clouds over a dusk sky,
/// dark water that bobs gently below the viewer (refractive on the flat screen, simple in a
/// headset: <see cref="WaterPerformance"/>), and a few soft shapes turning far away.
/// </summary>
/// <remarks>
/// Frame thread only. Made for a viewer's eye at about 1.6 m above the template's origin,
/// looking along +z; give the scene's camera <see cref="SkyColor"/> as its background. The
/// dome and the water are opaque, so screens drawn in front of them blend over them.
/// Starting the water sets the tweens' default easing to in-out sine (see <see cref="SimpleWaterHeightAnimator"/>).
/// </remarks>
public static class HubBackdrop
{
    /// <summary>The sky at the horizon: the camera's background wherever nothing else draws.</summary>
    public static readonly Color SkyColor = new(0.075f, 0.07f, 0.15f);

    private static readonly Shader s_dome = new("CloudDome", DomeFragment, DomeVertex);
    private static readonly Shader s_shape = new("SoftShape", ShapeFragment, ShapeVertex);

    // The backdrop's geometry never changes: every hub shares one copy (and its copy on the GPU).
    private static readonly Mesh s_water = Mesh.CreatePlane(400, 400, 8);
    private static readonly Mesh s_domeMesh = Mesh.CreateSphere(95, 48, 24);
    private static readonly Mesh s_sphere = Mesh.CreateSphere(1.6f);
    private static readonly Mesh s_cube = Mesh.CreateCube(2.2f);
    private static readonly Mesh s_column = Mesh.CreateCylinder(0.7f, 3.5f);
    private static readonly Mesh s_pebble = Mesh.CreateSphere(0.9f, 24, 12);
    private static readonly Mesh s_farCube = Mesh.CreateCube(3f);

    /// <summary>Makes the backdrop's shared meshes and textures now (any thread), so the first hub's build does not.</summary>
    public static void Prepare()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(HubBackdrop).TypeHandle);
        ProceduralTextures.Prepare();
    }

    /// <summary>The backdrop as a template to copy into a scene.</summary>
    public static Template Template { get; } = new("HubBackdrop", Build);

    private static void Build(SceneObject root)
    {
        var water = root.CreateChild("Water", new Vector3(0, -1.2f, 0));
        water.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = s_water;
            r.Material = new Material("Water")
            {
                MainTexture = ProceduralTextures.Clouds,
                MainTextureScale = new Vector2(14, 14),
                Color = new Color(0.08f, 0.14f, 0.22f),
            };
        });
        water.AddComponent<WaterSurface>(w => w.SkyColor = SkyColor);
        water.AddComponent<WaterPerformance>();
        water.AddComponent<SimpleTextureRotator>(t => t.rotation = new Vector2(0.004f, 0.0025f));
        water.AddComponent<SimpleWaterHeightAnimator>(w =>
        {
            w.HeightVariance = 0.25f;
            w.WaveTime = 5;
        });

        // Drawn after the water, so the dome's lower half, which the water hides, is never shaded.
        CloudLayer(root, "Clouds", s_domeMesh, new Vector2(3, 2), new Color(0.34f, 0.36f, 0.55f), 0.8f);

        Shape(root, "Sphere", s_sphere, new Vector3(-9, 2.5f, 22), new Color(0.55f, 0.48f, 0.85f, 0.6f), new Vector3(2, 5, 1));
        Shape(root, "Cube", s_cube, new Vector3(11, 4, 26), new Color(0.35f, 0.62f, 0.75f, 0.55f), new Vector3(4, 6, 3));
        Shape(root, "Column", s_column, new Vector3(-17, 1.5f, 12), new Color(0.62f, 0.45f, 0.72f, 0.5f), new Vector3(0, 4, 2));
        Shape(root, "Pebble", s_pebble, new Vector3(15, 0.8f, 13), new Color(0.40f, 0.55f, 0.80f, 0.55f), new Vector3(6, 3, 5));
        Shape(root, "FarCube", s_farCube, new Vector3(2, 7, 42), new Color(0.50f, 0.44f, 0.78f, 0.45f), new Vector3(2, 3, 4));
    }

    private static void CloudLayer(SceneObject root, string name, Mesh dome, Vector2 tiling, Color cloudColor, float cover)
    {
        var layer = root.CreateChild(name);
        layer.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = dome;
            var material = new Material(name, s_dome)
            {
                MainTexture = ProceduralTextures.Clouds,
                MainTextureScale = tiling,
                TwoSided = true,
            };
            material.SetColor("skyTop", new Color(0.02f, 0.02f, 0.06f));
            material.SetColor("skyHorizon", SkyColor);
            material.SetColor("cloudColor", cloudColor);
            material.SetFloat("cover", cover);
            r.Material = material;
        });
        layer.AddComponent<SimpleTextureRotator>(t => t.rotation = new Vector2(1, 0.2f));
        layer.AddComponent<SimpleRotator>(t => t.rotation = new Vector3(0, 1, 0));
        layer.AddComponent<CloudFaker>();
    }

    private static void Shape(SceneObject root, string name, Mesh mesh, Vector3 position, Color color, Vector3 degreesPerSecond)
    {
        var holder = root.CreateChild(name, position);
        var shape = holder.CreateChild("Shape");
        shape.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(name, s_shape) { Color = color, Blend = BlendMode.Transparent };
        });
        shape.AddComponent<SimpleRotator>(s => s.rotation = degreesPerSecond);
        holder.AddComponent<AnimationPlayer>(a => a.Clips.Add(new AnimationClip(RandomizeAnimation.IdleState, 9,
            new AnimationBinding("Shape", AnimatedProperty.LocalPositionY, new Curve(new Keyframe(0, 0), new Keyframe(4.5f, 0.6f), new Keyframe(9, 0))))));
        holder.AddComponent<RandomizeAnimation>();
    }

    /// <summary>Passes the world normal, for a soft light from above.</summary>
    private const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 normal;
        void main()
        {
            normal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The material colour, lit softly from above and a little in front, never darker than half.</summary>
    private const string ShapeFragment = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float light = 0.5 + 0.5 * max(dot(normalize(normal), normalize(vec3(0.35, 0.8, -0.45))), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    /// <summary>Passes the direction from the dome's centre, for the sky's gradient by height.</summary>
    private const string DomeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 texTiling;
        out vec2 fragTexCoord;
        out vec3 direction;
        void main()
        {
            vec2 uv = vertexTexCoord * texTiling.xy + texTiling.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            direction = normalize(vertexPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A dusk gradient with the cloud texture's cover over it, thinning towards the horizon.</summary>
    private const string DomeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 direction;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 skyTop;
        uniform vec4 skyHorizon;
        uniform vec4 cloudColor;
        uniform float cover;
        out vec4 finalColor;
        void main()
        {
            float up = clamp(direction.y, 0.0, 1.0);
            vec3 sky = mix(skyHorizon.rgb, skyTop.rgb, smoothstep(0.0, 0.6, up));
            float clouds = texture(texture0, fragTexCoord).a * cover * smoothstep(0.02, 0.25, up);
            finalColor = vec4(mix(sky, cloudColor.rgb, clouds) * colDiffuse.rgb, 1.0);
        }
        """;
}
