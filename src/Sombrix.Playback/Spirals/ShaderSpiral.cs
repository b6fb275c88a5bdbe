using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Spirals;

/// <summary>
/// A visual drawn by a GLSL program on one mesh: by default the calm spiral, two broad arms that
/// wind slowly inwards on a large quad, soft-edged with a faint rim, glowing at the centre and
/// fading into the dark at the edge. Other programs (another spiral, a kaleidoscope, a tunnel's
/// walls) come with their own mesh and parameters.
/// </summary>
/// <remarks>
/// Frame thread only. The picture moves with the engine clock the renderer hands the program,
/// so the component does no work per frame. Colours and speeds are material parameters and may
/// be changed at any time. Program, mesh and look are read when the component wakes.
/// </remarks>
public sealed class ShaderSpiral : Component
{
    /// <summary>The calm spiral's program.</summary>
    public static readonly Shader CalmShader = new("CalmSpiral", SpiralShaders.CalmSpiralFragment);

    private MeshRenderer? _renderer;

    /// <summary>Width and height of the default quad in metres.</summary>
    public float Size { get; set; } = 26f;

    /// <summary>The program; the calm spiral's unless set before the component wakes.</summary>
    public Shader Program { get; set; } = CalmShader;

    /// <summary>The geometry; a quad of <see cref="Size"/> unless set before the component wakes.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>How the program's pixels combine with what is behind.</summary>
    public BlendMode Blend { get; set; } = BlendMode.Transparent;

    /// <summary>Sets the program's parameters on the new material; the calm spiral's look when left out.</summary>
    public Action<Material>? Look { get; set; }

    /// <summary>The material (its colour's alpha fades the whole visual when it blends).</summary>
    public Material Material => EnsureRenderer().Material!;

    /// <summary>Radians per second by which the arms turn; positive winds them inwards.</summary>
    public float Speed
    {
        get => Material.GetFloat("speed");
        set => Material.SetFloat("speed", value);
    }

    /// <summary>Number of arms.</summary>
    public float Arms
    {
        get => Material.GetFloat("arms");
        set => Material.SetFloat("arms", value);
    }

    /// <summary>How tightly the arms wind: turns of phase per step of the radius's logarithm.</summary>
    public float Twist
    {
        get => Material.GetFloat("twist");
        set => Material.SetFloat("twist", value);
    }

    /// <summary>The gaps between the arms.</summary>
    public Color DeepColor
    {
        get => Material.GetColor("deepColor");
        set => Material.SetColor("deepColor", value);
    }

    /// <summary>The arms.</summary>
    public Color ArmColor
    {
        get => Material.GetColor("armColor");
        set => Material.SetColor("armColor", value);
    }

    /// <summary>The rims of the arms and the glow at the centre.</summary>
    public Color GlowColor
    {
        get => Material.GetColor("glowColor");
        set => Material.SetColor("glowColor", value);
    }

    protected override void Awake() => EnsureRenderer();

    /// <summary>The calm spiral's parameters.</summary>
    public static void CalmLook(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetFloat("speed", 0.55f);
        material.SetFloat("arms", 2f);
        material.SetFloat("twist", 6.4f);
        material.SetColor("deepColor", new Color(0.035f, 0.025f, 0.10f));
        material.SetColor("armColor", new Color(0.26f, 0.21f, 0.55f));
        material.SetColor("glowColor", new Color(0.80f, 0.76f, 0.98f));
    }

    private MeshRenderer EnsureRenderer()
    {
        if (_renderer is not null)
            return _renderer;
        _renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        _renderer.Mesh ??= Mesh ?? Mesh.CreateQuad(Size, Size);
        var material = new Material(Program.Name, Program) { Blend = Blend, TwoSided = true };
        (Look ?? CalmLook)(material);
        _renderer.Material = material;
        return _renderer;
    }
}
