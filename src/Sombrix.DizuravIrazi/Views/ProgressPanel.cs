using System.Diagnostics;
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// A modal panel with a step text and a bar, shown while work blocks the frame thread (saving,
/// loading, encoding). The work reports its steps; between two steps the window shows one nested
/// frame, at most once per frame period, so the panel costs no waiting for the frame rate.
/// </summary>
/// <remarks>Frame thread only. There is no cancel: a close asked for meanwhile is answered after the work.</remarks>
public sealed class ProgressPanel : IDisposable
{
    /// <summary>Above the question panel.</summary>
    public const int SortOrder = QuestionPanel.SortOrder + 5;

    private readonly Engine _engine;
    private readonly UICanvas _canvas;
    private readonly ProgressPanelView _view;
    private readonly Stopwatch _sinceDrawn = new();
    private readonly double _period;

    private ProgressPanel(Engine engine, string title)
    {
        _engine = engine;
        var system = UISystem.For(engine);
        var scale = 1f;
        foreach (var c in system.Canvases)
        {
            if (c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
                scale = MathF.Max(scale, c.ScaleFactor);
        }
        _canvas = Widgets.ScreenCanvas(engine, "Progress", SortOrder, scale);
        using (engine.BeginConstruction())
        {
            _view = _canvas.SceneObject.AddComponent<ProgressPanelView>();
            _view.Build(title, new Vector2(engine.Display.Width, engine.Display.Height) / scale);
        }
        system.BeginModal(_canvas);
        var rate = engine.Time.TargetFrameRate > 0 ? engine.Time.TargetFrameRate : Math.Max(1, engine.Display.RefreshRate);
        _period = PeriodForTests ?? 1.0 / (rate > 0 ? rate : 60);
        Draw();
    }

    /// <summary>Seconds between drawn frames instead of the frame period (0: a frame at every report), for tests.</summary>
    internal static double? PeriodForTests { get; set; }

    /// <summary>The panel's widgets.</summary>
    public ProgressPanelView View => _view;

    /// <summary>Nested frames the panel has drawn.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Opens the panel titled <paramref name="title"/> and draws it once; null where no nested frame can run.</summary>
    public static ProgressPanel? Open(Engine engine, string title)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.NestedFrameHost is null || engine.IsInNestedFrames ? null : new ProgressPanel(engine, title);
    }

    /// <summary>Runs <paramref name="work"/> with a panel (or without one where none can be shown) and gives its result.</summary>
    public static T Run<T>(Engine engine, string title, Func<Action<string, double>, T> work)
    {
        using var panel = Open(engine, title);
        return work(panel is null ? static (_, _) => { } : panel.Report);
    }

    /// <summary>
    /// Shows the step and how far the work is (0 to 1); draws a frame once a frame period has
    /// passed since the last, and no sooner than the panel's frames stay within a twentieth of the
    /// time (a software renderer takes tens of milliseconds for a frame of the whole window).
    /// </summary>
    public void Report(string step, double fraction)
    {
        _view.Set(step, (float)Math.Clamp(fraction, 0, 1));
        if (_sinceDrawn.Elapsed.TotalSeconds >= Math.Max(_period, _drawSeconds * (1 / MaxShare - 1)))
            Draw();
    }

    // The share of the work's time the panel's frames may take.
    private const double MaxShare = 0.05;

    private double _drawSeconds;

    public void Dispose()
    {
        UISystem.For(_engine).EndModal(_canvas);
        _engine.DestroyNow(_canvas.SceneObject);
    }

    private void Draw()
    {
        var start = Stopwatch.GetTimestamp();
        _canvas.Refresh();
        _engine.RunNestedFrames(_ =>
        {
            _canvas.Refresh();
            return false;
        });
        FramesDrawn++;
        _drawSeconds = PeriodForTests is null ? Stopwatch.GetElapsedTime(start).TotalSeconds : 0;
        _sinceDrawn.Restart();
    }
}

/// <summary>The widgets of an open progress panel.</summary>
public sealed class ProgressPanelView : Component
{
    public UILabel TitleLabel { get; private set; } = null!;

    public UILabel StepLabel { get; private set; } = null!;

    public UIProgressBar Bar { get; private set; } = null!;

    /// <summary>The progress panel open over <paramref name="engine"/>'s window, if any.</summary>
    public static ProgressPanelView? Open(Engine engine) => UISystem.For(engine).ModalCanvas?.GetComponent<ProgressPanelView>();

    internal void Set(string step, float fraction)
    {
        StepLabel.Text = step;
        Bar.Value = fraction;
    }

    internal void Build(string title, Vector2 room)
    {
        var canvas = GetComponent<UICanvas>()!;
        var theme = canvas.Theme;
        var root = canvas.SceneObject;
        Widgets.Panel(root, "Shade", theme.ModalShade, cornerRadius: 0).Area.Stretch();
        const float pad = 20;
        var size = new Vector2(MathF.Min(440, room.X - 32), 128);
        var window = Widgets.Panel(root, "Window", theme.Surface, outline: true);
        window.CornerRadius = theme.CornerRadius * 1.5f;
        window.Area.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        TitleLabel = Widgets.Label(window.SceneObject, title, theme.FontSizeTitle, name: "Title");
        TitleLabel.Ellipsis = true;
        TitleLabel.Area.StretchWidth(pad, 26, pad, pad);
        StepLabel = Widgets.Label(window.SceneObject, "", name: "Step");
        StepLabel.Color = theme.TextMuted;
        StepLabel.Ellipsis = true;
        StepLabel.Area.StretchWidth(pad + 34, 22, pad, pad);
        Bar = Widgets.ProgressBar(window.SceneObject);
        Bar.Area.StretchWidth(pad + 68, 10, pad, pad);
    }
}
