namespace Sombrix.Playback.Spirals;

/// <summary>GLSL fragment programs of the procedural spirals (GLSL 330, the renderer's standard vertex program).</summary>
internal static class SpiralShaders
{
    /// <summary>
    /// A logarithmic spiral of soft bands. Near the centre, where the bands would crowd into
    /// flicker, they melt into a glow; the screen-space derivative widens the band edges wherever
    /// they get finer than a pixel, so nothing shimmers.
    /// </summary>
    public const string CalmSpiralFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float time;
        uniform float speed;
        uniform float arms;
        uniform float twist;
        uniform vec4 deepColor;
        uniform vec4 armColor;
        uniform vec4 glowColor;
        out vec4 finalColor;

        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float r = length(p);
            float a = atan(p.y, p.x);
            float phase = a * arms - log(max(r, 1e-3)) * twist + time * speed;
            float s = sin(phase);
            float aa = fwidth(phase);
            float band = smoothstep(-0.5 - aa, 0.5 + aa, s);
            float rim = exp(-pow(s / (0.12 + aa), 2.0)) * step(0.0, cos(phase));
            float calm = smoothstep(0.015, 0.12, r) * clamp(1.5 - aa, 0.0, 1.0);
            band = mix(0.5, band, calm);
            rim *= calm;
            vec3 col = mix(deepColor.rgb, armColor.rgb, band);
            col += glowColor.rgb * rim * 0.35;
            col += glowColor.rgb * 0.5 * exp(-r * r * 60.0);
            float depth = 1.0 - smoothstep(0.1, 1.0, r) * 0.55;
            float breathe = 0.93 + 0.07 * sin(time * 0.45);
            float edge = 1.0 - smoothstep(0.6, 1.0, r);
            finalColor = vec4(col * depth * breathe * colDiffuse.rgb, edge * colDiffuse.a);
        }
        """;
}
