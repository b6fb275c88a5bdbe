using System.Numerics;
using System.Text;

namespace Sombrix.Platform.Rendering;

/// <summary>
/// Sizes of text as the renderer will draw it, for layout: lines are split at line feeds, the
/// width is that of the widest line and the height is the number of lines times the line height.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance in pixels from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A measurer that needs no font file or window: fixed advance widths per kind of character,
/// close to those of DejaVu Sans, the font the window host draws with. For layout tests.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Line height of DejaVu Sans in ems (ascent plus descent).</summary>
    public const float LineHeightEm = 1.164f;

    public static ApproximateTextMeasurer Instance { get; } = new();

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize)
    {
        float widest = 0, line = 0;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += AdvanceEm(rune) * fontSize;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, lines * LineHeight(fontSize));
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightEm;

    private static float AdvanceEm(Rune rune)
    {
        var c = rune.Value;
        if (c == '\r')
            return 0;
        if (c == ' ')
            return 0.318f;
        if ("iljtf.,:;'!|()[]".Contains((char)Math.Min(c, char.MaxValue)) && c < 128)
            return 0.34f;
        if (c is 'm' or 'w' or 'M' or 'W')
            return 0.93f;
        if (c is >= '0' and <= '9')
            return 0.636f;
        if (Rune.IsUpper(rune))
            return 0.72f;
        return 0.6f;
    }
}
