using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using SessionDescriptor = Sombrix.Player.Library.SessionContainer.SessionDescriptor;

namespace Sombrix.Player.Library;

/// <summary>The sessions that ship with the player, listed before the installed ones.</summary>
public static class HardcodedSessions
{
    /// <summary>Length of the built-in brainwave session in seconds.</summary>
    public const float ToneSessionLength = 15 * 60;

    private static readonly Lazy<Sprite> s_spiralIcon = new(() => Draw("Welcome", SpiralPixel));
    private static readonly Lazy<Sprite> s_wavesIcon = new(() => Draw("Tones", WavesPixel));
    private static readonly Lazy<Sprite> s_placeholder = new(() => Draw("No icon", PlaceholderPixel));
    private static readonly Lazy<float> s_scriptLength = new(BuiltInScriptLength);

    /// <summary>The template of the built-in brainwave session: the built-in sequence on a <see cref="MindMassage"/>.</summary>
    public static readonly Template ToneSessionTemplate = new("Alpha to Theta Tones", root =>
        root.AddComponent<MindMassage>(m => m.BrainSyncSequence = ToneSequence(ToneSessionLength)));

    /// <summary>The picture shown for a session without an icon of its own: quiet rings on a slate tile.</summary>
    public static Texture2D PlaceholderIcon => s_placeholder.Value.Texture;

    /// <summary>New entries for the built-in sessions, in their order.</summary>
    public static List<SessionDescriptor> Create() =>
    [
        new()
        {
            filename = BuiltInSessionScene.SceneName,
            Title = "Welcome to Sombrix",
            Description = "A first guided relaxation: slow words to read, a turning spiral, soft flashed words and gentle "
                + "brainwave tones take you down, let you rest a while and bring you back.",
            Icon = s_spiralIcon.Value,
            Length = s_scriptLength.Value,
            isStandAloneScene = true,
            customSessionFeatures = "text script, strobe effect, binaural beats, text subliminals",
        },
        new()
        {
            filename = "",
            Title = "Alpha to Theta Tones",
            Description = "Fifteen minutes of brainwave tones and a soft light that glide from a relaxed 12 Hz down to a "
                + "dreamy 6 Hz, sway around it and rise again at the end. No words, nothing to read: just rest.",
            Icon = s_wavesIcon.Value,
            Length = ToneSessionLength,
            isStandAloneScene = false,
            mindMassageTemplate = ToneSessionTemplate,
            customSessionFeatures = "strobe effect, binaural beats, isochronic tones",
        },
    ];

    /// <summary>
    /// The built-in sequence for a session of <paramref name="length"/> seconds: a second at 12 Hz,
    /// down to 6 Hz over 90 s with a 2 Hz swing every 20 s, back up over the last minute, then a
    /// one-second fade, on a 180 Hz carrier.
    /// </summary>
    public static List<BrainSyncSequenceStage> ToneSequence(float length)
    {
        const float wake = 12, trance = 6, carrier = 180, wakeUp = 60;
        return
        [
            new() { TargetFrequency = wake, Intensity = 1, BaseFrequency = carrier, TimeToReachTarget = 0.1f, LengthInSeconds = 1, oscillationTime = -1 },
            new()
            {
                TargetFrequency = trance, Intensity = 1, BaseFrequency = carrier, TimeToReachTarget = 90,
                LengthInSeconds = length - 1 - wakeUp - 1, oscillationTime = 20, oscillationRange = 2,
            },
            new() { TargetFrequency = wake, Intensity = 1, BaseFrequency = carrier, TimeToReachTarget = wakeUp, LengthInSeconds = wakeUp, oscillationTime = -1 },
            new() { TargetFrequency = wake, Intensity = 0, BaseFrequency = carrier, TimeToReachTarget = 1, LengthInSeconds = 1, oscillationTime = -1 },
        ];
    }

    private static float BuiltInScriptLength()
    {
        var lines = new HypnoScriptPresenter().ScriptLines;
        return lines.Length == 0 ? -1 : (float)(lines[^1].StartTime + lines[^1].StayTime);
    }

    private const int IconSize = 256;

    private static Sprite Draw(string name, Func<float, float, (float R, float G, float B, float A)> pixel)
    {
        var rgba = new byte[IconSize * IconSize * 4];
        for (var y = 0; y < IconSize; y++)
        {
            for (var x = 0; x < IconSize; x++)
            {
                // Centre-relative coordinates from -1 to 1, y up.
                var u = (x + 0.5f) / IconSize * 2 - 1;
                var v = 1 - (y + 0.5f) / IconSize * 2;
                var (r, g, b, a) = pixel(u, v);
                var i = (y * IconSize + x) * 4;
                rgba[i] = ToByte(r);
                rgba[i + 1] = ToByte(g);
                rgba[i + 2] = ToByte(b);
                rgba[i + 3] = ToByte(a);
            }
        }
        var texture = new Texture2D(IconSize, IconSize) { Name = name };
        texture.SetPixels(IconSize, IconSize, rgba);
        return Sprite.Whole(texture, name);
    }

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);

    private static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A rounded tile, deep indigo, with a lavender two-armed spiral.</summary>
    private static (float, float, float, float) SpiralPixel(float u, float v)
    {
        var tile = RoundedTile(u, v);
        var radius = MathF.Sqrt(u * u + v * v);
        var angle = MathF.Atan2(v, u);
        // Two arms of an Archimedean spiral: bright where the phase of angle + radius is near 0.
        var phase = (angle * 2 / MathF.PI + radius * 5) % 2;
        if (phase < 0)
            phase += 2;
        var arm = 1 - Smooth(0.18f, 0.42f, MathF.Abs(phase - 1));
        var fade = 1 - Smooth(0.55f, 0.92f, radius);
        var glow = arm * fade;
        var r = Lerp(0.10f, 0.80f, glow);
        var g = Lerp(0.09f, 0.74f, glow);
        var b = Lerp(0.24f, 1.00f, glow);
        return (r, g, b, tile);
    }

    /// <summary>A rounded tile, deep teal, with three soft sine waves of falling frequency.</summary>
    private static (float, float, float, float) WavesPixel(float u, float v)
    {
        var tile = RoundedTile(u, v);
        var line = 0f;
        for (var k = 0; k < 3; k++)
        {
            var frequency = 9f - k * 2.5f;
            var centre = 0.42f - k * 0.42f;
            var y = centre + 0.13f * MathF.Sin(u * frequency);
            line = MathF.Max(line, 1 - Smooth(0.015f, 0.05f, MathF.Abs(v - y)));
        }
        line *= 1 - Smooth(0.7f, 0.92f, MathF.Abs(u));
        var r = Lerp(0.06f, 0.70f, line);
        var g = Lerp(0.20f, 0.95f, line);
        var b = Lerp(0.26f, 0.92f, line);
        return (r, g, b, tile);
    }

    private static (float, float, float, float) PlaceholderPixel(float u, float v)
    {
        var tile = RoundedTile(u, v);
        var radius = MathF.Sqrt(u * u + v * v);
        var rings = 0f;
        foreach (var r in new[] { 0.18f, 0.42f, 0.66f })
            rings = MathF.Max(rings, 1 - Smooth(0.012f, 0.04f, MathF.Abs(radius - r)));
        var g = Lerp(0.17f, 0.42f, rings);
        return (g, g * 1.04f, g * 1.15f, tile);
    }

    private static float RoundedTile(float u, float v)
    {
        const float half = 0.94f, corner = 0.28f;
        var qx = MathF.Max(MathF.Abs(u) - (half - corner), 0);
        var qy = MathF.Max(MathF.Abs(v) - (half - corner), 0);
        var distance = MathF.Sqrt(qx * qx + qy * qy) - corner;
        return 1 - Smooth(-0.01f, 0.01f, distance);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
