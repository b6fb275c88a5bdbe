using System.Globalization;
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Preview;

/// <summary>
/// The preview's slim control bar over the bottom of the view: play/pause, the time slider, the
/// time played and the length, "Start at" (the slider's position) and close. It fades out while
/// the pointer is still and comes back with any movement or key.
/// </summary>
/// <remarks>Frame thread only. Escape closes the preview; Space pauses and plays unless a button has the keyboard.</remarks>
public sealed class PreviewBar : Component
{
    public const string PauseCaption = "Pause";
    public const string PlayCaption = "Play";
    public const string StartAtCaption = "Start at";
    public const string CloseCaption = "Close";
    public const string ClosingText = "Closing…";

    /// <summary>Seconds of a still pointer before the bar fades.</summary>
    public const float IdleSeconds = 2.5f;

    /// <summary>Seconds the bar takes to fade out or in.</summary>
    public const float FadeSeconds = 0.35f;

    public const float Height = 52;

    /// <summary>Over the editor's canvases, under its questions and dialogs.</summary>
    public const int SortOrder = QuestionPanel.SortOrder - 10;

    private SessionPreview _preview = null!;
    private double _length;
    private string _timeText = "";

    public UICanvas Canvas { get; private set; } = null!;
    public UIButton PlayButton { get; private set; } = null!;
    public PreviewTimeline Timeline { get; private set; } = null!;
    public UILabel TimeLabel { get; private set; } = null!;
    public UIButton StartAtButton { get; private set; } = null!;
    public UIButton CloseButton { get; private set; } = null!;

    /// <summary>The bar's panel (the part the pointer keeps shown).</summary>
    public UIRect Panel { get; private set; } = null!;

    /// <summary>The bar's opacity, 0 (faded out) to 1.</summary>
    public float Opacity => _group.Alpha;

    private UIGroup _group = null!;

    /// <summary>True while one of the bar's widgets has the keyboard.</summary>
    public bool HasKeyboard => UISystem.For(Engine).Focused is { } f && f.Area.Canvas == Canvas;

    /// <summary>True while the pointer is over the bar.</summary>
    public bool IsPointerOver => Panel.ContainsCanvasPoint(Canvas.ScreenToCanvas(Input.MousePosition));

    /// <summary>"m:ss", or "h:mm:ss" from an hour on.</summary>
    public static string TimeText(double seconds)
    {
        var s = (long)Math.Floor(Math.Max(0, double.IsFinite(seconds) ? seconds : 0));
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>What the bar says while the scene is made ready for <paramref name="seconds"/>.</summary>
    public static string StartingText(double seconds) => seconds > 0 ? "Starting at " + TimeText(seconds) + "…" : "Starting…";

    internal static PreviewBar Create(Engine engine, SessionPreview preview, float scale)
    {
        var canvas = Widgets.ScreenCanvas(engine, "Preview", SortOrder, scale);
        PreviewBar bar;
        using (engine.BeginConstruction())
        {
            bar = canvas.SceneObject.AddComponent<PreviewBar>();
            bar.Build(canvas, preview);
        }
        canvas.Refresh();
        return bar;
    }

    /// <summary>The session's length and the brainwave stages' start times, once the runner knows them.</summary>
    public void SetSession(double length, IReadOnlyList<double> marks)
    {
        _length = length;
        Timeline.Length = length;
        Timeline.Marks = marks;
    }

    /// <summary>Shows the bar (or lets it fade) over <paramref name="deltaSeconds"/>.</summary>
    public void Show(bool shown, float deltaSeconds)
    {
        var step = FadeSeconds > 0 ? deltaSeconds / FadeSeconds : 1;
        _group.Alpha = Math.Clamp(_group.Alpha + (shown ? step : -step), 0, 1);
        // Faded out, it is left out of the frame (the window paints an overlay at any opacity).
        Canvas.RenderCanvas.Visible = _group.Alpha > 0;
    }

    /// <summary>The time played (or <paramref name="busy"/>: what the preview is doing) and the play button's caption.</summary>
    public void Refresh(double played, string? busy, bool paused)
    {
        Timeline.Played = played;
        var shown = Timeline.IsMoved ? Timeline.Position : played;
        var text = busy ?? TimeText(shown) + " / " + (_length > 0 ? TimeText(_length) : "–:––");
        if (text != _timeText)
        {
            _timeText = text;
            TimeLabel.Text = text;
        }
        var caption = paused ? PlayCaption : PauseCaption;
        if (PlayButton.Text != caption)
            PlayButton.Text = caption;
        var ready = busy is null;
        PlayButton.Interactable = ready;
        StartAtButton.Interactable = ready;
    }

    private void Build(UICanvas canvas, SessionPreview preview)
    {
        Canvas = canvas;
        _preview = preview;
        canvas.KeyPreview = Keys;
        var theme = canvas.Theme;
        var root = canvas.SceneObject;
        // The canvas takes its opacity from the group at its root.
        _group = root.AddComponent<UIGroup>();
        var panel = Widgets.Panel(root, "Preview bar", theme.Surface.WithAlpha(0.9f), cornerRadius: 0);
        panel.Area.AnchorMin = new Vector2(0, 1);
        panel.Area.AnchorMax = new Vector2(1, 1);
        panel.Area.OffsetMin = new Vector2(0, -Height);
        panel.Area.OffsetMax = Vector2.Zero;
        Panel = panel.Area;
        var p = panel.SceneObject;
        var pad = theme.SpacingLarge;
        var gap = theme.Spacing;
        var height = theme.ControlHeight;
        const float playWidth = 84, timeWidth = 150, startWidth = 92, closeWidth = 80;
        UIButton Place(UIButton button, float fromRight, float width)
        {
            button.Area.PlaceAt(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-fromRight, 0), new Vector2(width, height));
            return button;
        }
        PlayButton = EditorWidgets.Button(p, PauseCaption, ButtonStyle.Primary, "Play");
        PlayButton.Area.PlaceAt(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(pad, 0), new Vector2(playWidth, height));
        PlayButton.OnClick.AddListener(preview.TogglePlay);
        Timeline = p.CreateChild("Time slider").AddComponent<PreviewTimeline>();
        Timeline.Area.Stretch(pad + playWidth + gap, (Height - height) / 2, pad + closeWidth + startWidth + timeWidth + 3 * gap, (Height - height) / 2);
        StartAtButton = Place(EditorWidgets.Button(p, StartAtCaption, name: "Start at"), pad + closeWidth + gap, startWidth);
        StartAtButton.OnClick.AddListener(() => preview.StartAt(Timeline.Position));
        TimeLabel = Widgets.Label(p, "", theme.FontSize, name: "Time");
        TimeLabel.Alignment = TextAlignment.Center;
        TimeLabel.Area.PlaceAt(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-(pad + closeWidth + startWidth + 2 * gap), 0), new Vector2(timeWidth, height));
        CloseButton = Place(EditorWidgets.Button(p, CloseCaption, name: "Close"), pad, closeWidth);
        CloseButton.OnClick.AddListener(preview.Close);
    }

    private bool Keys(UIKeyboard keyboard)
    {
        if (keyboard.Down(Key.Escape))
        {
            _preview.Close();
            return true;
        }
        if (keyboard.Down(Key.Space) && UISystem.For(Engine).Focused is not UIButton)
        {
            _preview.TogglePlay();
            return true;
        }
        return false;
    }
}
