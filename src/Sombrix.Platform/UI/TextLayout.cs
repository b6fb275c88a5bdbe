using System.Text;
using Sombrix.Platform.Rendering;

namespace Sombrix.Platform.UI;

/// <summary>One line of laid-out text: a range of the text (a line feed that ends it is not part of it).</summary>
/// <param name="Start">Index of the line's first character.</param>
/// <param name="Length">Characters on the line, spaces where it wraps included.</param>
/// <param name="Width">Width of the visible characters (trailing spaces left out).</param>
public readonly record struct TextLine(int Start, int Length, float Width)
{
    public int End => Start + Length;
}

/// <summary>Breaking text into lines that fit a width, and shortening a line with an ellipsis.</summary>
/// <remarks>
/// Widths are additive (the fonts have no kerning), so each word is measured once. Lines break
/// after spaces; a word longer than the width breaks between characters, never inside a
/// surrogate pair. Any thread, given a measurer that may be used there.
/// </remarks>
public static class TextLayout
{
    private const string Ellipsis = "…";

    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/>: one per line feed,
    /// and when <paramref name="maxWidth"/> is positive, more where a line is wider than it.
    /// </summary>
    public static void Wrap(ReadOnlySpan<char> text, float fontSize, float maxWidth, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        while (true)
        {
            var rest = text[start..];
            var feed = rest.IndexOf('\n');
            var length = feed < 0 ? rest.Length : feed;
            WrapParagraph(text, start, length, fontSize, maxWidth, measurer, lines);
            if (feed < 0)
                break;
            start += feed + 1;
        }
    }

    /// <summary>The text with a line feed wherever <see cref="Wrap"/> breaks it (the text itself when nothing wraps).</summary>
    public static string Join(string text, List<TextLine> lines)
    {
        var hardLines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
                hardLines++;
        }
        if (lines.Count == hardLines && text.IndexOf('\r') < 0)
            return text;
        var sb = new StringBuilder(text.Length + lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            if (i > 0)
                sb.Append('\n');
            var line = lines[i];
            sb.Append(text.AsSpan(line.Start, line.Length).TrimEnd('\r'));
        }
        return sb.ToString();
    }

    /// <summary><paramref name="text"/> cut at the end with "…" so that it fits <paramref name="maxWidth"/>; unchanged when it fits.</summary>
    public static string Ellipsize(string text, float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        if (measurer.MeasureText(text, fontSize).X <= maxWidth)
            return text;
        var room = maxWidth - measurer.MeasureText(Ellipsis, fontSize).X;
        if (room <= 0)
            return "";
        var width = 0f;
        var cut = 0;
        var i = 0;
        while (i < text.Length)
        {
            var step = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            var w = measurer.MeasureText(text.AsSpan(i, step), fontSize).X;
            if (width + w > room)
                break;
            width += w;
            i += step;
            cut = i;
        }
        // "name.…" reads as a stray dot: cut back to the last letter.
        return string.Concat(text.AsSpan(0, cut).TrimEnd(" .,;:-_"), Ellipsis);
    }

    private static void WrapParagraph(ReadOnlySpan<char> text, int start, int length, float fontSize, float maxWidth,
        ITextMeasurer measurer, List<TextLine> lines)
    {
        var end = start + length;
        if (maxWidth <= 0 || length == 0)
        {
            lines.Add(new TextLine(start, length, length == 0 ? 0 : measurer.MeasureText(TrimVisible(text[start..end]), fontSize).X));
            return;
        }
        var lineStart = start;
        var lineWidth = 0f;      // width of the line's characters so far, trailing spaces included
        var visibleWidth = 0f;   // the same without trailing spaces
        var i = start;
        while (i < end)
        {
            // One word and the spaces after it.
            var wordEnd = i;
            while (wordEnd < end && text[wordEnd] != ' ')
                wordEnd++;
            var spaceEnd = wordEnd;
            while (spaceEnd < end && text[spaceEnd] == ' ')
                spaceEnd++;
            var wordWidth = measurer.MeasureText(text[i..wordEnd], fontSize).X;
            if (lineWidth + wordWidth > maxWidth && i > lineStart)
            {
                lines.Add(new TextLine(lineStart, i - lineStart, visibleWidth));
                lineStart = i;
                lineWidth = visibleWidth = 0;
            }
            if (wordWidth > maxWidth && i == lineStart)
            {
                // A word wider than the line: break it between characters.
                var j = i;
                while (j < wordEnd)
                {
                    var step = char.IsHighSurrogate(text[j]) && j + 1 < wordEnd && char.IsLowSurrogate(text[j + 1]) ? 2 : 1;
                    var w = measurer.MeasureText(text.Slice(j, step), fontSize).X;
                    if (lineWidth + w > maxWidth && j > lineStart)
                    {
                        lines.Add(new TextLine(lineStart, j - lineStart, lineWidth));
                        lineStart = j;
                        lineWidth = 0;
                    }
                    lineWidth += w;
                    j += step;
                }
                visibleWidth = lineWidth;
            }
            else
            {
                lineWidth += wordWidth;
                visibleWidth = lineWidth;
            }
            if (spaceEnd > wordEnd)
                lineWidth += measurer.MeasureText(text[wordEnd..spaceEnd], fontSize).X;
            i = spaceEnd;
        }
        lines.Add(new TextLine(lineStart, end - lineStart, visibleWidth));
    }

    private static ReadOnlySpan<char> TrimVisible(ReadOnlySpan<char> line) => line.TrimEnd(" \r");
}
