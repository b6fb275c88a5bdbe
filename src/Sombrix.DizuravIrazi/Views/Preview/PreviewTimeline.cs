using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Preview;

/// <summary>
/// The preview's time slider: a track over the session's length with a tick where each stage of
/// the brainwave sequence begins, the part played filled, and a handle the pointer or the arrow
/// keys move. While nobody moves it, it follows the time played.
/// </summary>
/// <remarks>Frame thread only. ← / → step 5 s, Page Up / Page Down a minute, Home and End go to the ends.</remarks>
public sealed class PreviewTimeline : UIElement
{
    public const double KeyStep = 5;
    public const double PageStep = 60;

    private double _length = 1;
    private double _played;
    private double _position;
    private bool _moved;
    private IReadOnlyList<double> _marks = [];
    private double _paintedPlayed = double.NaN;

    /// <summary>Raised when the pointer or a key moved the handle (seconds).</summary>
    public UIEvent<double> OnMoved { get; } = new();

    /// <summary>The session's length in seconds (at least a tenth of a second).</summary>
    public double Length
    {
        get => _length;
        set
        {
            var v = double.IsFinite(value) ? Math.Max(0.1, value) : 0.1;
            if (SetField(ref _length, v))
                _position = Math.Clamp(_position, 0, v);
        }
    }

    /// <summary>Where the session is; the handle follows it until the user moves the handle.</summary>
    public double Played
    {
        get => _played;
        set
        {
            var v = Clamp(value);
            if (v == _played)
                return;
            _played = v;
            if (!_moved)
                _position = v;
            // A step under a quarter pixel of the track changes nothing on screen: no repaint for it.
            var pixels = Track.Width * (Area.Canvas?.ScaleFactor ?? 1);
            if (double.IsNaN(_paintedPlayed) || Math.Abs(v - _paintedPlayed) / _length * pixels >= 0.25)
                MarkChanged();
        }
    }

    /// <summary>The handle's time: the time played, or where the user put the handle.</summary>
    public double Position => _position;

    /// <summary>True once the user moved the handle, until <see cref="Follow"/>.</summary>
    public bool IsMoved => _moved;

    /// <summary>The start times of the brainwave stages, in seconds.</summary>
    public IReadOnlyList<double> Marks
    {
        get => _marks;
        set
        {
            _marks = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Puts the handle where the user would (it then stays there instead of following).</summary>
    public void MoveTo(double seconds)
    {
        _moved = true;
        SetField(ref _position, Clamp(seconds));
        MarkChanged();
        OnMoved.Invoke(_position);
    }

    /// <summary>The handle follows the time played again.</summary>
    public void Follow()
    {
        _moved = false;
        SetField(ref _position, _played);
        MarkChanged();
    }

    /// <summary>The time under a point of the track (canvas units).</summary>
    public double TimeAt(float x)
    {
        var track = Track;
        return track.Width <= 0 ? 0 : Clamp((x - track.X) / track.Width * _length);
    }

    /// <summary>Where on the canvas the time <paramref name="seconds"/> is.</summary>
    public Vector2 PointOf(double seconds)
    {
        var track = Track;
        return new Vector2(track.X + (float)(Clamp(seconds) / _length) * track.Width, track.Y + track.Height / 2);
    }

    protected override bool WantsPointer => true;

    protected override bool IsFocusable => true;

    protected override float GetPreferredHeight(float width) => 24;

    protected override void OnPointerDown(in PointerEvent e)
    {
        if (e.Button == MouseButton.Left)
            MoveTo(TimeAt(e.Position.X));
    }

    protected override void OnPointerDrag(in PointerEvent e) => MoveTo(TimeAt(e.Position.X));

    protected override bool OnKeyboard(UIKeyboard keyboard, double deltaSeconds)
    {
        double? to = null;
        if (keyboard.Pressed(Key.LeftArrow))
            to = _position - KeyStep;
        else if (keyboard.Pressed(Key.RightArrow))
            to = _position + KeyStep;
        else if (keyboard.Pressed(Key.PageDown))
            to = _position - PageStep;
        else if (keyboard.Pressed(Key.PageUp))
            to = _position + PageStep;
        else if (keyboard.Down(Key.Home))
            to = 0;
        else if (keyboard.Down(Key.End))
            to = _length;
        if (to is { } t)
            MoveTo(t);
        return false;
    }

    protected override void OnFocus() => MarkChanged();

    protected override void OnBlur() => MarkChanged();

    protected override void Paint(UIPainter painter)
    {
        _paintedPlayed = _played;
        var theme = Theme;
        var track = Track;
        var radius = track.Height / 2;
        painter.FillRoundedRect(track, radius, theme.InputBackground);
        var played = (float)(_played / _length) * track.Width;
        if (played > 0)
            painter.FillRoundedRect(track with { Width = MathF.Max(played, track.Height) }, radius, theme.Accent.WithAlpha(0.75f));
        painter.StrokeRoundedRect(track, radius, theme.BorderWidth, theme.Border);
        var rect = Rect;
        var scale = Area.Scale.Y;
        for (var i = 0; i < _marks.Count; i++)
        {
            if (_marks[i] <= 0 || _marks[i] >= _length)
                continue;
            var x = PointOf(_marks[i]).X;
            painter.FillRect(new Rect(x - scale, rect.Y + 2 * scale, 2 * scale, rect.Height - 4 * scale), theme.Text.WithAlpha(0.7f));
        }
        var handle = PointOf(_position);
        var r = 7 * scale;
        var ring = IsFocused ? theme.Text : theme.Border;
        painter.FillRoundedRect(new Rect(handle.X - r, handle.Y - r, 2 * r, 2 * r), r, _moved ? theme.AccentHover : theme.Text);
        painter.StrokeRoundedRect(new Rect(handle.X - r, handle.Y - r, 2 * r, 2 * r), r, (IsFocused ? 2 : 1) * theme.BorderWidth * scale, ring);
    }

    private Rect Track
    {
        get
        {
            var rect = Rect;
            var scale = Area.Scale.Y;
            var inset = 8 * scale;
            var height = 6 * scale;
            return new Rect(rect.X + inset, rect.Y + (rect.Height - height) / 2, MathF.Max(0, rect.Width - 2 * inset), height);
        }
    }

    private double Clamp(double seconds) => double.IsFinite(seconds) ? Math.Clamp(seconds, 0, _length) : 0;
}
