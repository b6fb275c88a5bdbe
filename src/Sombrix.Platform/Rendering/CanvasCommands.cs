using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Imaging;

namespace Sombrix.Platform.Rendering;

/// <summary>What one canvas drawing command does.</summary>
public enum CanvasCommandKind
{
    FillRect,
    FillRoundedRect,
    StrokeRect,
    StrokeRoundedRect,
    Image,
    Text,
    PushClip,
    PopClip,
}

/// <summary>How the lines of a text run sit in its box.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One 2D drawing command of a canvas. Positions are canvas pixels with the origin at the top-left
/// corner and y growing downwards.
/// </summary>
public readonly record struct CanvasCommand(
    CanvasCommandKind Kind,
    Rect Rect,
    Color Color,
    float Radius = 0,
    float Thickness = 0,
    Texture2D? Texture = null,
    Rect Uv = default,
    string? Text = null,
    float FontSize = 0,
    TextAlignment Alignment = TextAlignment.Left);

/// <summary>
/// The retained 2D drawing of one canvas: a list of commands painted in order, refilled by the
/// widget toolkit when its look changes. The renderer repaints a world-space canvas's texture
/// only when <see cref="Version"/> (or a picture it shows) has changed.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class CanvasCommandList
{
    private CanvasCommand[] _commands = new CanvasCommand[16];
    private int _clipDepth;

    /// <summary>Changes with every edit.</summary>
    public int Version { get; private set; }

    /// <summary>Commands in the list.</summary>
    public int Count { get; private set; }

    /// <summary>The commands in painting order.</summary>
    public ReadOnlySpan<CanvasCommand> Commands => _commands.AsSpan(0, Count);

    /// <summary>Removes every command (the list keeps its storage).</summary>
    public void Clear()
    {
        Array.Clear(_commands, 0, Count);
        Count = 0;
        _clipDepth = 0;
        Version++;
    }

    /// <summary>A filled rectangle.</summary>
    public void FillRect(Rect rect, Color color) =>
        Add(new(CanvasCommandKind.FillRect, rect, color));

    /// <summary>A filled rectangle with corners rounded by <paramref name="radius"/> pixels.</summary>
    public void FillRoundedRect(Rect rect, float radius, Color color) =>
        Add(new(CanvasCommandKind.FillRoundedRect, rect, color, Radius: radius));

    /// <summary>An outline of <paramref name="thickness"/> pixels drawn inside <paramref name="rect"/>.</summary>
    public void StrokeRect(Rect rect, float thickness, Color color) =>
        Add(new(CanvasCommandKind.StrokeRect, rect, color, Thickness: thickness));

    /// <summary>An outline with rounded corners, <paramref name="thickness"/> pixels wide, inside <paramref name="rect"/>.</summary>
    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) =>
        Add(new(CanvasCommandKind.StrokeRoundedRect, rect, color, Radius: radius, Thickness: thickness));

    /// <summary>A picture stretched over <paramref name="rect"/>, multiplied by <paramref name="tint"/>.</summary>
    /// <param name="uv">The part of the picture to show, from (0, 0) at its top-left to (1, 1) at its bottom-right.</param>
    public void DrawImage(Rect rect, Texture2D texture, Rect uv, Color tint) =>
        Add(new(CanvasCommandKind.Image, rect, tint, Texture: texture, Uv: uv));

    /// <summary>The whole picture stretched over <paramref name="rect"/>.</summary>
    public void DrawImage(Rect rect, Texture2D texture, Color tint) =>
        DrawImage(rect, texture, new Rect(0, 0, 1, 1), tint);

    /// <summary>
    /// Text whose first line's top-left corner is at <paramref name="position"/>; lines break at
    /// line feeds only (the toolkit wraps, with an <see cref="ITextMeasurer"/>).
    /// </summary>
    public void DrawText(Vector2 position, string text, float fontSize, Color color) =>
        Add(new(CanvasCommandKind.Text, new Rect(position.X, position.Y, 0, 0), color, Text: text, FontSize: fontSize));

    /// <summary>Text whose lines are aligned inside <paramref name="box"/>'s width, starting at its top.</summary>
    public void DrawText(Rect box, string text, float fontSize, Color color, TextAlignment alignment) =>
        Add(new(CanvasCommandKind.Text, box, color, Text: text, FontSize: fontSize, Alignment: alignment));

    /// <summary>Until the matching <see cref="PopClip"/>, only the part inside <paramref name="rect"/> (and every outer clip) is drawn.</summary>
    public void PushClip(Rect rect)
    {
        _clipDepth++;
        Add(new(CanvasCommandKind.PushClip, rect, default));
    }

    /// <exception cref="InvalidOperationException">No clip is open.</exception>
    public void PopClip()
    {
        if (_clipDepth == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clipDepth--;
        Add(new(CanvasCommandKind.PopClip, default, default));
    }

    private void Add(in CanvasCommand command)
    {
        if (Count == _commands.Length)
            Array.Resize(ref _commands, _commands.Length * 2);
        _commands[Count++] = command;
        Version++;
    }
}
