using Sombrix.Platform.Rendering;
using Sombrix.Platform.Raylib.Text;

namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>
/// The commands a world-space canvas was last painted with, and the part of its texture that a
/// new command list changes, so a hover highlight repaints its button instead of the whole panel.
/// </summary>
/// <remarks>
/// Commands are compared one by one; a list whose kinds differ anywhere (a widget added,
/// removed or reordered) counts as wholly changed. A changed command damages where it was and
/// where it is now; that is enough because a command draws only inside its bounds (and its
/// clips). Frame thread only; allocation-free once its arrays have grown.
/// </remarks>
internal sealed class CanvasDamage
{
    // Antialiased edges and glyph overhangs reach a little past a command's rectangle.
    private const float EdgeMargin = 2;

    private CanvasCommand[] _painted = [];
    private int[] _textureVersions = [];
    private int _count = -1;

    /// <summary>Forgets what was painted: the next paint is a whole one.</summary>
    public void Reset() => _count = -1;

    /// <summary>Remembers <paramref name="commands"/> as what the texture now shows.</summary>
    public void Remember(ReadOnlySpan<CanvasCommand> commands)
    {
        if (_painted.Length < commands.Length)
        {
            _painted = new CanvasCommand[Math.Max(commands.Length, _painted.Length * 2)];
            _textureVersions = new int[_painted.Length];
        }
        commands.CopyTo(_painted);
        // What is no longer painted should not keep its pictures and texts alive.
        Array.Clear(_painted, commands.Length, Math.Max(0, _count - commands.Length));
        for (var i = 0; i < commands.Length; i++)
            _textureVersions[i] = commands[i].Texture?.Version ?? 0;
        _count = commands.Length;
    }

    /// <summary>
    /// What <paramref name="commands"/> change against the remembered ones: false when the whole
    /// canvas must be painted again; true with an empty <paramref name="damage"/> when nothing
    /// visible changed.
    /// </summary>
    public bool TryFind(ReadOnlySpan<CanvasCommand> commands, FontAtlas font, out Rect damage)
    {
        damage = default;
        if (_count != commands.Length)
            return false;
        var any = false;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var now = ref commands[i];
            ref readonly var before = ref _painted[i];
            if (now.Kind != before.Kind)
                return false;
            if (now == before && (now.Texture?.Version ?? 0) == _textureVersions[i])
                continue;
            var changed = Union(Bounds(before, font), Bounds(now, font));
            damage = any ? Union(damage, changed) : changed;
            any = true;
        }
        return true;
    }

    private static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0 || a.Height <= 0)
            return b;
        if (b.Width <= 0 || b.Height <= 0)
            return a;
        return Rect.FromCorners(
            new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)),
            new(MathF.Max(a.Right, b.Right), MathF.Max(a.Bottom, b.Bottom)));
    }

    /// <summary>The canvas pixels a command may touch.</summary>
    private static Rect Bounds(in CanvasCommand command, FontAtlas font)
    {
        if (command.Kind == CanvasCommandKind.PopClip)
            return default;
        if (command.Kind != CanvasCommandKind.Text || command.Text is null)
            return command.Rect.Inset(-EdgeMargin);
        var size = font.MeasureText(command.Text, command.FontSize);
        var x = command.Rect.X;
        if (command.Alignment == TextAlignment.Center)
            x += (command.Rect.Width - size.X) / 2;
        else if (command.Alignment == TextAlignment.Right)
            x += command.Rect.Width - size.X;
        // Accents above capitals and the glyphs' padding reach past the measured lines.
        var margin = EdgeMargin + command.FontSize * 0.5f;
        return new Rect(x - margin, command.Rect.Y - margin, size.X + 2 * margin, size.Y + 2 * margin);
    }
}
