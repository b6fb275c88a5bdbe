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
            // Squared by hand: pow of a negative base is undefined in GLSL (NaN on some drivers).
            float k = s / (0.12 + aa);
            float rim = exp(-k * k) * step(0.0, cos(phase));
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

    /// <summary>
    /// One broad Archimedean arm, evenly spaced turns that travel slowly outwards. The centre,
    /// where the turns meet in a point, melts into a soft glow.
    /// </summary>
    public const string ClassicSpiralFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform float time;
        uniform float speed;
        uniform float turns;
        uniform vec4 deepColor;
        uniform vec4 armColor;
        out vec4 finalColor;

        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float r = length(p);
            float a = atan(p.y, p.x);
            // In turns: one arm, so the phase grows by one per turn round and per 1/turns outwards.
            float phase = a / 6.2831853 - r * turns + time * speed;
            float s = sin(phase * 6.2831853);
            float aa = fwidth(phase) * 6.2831853;
            float band = smoothstep(-0.25 - aa, 0.25 + aa, s);
            float calm = smoothstep(0.02, 0.14, r) * clamp(1.5 - aa, 0.0, 1.0);
            band = mix(0.45, band, calm);
            vec3 col = mix(deepColor.rgb, armColor.rgb, band);
            col += armColor.rgb * 0.35 * exp(-r * r * 90.0);
            float depth = 1.0 - smoothstep(0.05, 1.0, r) * 0.6;
            float edge = 1.0 - smoothstep(0.62, 1.0, r);
            finalColor = vec4(col * depth * colDiffuse.rgb, edge * colDiffuse.a);
        }
        """;

    /// <summary>
    /// Flowing noise colours mirrored into eight-fold symmetry, turning slowly and zooming
    /// endlessly inwards (the noise is laid out along the logarithm of the radius). The finest
    /// detail fades out towards the centre, where it would crowd into flicker.
    /// </summary>
    public const string KaleidoscopeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform float time;
        uniform float folds;
        uniform float turnSpeed;
        uniform float zoomSpeed;
        uniform float flowSpeed;
        uniform vec4 colorA;
        uniform vec4 colorB;
        uniform vec4 colorC;
        out vec4 finalColor;

        float hash(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x),
                       mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }

        float fbm(vec2 p, float detail)
        {
            float v = 0.0;
            float amp = 0.5;
            for (int i = 0; i < 4; i++)
            {
                float w = i < 2 ? 1.0 : detail;
                v += amp * w * noise(p);
                p = p * 2.03 + vec2(17.1, 9.2);
                amp *= 0.5;
            }
            return v;
        }

        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float r = length(p);
            float seg = 6.2831853 / folds;
            float a = atan(p.y, p.x) + time * turnSpeed;
            a = mod(a, seg);
            a = abs(a - seg * 0.5);
            // Log-polar: equal steps outwards are equal steps of the noise, so the zoom never ends.
            float lr = log(max(r, 1e-3));
            vec2 q = vec2(lr * 1.6 - time * zoomSpeed, a * 2.2);
            float detail = smoothstep(0.04, 0.3, r);
            vec2 warp = vec2(fbm(q + vec2(0.0, time * flowSpeed), detail),
                             fbm(q + vec2(5.2, -time * flowSpeed), detail));
            float n = fbm(q + warp * 1.4, detail);
            vec3 col = mix(colorA.rgb, colorB.rgb, smoothstep(0.25, 0.65, n));
            col = mix(col, colorC.rgb, smoothstep(0.55, 0.85, warp.x) * 0.7);
            col *= 0.55 + 0.45 * smoothstep(0.0, 0.25, r);
            float edge = 1.0 - smoothstep(0.6, 1.0, r);
            finalColor = vec4(col * colDiffuse.rgb, edge * colDiffuse.a);
        }
        """;

    /// <summary>
    /// The walls of a tunnel seen from inside (u round the tube, v along it): spiral stripes that
    /// flow towards the viewer and roll slowly, darkening into the far end.
    /// </summary>
    public const string TunnelFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform float time;
        uniform float stripes;
        uniform float pitch;
        uniform float flowSpeed;
        uniform float rollSpeed;
        uniform float tunnelLength;
        uniform vec4 deepColor;
        uniform vec4 stripeColor;
        out vec4 finalColor;

        void main()
        {
            // The standard vertex program hands v over flipped for pictures; v = 0 is the near end.
            float along = (1.0 - fragTexCoord.y) * tunnelLength;
            float around = fragTexCoord.x + time * rollSpeed;
            // Adding time to the distance makes the pattern run towards smaller distances: at the viewer.
            float phase = around * stripes + (along + time * flowSpeed) / pitch;
            float s = sin(phase * 6.2831853);
            float aa = fwidth(phase) * 6.2831853;
            float band = smoothstep(-0.3 - aa, 0.3 + aa, s);
            band = mix(0.4, band, clamp(1.4 - aa, 0.0, 1.0));
            vec3 col = mix(deepColor.rgb, stripeColor.rgb, band);
            float fog = exp(-along / (tunnelLength * 0.22));
            finalColor = vec4(col * fog * colDiffuse.rgb, colDiffuse.a);
        }
        """;
}
