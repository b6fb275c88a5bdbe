using System.Numerics;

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
/// A measurer built on one advance width per character: lines split at line feeds, other control
/// characters take no room, the width is the widest line's.
/// </summary>
public abstract class AdvanceTextMeasurer : ITextMeasurer
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.15f;

    /// <summary>Width of the widest line and height of all lines of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    public virtual Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize)
    {
        float widest = 0, line = 0;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            if (c >= 32)
                line += Advance(c, fontSize);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, lines * LineHeight(fontSize));
    }

    /// <summary>Distance from one line's top to the next's: <see cref="LineHeightFactor"/> × the font size.</summary>
    public float LineHeight(float fontSize) => fontSize * LineHeightFactor;

    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="fontSize"/>.</summary>
    protected abstract float Advance(int codepoint, float fontSize);
}

/// <summary>
/// A measurer that needs no font file or window, for layout on the headless host: the advance
/// widths of DejaVu Sans (the font the window host draws with) for ASCII, an average width for
/// other characters. Sizes follow the window's convention: the font size is the height from the
/// top of the tallest letters to the bottom of the deepest ones.
/// </summary>
public sealed class ApproximateTextMeasurer : AdvanceTextMeasurer
{
    // Advance widths of the characters 32 to 126, in thousandths of the font size. An array, not
    // a span over the assembly's data: unoptimised code allocates a field handle on every read of such a span.
    private static readonly short[] s_asciiAdvances =
    [
        273, 344, 395, 719, 546, 816, 669, 236, 335, 335, 429, 719, 273, 309, 273, 289,
        546, 546, 546, 546, 546, 546, 546, 546, 546, 546, 289, 289, 719, 719, 719, 455,
        859, 587, 589, 599, 661, 542, 494, 665, 645, 253, 253, 563, 478, 741, 642, 676,
        518, 676, 596, 545, 524, 628, 587, 849, 588, 524, 588, 335, 289, 335, 719, 429,
        429, 526, 545, 472, 545, 528, 302, 545, 544, 238, 238, 497, 238, 836, 544, 525,
        545, 545, 353, 447, 336, 544, 508, 702, 508, 508, 450, 546, 289, 546, 719,
    ];

    /// <summary>The one instance (it has no state).</summary>
    public static ApproximateTextMeasurer Instance { get; } = new();

    protected override float Advance(int codepoint, float fontSize) =>
        (codepoint < 127 ? s_asciiAdvances[codepoint - 32] : 550) * fontSize / 1000;
}
