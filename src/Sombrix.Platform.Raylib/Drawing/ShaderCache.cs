using System.Numerics;
using Raylib_cs;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using RlShader = Raylib_cs.Shader;
using Shader = Sombrix.Platform.Rendering.Shader;
using Material = Sombrix.Platform.Rendering.Material;
using BlendMode = Sombrix.Platform.Rendering.BlendMode;

namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>
/// Compiled GPU programs: the standard material program and one per custom
/// <see cref="Shader"/>, with the uniform locations the renderer sets.
/// </summary>
/// <remarks>Frame thread only (GPU calls).</remarks>
internal sealed class ShaderCache : IDisposable
{
    /// <summary>Texture repeat and offset, and the flip from mesh coordinates (v up) to picture rows (v down).</summary>
    internal const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 texTiling;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec2 uv = vertexTexCoord * texTiling.xy + texTiling.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string StandardFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (color.a < cutoff)
                discard;
            finalColor = color;
        }
        """;

    private readonly Dictionary<Shader, Program> _programs = new(ReferenceEqualityComparer.Instance);

    public ShaderCache()
    {
        Standard = Compile("standard", StandardVertex, StandardFragment)
            ?? throw new InvalidOperationException("The standard material program did not compile.");
    }

    public Program Standard { get; }

    /// <summary>The program of <paramref name="shader"/>, or the standard one when it is null or does not compile.</summary>
    public Program Get(Shader? shader)
    {
        if (shader is null)
            return Standard;
        if (_programs.TryGetValue(shader, out var program))
            return program;
        program = Compile(shader.Name, shader.VertexSource ?? StandardVertex, shader.FragmentSource) ?? Standard;
        if (ReferenceEquals(program, Standard))
            Log.Error($"Shader {shader.Name} did not compile; drawing it with the standard program.");
        _programs[shader] = program;
        return program;
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            if (!ReferenceEquals(program, Standard))
                Raylib_cs.Raylib.UnloadShader(program.Gpu);
        }
        _programs.Clear();
        Raylib_cs.Raylib.UnloadShader(Standard.Gpu);
    }

    private static Program? Compile(string name, string vertex, string fragment)
    {
        var gpu = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib hands back its default program when compiling or linking fails.
        if (gpu.Id == 0 || gpu.Id == Rlgl.GetShaderIdDefault())
            return null;
        return new Program(name, gpu);
    }

    /// <summary>One linked program and the locations of its uniforms.</summary>
    internal sealed class Program(string name, RlShader gpu)
    {
        private readonly Dictionary<string, int> _locations = [];

        public string Name { get; } = name;

        public RlShader Gpu { get; } = gpu;

        public int TexTiling { get; } = Raylib_cs.Raylib.GetShaderLocation(gpu, "texTiling");

        public int Cutoff { get; } = Raylib_cs.Raylib.GetShaderLocation(gpu, "cutoff");

        public int Time { get; } = Raylib_cs.Raylib.GetShaderLocation(gpu, "time");

        public int Resolution { get; } = Raylib_cs.Raylib.GetShaderLocation(gpu, "resolution");

        /// <summary>Location of a uniform, or -1 when the program has none of that name.</summary>
        public int Location(string uniform)
        {
            if (!_locations.TryGetValue(uniform, out var location))
            {
                location = Raylib_cs.Raylib.GetShaderLocation(Gpu, uniform);
                _locations[uniform] = location;
            }
            return location;
        }

        public unsafe void Set(int location, float value)
        {
            if (location >= 0)
                Raylib_cs.Raylib.SetShaderValue(Gpu, location, &value, ShaderUniformDataType.Float);
        }

        public unsafe void Set(int location, Vector2 value)
        {
            if (location >= 0)
                Raylib_cs.Raylib.SetShaderValue(Gpu, location, &value, ShaderUniformDataType.Vec2);
        }

        public unsafe void Set(int location, Vector4 value)
        {
            if (location >= 0)
                Raylib_cs.Raylib.SetShaderValue(Gpu, location, &value, ShaderUniformDataType.Vec4);
        }

        /// <summary>Sets the values every material program may read, and the material's own named ones.</summary>
        public void Apply(Material material, float time, Vector2 resolution)
        {
            var scale = material.MainTextureScale;
            var offset = material.MainTextureOffset;
            Set(TexTiling, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
            Set(Cutoff, EffectiveCutoff(material));
            Set(Time, time);
            Set(Resolution, resolution);
            // Indexed: a foreach over the read-only lists would box their enumerators every draw.
            var floats = material.Floats;
            for (var i = 0; i < floats.Count; i++)
                Set(Location(floats[i].Name), floats[i].Value);
            var vectors = material.Vectors;
            for (var i = 0; i < vectors.Count; i++)
                Set(Location(vectors[i].Name), vectors[i].Value);
        }
    }

    /// <summary>Cut-out materials leave out pixels below their cut-off; others only when "_Cutoff" was set.</summary>
    internal static float EffectiveCutoff(Material material) =>
        material.Blend == BlendMode.Cutout || material.HasFloat(Material.CutoffName) ? material.Cutoff : 0f;
}
