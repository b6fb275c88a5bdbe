using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Rendering;

/// <summary>How a material's pixels combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Covers what is behind; drawn first, in any order, writing depth.</summary>
    Opaque,

    /// <summary>Opaque, but pixels whose alpha is below "_Cutoff" are left out.</summary>
    Cutout,

    /// <summary>Mixed with what is behind by its alpha; drawn after the opaque things, farthest first.</summary>
    Transparent,

    /// <summary>Added to what is behind (glows, particles); sorted like <see cref="Transparent"/>.</summary>
    Additive,
}

/// <summary>
/// A GLSL program for materials that draw themselves procedurally (spirals, tunnels).
/// </summary>
/// <remarks>
/// GLSL 330. Vertex inputs: <c>vertexPosition</c>, <c>vertexTexCoord</c>, <c>vertexNormal</c>,
/// <c>vertexColor</c>; the standard vertex program passes <c>fragTexCoord</c> (the texture
/// coordinate after the material's repeat and offset, ready to sample <c>texture0</c>) and
/// <c>fragColor</c>. Uniforms the renderer sets when the program declares them: <c>mvp</c>,
/// <c>matModel</c>, <c>colDiffuse</c> (the material colour), <c>texture0</c> (the main texture),
/// <c>texTiling</c> (repeat in xy, offset in zw), <c>cutoff</c>, <c>time</c> (engine seconds),
/// <c>resolution</c> (viewport pixels), and every float, vector and colour set on the material,
/// under the name it was set with.
/// </remarks>
public sealed class Shader
{
    /// <param name="fragmentSource">The fragment program.</param>
    /// <param name="vertexSource">The vertex program, or null for the standard one.</param>
    public Shader(string name, string fragmentSource, string? vertexSource = null)
    {
        Name = name;
        FragmentSource = fragmentSource;
        VertexSource = vertexSource;
    }

    /// <summary>A name for log lines.</summary>
    public string Name { get; }

    /// <summary>The GLSL 330 fragment program.</summary>
    public string FragmentSource { get; }

    /// <summary>The GLSL 330 vertex program, or null for the standard one.</summary>
    public string? VertexSource { get; }
}

/// <summary>
/// The look of a renderer: colour with alpha, main texture with repeat and offset, named
/// parameters, an optional shader and how it blends.
/// </summary>
/// <remarks>
/// Renderers that share a material share its values; copy it with <see cref="Material(Material)"/>
/// to change one alone. The names "_Color", "_MainTex" and "_Cutoff" reach the built-in values.
/// Frame thread only.
/// </remarks>
public sealed class Material
{
    /// <summary>The parameter name of <see cref="Color"/>.</summary>
    public const string ColorName = "_Color";
    /// <summary>The parameter name of <see cref="MainTexture"/>.</summary>
    public const string MainTextureName = "_MainTex";
    /// <summary>The parameter name of <see cref="Cutoff"/>.</summary>
    public const string CutoffName = "_Cutoff";

    private readonly List<(string Name, Vector4 Value)> _vectors = [];
    private readonly List<(string Name, float Value)> _floats = [];

    /// <summary>A white, opaque material with the standard program unless <paramref name="shader"/> is given.</summary>
    public Material(string name = "", Shader? shader = null)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>A copy with the same values, for one renderer to change alone.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        Blend = source.Blend;
        TwoSided = source.TwoSided;
        SortingOrder = source.SortingOrder;
        _vectors.AddRange(source._vectors);
        _floats.AddRange(source._floats);
    }

    /// <summary>A name for log lines.</summary>
    public string Name { get; set; }

    /// <summary>A custom program, or null for the standard one (texture × colour).</summary>
    public Shader? Shader { get; set; }

    /// <summary>Multiplies the texture; its alpha fades the material when it blends.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture, or null for plain colour.</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>How many times the texture repeats across the texture coordinates, per axis.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Shift of the texture, in texture widths and heights; scrolling it animates the picture.</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>How the material's pixels combine with what is behind.</summary>
    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>Draw both faces (no back-face culling).</summary>
    public bool TwoSided { get; set; }

    /// <summary>Among transparent things at the same place, higher orders are drawn later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Alpha below which <see cref="BlendMode.Cutout"/> pixels are left out; the "_Cutoff" parameter (0.5 unless set).</summary>
    public float Cutoff
    {
        get => GetFloat(CutoffName, 0.5f);
        set => SetFloat(CutoffName, value);
    }

    /// <summary>True for materials drawn after the opaque ones, farthest first.</summary>
    public bool IsTransparent => Blend is BlendMode.Transparent or BlendMode.Additive;

    /// <summary>The named float parameters, in the order they were first set.</summary>
    public IReadOnlyList<(string Name, float Value)> Floats => _floats;

    /// <summary>The named vector and colour parameters (colours as RGBA), in the order they were first set.</summary>
    public IReadOnlyList<(string Name, Vector4 Value)> Vectors => _vectors;

    /// <summary>Sets a named float; the program reads it under that name.</summary>
    public void SetFloat(string name, float value) => Set(_floats, name, value);

    /// <summary>The float set under <paramref name="name"/>, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback = 0) => TryGet(_floats, name, out var v) ? v : fallback;

    /// <summary>True once a float was set under <paramref name="name"/>.</summary>
    public bool HasFloat(string name) => TryGet(_floats, name, out _);

    /// <summary>Sets a named vector; the program reads it under that name.</summary>
    public void SetVector(string name, Vector4 value) => Set(_vectors, name, value);

    /// <summary>The vector set under <paramref name="name"/>, or <paramref name="fallback"/>.</summary>
    public Vector4 GetVector(string name, Vector4 fallback = default) => TryGet(_vectors, name, out var v) ? v : fallback;

    private static void Set<T>(List<(string Name, T Value)> list, string name, T value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Name == name)
            {
                list[i] = (name, value);
                return;
            }
        }
        list.Add((name, value));
    }

    private static bool TryGet<T>(List<(string Name, T Value)> list, string name, out T value)
    {
        foreach (var (n, v) in list)
        {
            if (n == name)
            {
                value = v;
                return true;
            }
        }
        value = default!;
        return false;
    }

    /// <summary>Sets a colour parameter; "_Color" sets <see cref="Color"/>.</summary>
    public void SetColor(string name, Color value)
    {
        if (name == ColorName)
            Color = value;
        else
            SetVector(name, value.ToVector4());
    }

    /// <summary>A colour parameter; "_Color" is <see cref="Color"/>.</summary>
    public Color GetColor(string name) =>
        name == ColorName ? Color : Color.FromVector4(GetVector(name, Vector4.One));

    /// <summary>Sets a texture parameter; only "_MainTex" has a meaning for the built-in programs.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        if (name == MainTextureName)
            MainTexture = texture;
    }

    /// <summary>A texture parameter; only "_MainTex" has one.</summary>
    public Texture2D? GetTexture(string name) => name == MainTextureName ? MainTexture : null;
}
