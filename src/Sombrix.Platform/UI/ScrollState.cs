using System.Numerics;
using Sombrix.Platform.Rendering;

namespace Sombrix.Platform.UI;

/// <summary>
/// Vertical scrolling of something taller than its viewport: the offset from the top, the
/// normalised position (1 top, 0 bottom), and the scroll bar drawn at the viewport's right edge
/// with its thumb to drag and its track to page with. All lengths are unscaled canvas units.
/// </summary>
/// <remarks>Frame thread only.</remarks>
internal sealed class ScrollState
{
    private float _grab = float.NaN;

    /// <summary>Distance scrolled down from the top.</summary>
    public float Offset { get; private set; }

    public float ContentHeight { get; private set; }

    public float ViewportHeight { get; private set; }

    public float MaxOffset => MathF.Max(0, ContentHeight - ViewportHeight);

    public bool CanScroll => ContentHeight > ViewportHeight + 0.5f;

    public bool IsDragging => !float.IsNaN(_grab);

    /// <summary>1 at the top, 0 at the bottom (1 when nothing can scroll).</summary>
    public float Normalized
    {
        get => MaxOffset > 0 ? 1 - Offset / MaxOffset : 1;
        set => Offset = (1 - Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1)) * MaxOffset;
    }

    /// <summary>Sets the sizes and keeps the offset inside them; true when the offset moved.</summary>
    public bool SetSizes(float content, float viewport)
    {
        ContentHeight = MathF.Max(0, content);
        ViewportHeight = MathF.Max(0, viewport);
        return Clamp();
    }

    /// <summary>Scrolls by <paramref name="delta"/> units (positive: down); true when it moved.</summary>
    public bool ScrollBy(float delta) => ScrollTo(Offset + delta);

    /// <summary>A turn of the mouse wheel over <paramref name="owner"/>; true when there was anything to scroll.</summary>
    public bool Wheel(UIElement owner, Vector2 delta, float step)
    {
        if (!CanScroll || delta.Y == 0)
            return false;
        if (ScrollBy(-delta.Y * step))
            owner.MarkChanged();
        return true;
    }

    public bool ScrollTo(float offset)
    {
        var old = Offset;
        Offset = offset;
        Clamp();
        return Offset != old;
    }

    /// <summary>Scrolls as little as possible so that the band from <paramref name="top"/> to <paramref name="bottom"/> shows.</summary>
    public bool Reveal(float top, float bottom)
    {
        if (top < Offset)
            return ScrollTo(top);
        if (bottom > Offset + ViewportHeight)
            return ScrollTo(bottom - ViewportHeight);
        return false;
    }

    /// <summary>The track at the right edge of <paramref name="viewport"/> (canvas rectangle), at <paramref name="scale"/>.</summary>
    public static Rect Track(Rect viewport, float width, float scale)
    {
        var w = width * scale;
        var inset = 2 * scale;
        return new Rect(viewport.Right - w - inset, viewport.Y + inset, w, MathF.Max(0, viewport.Height - 2 * inset));
    }

    public Rect Thumb(Rect track)
    {
        if (!CanScroll || ContentHeight <= 0)
            return track;
        var h = MathF.Max(MathF.Min(track.Height, 24 * track.Width / 10), track.Height * ViewportHeight / ContentHeight);
        var y = track.Y + (track.Height - h) * (MaxOffset > 0 ? Offset / MaxOffset : 0);
        return new Rect(track.X, y, track.Width, h);
    }

    /// <summary>A press at <paramref name="point"/>: grabs the thumb, or pages towards the point. True when it was on the track.</summary>
    public bool Press(Vector2 point, Rect track)
    {
        if (!CanScroll || point.X < track.X - 2 || point.X > track.Right + 2 || point.Y < track.Y || point.Y > track.Bottom)
            return false;
        var thumb = Thumb(track);
        if (point.Y >= thumb.Y && point.Y <= thumb.Bottom)
            _grab = point.Y - thumb.Y;
        else
            ScrollBy(point.Y < thumb.Y ? -ViewportHeight * 0.9f : ViewportHeight * 0.9f);
        return true;
    }

    /// <summary>Moves the grabbed thumb with the pointer; true when it moved.</summary>
    public bool Drag(Vector2 point, Rect track)
    {
        if (float.IsNaN(_grab))
            return false;
        var thumb = Thumb(track);
        var room = track.Height - thumb.Height;
        if (room <= 0)
            return false;
        var t = Math.Clamp((point.Y - _grab - track.Y) / room, 0, 1);
        return ScrollTo(t * MaxOffset);
    }

    public void Release() => _grab = float.NaN;

    public void Paint(UIPainter painter, Rect viewport, float scale, bool hot)
    {
        if (!CanScroll)
            return;
        var theme = painter.Theme;
        var track = Track(viewport, theme.ScrollbarWidth, scale);
        painter.FillRoundedRect(track, track.Width / 2, theme.ItemHover);
        painter.FillRoundedRect(Thumb(track), track.Width / 2, hot || IsDragging ? theme.ScrollbarThumbHover : theme.ScrollbarThumb);
    }

    private bool Clamp()
    {
        var clamped = Math.Clamp(Offset, 0, MaxOffset);
        if (clamped == Offset)
            return false;
        Offset = clamped;
        return true;
    }
}
