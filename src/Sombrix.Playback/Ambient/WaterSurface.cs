using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Ambient;

/// <summary>How a <see cref="WaterSurface"/> is drawn.</summary>
public enum WaterMode
{
    /// <summary>The texture as it is: one sample a pixel, for headsets that draw every frame twice.</summary>
    Simple,

    /// <summary>Ripples bend the texture and the far water takes on the sky's colour.</summary>
    Refractive,
}

/// <summary>The look of the water renderer on its object, simple or refractive.</summary>
/// <remarks>Frame thread only. Works on the renderer's own material, so other copies keep theirs.</remarks>
public sealed class WaterSurface : Component
{
    private static readonly Shader s_refractive = new("RefractiveWater", RefractiveFragment, RefractiveVertex);

    private WaterMode _mode = WaterMode.Simple;

    /// <summary>The sky colour the far water fades into in the refractive mode.</summary>
    public Color SkyColor = new(0.075f, 0.07f, 0.15f);

    /// <summary>How the water is drawn; a change applies at once.</summary>
    public WaterMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            Apply();
        }
    }

    protected override void Awake() => Apply();

    private void Apply()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer)
            return;
        var material = renderer.OwnMaterial();
        material.Shader = _mode == WaterMode.Refractive ? s_refractive : null;
        material.SetColor("skyColor", SkyColor);
    }

    /// <summary>Passes the distance from the eye, for the sky's colour on the far water.</summary>
    private const string RefractiveVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform vec4 texTiling;
        out vec2 fragTexCoord;
        out float distance;
        void main()
        {
            vec2 uv = vertexTexCoord * texTiling.xy + texTiling.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            distance = length((matView * matModel * vec4(vertexPosition, 1.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Two slow ripples bend the texture's lookup; far away the water mirrors the sky's colour.</summary>
    private const string RefractiveFragment = """
        #version 330
        in vec2 fragTexCoord;
        in float distance;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 skyColor;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 bend = vec2(sin(uv.y * 23.0 + time * 0.7), cos(uv.x * 19.0 - time * 0.55)) * 0.012;
            vec3 color = texture(texture0, uv + bend).rgb * colDiffuse.rgb;
            float mirror = smoothstep(15.0, 160.0, distance) * 0.55;
            finalColor = vec4(mix(color, skyColor.rgb, mirror), 1.0);
        }
        """;
}
