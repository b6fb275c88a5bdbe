using System.Numerics;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Export;

/// <summary>How a piece of work run under a progress panel ended.</summary>
public sealed record ProgressOutcome<T>(T? Result, bool Canceled, Exception? Error);

/// <summary>
/// Long work on a worker thread under a modal panel over the window, with its progress and a
/// Cancel button; the call returns when the work has ended (nested frames, like the question panel).
/// </summary>
/// <remarks>Frame thread only. Escape cancels as the button does.</remarks>
public static class ProgressPanel
{
    private const int FrameWaitMilliseconds = 10;

    public static ProgressOutcome<T> Run<T>(Engine engine, string title, Func<Action<double>, CancellationToken, T> work)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(work);
        if (engine.NestedFrameHost is null || engine.IsInNestedFrames)
        {
            Log.Warning("Progress cannot be shown here: " + title);
            return new ProgressOutcome<T>(default, true, null);
        }
        var system = UISystem.For(engine);
        var scale = 1f;
        foreach (var c in system.Canvases)
        {
            if (c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
                scale = MathF.Max(scale, c.ScaleFactor);
        }
        var canvas = Widgets.ScreenCanvas(engine, "Progress", QuestionPanel.SortOrder, scale);
        ProgressPanelView view;
        using (engine.BeginConstruction())
        {
            view = canvas.SceneObject.AddComponent<ProgressPanelView>();
            view.Build(title, new Vector2(engine.Display.Width, engine.Display.Height) / scale);
        }
        using var cancel = new CancellationTokenSource();
        view.Cancel = cancel;
        long done = 0;
        var task = Task.Run(() => work(p => Interlocked.Exchange(ref done, BitConverter.DoubleToInt64Bits(p)), cancel.Token), cancel.Token);
        system.BeginModal(canvas);
        try
        {
            canvas.Refresh();
            system.SetFocus(view.CancelButton);
            engine.RunNestedFrames(dt =>
            {
                // Hands the rest of a short frame to the work instead of spinning; ends the wait when the work ends.
                ((IAsyncResult)task).AsyncWaitHandle.WaitOne(FrameWaitMilliseconds);
                system.ProcessInput(dt);
                view.Show(BitConverter.Int64BitsToDouble(Interlocked.Read(ref done)));
                canvas.Refresh();
                return !task.IsCompleted;
            });
            // The window closing ends the nested frames first: the work is stopped, not left running.
            if (!task.IsCompleted)
                cancel.Cancel();
            try
            {
                return new ProgressOutcome<T>(task.GetAwaiter().GetResult(), false, null);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return new ProgressOutcome<T>(default, true, null);
            }
            catch (Exception e)
            {
                return new ProgressOutcome<T>(default, false, e);
            }
        }
        finally
        {
            system.EndModal(canvas);
            engine.DestroyNow(canvas.SceneObject);
        }
    }
}

/// <summary>The widgets of an open progress panel (on its canvas object).</summary>
public sealed class ProgressPanelView : Component
{
    internal CancellationTokenSource? Cancel;

    public UILabel TitleLabel { get; private set; } = null!;

    public UIProgressBar Bar { get; private set; } = null!;

    public UIButton CancelButton { get; private set; } = null!;

    /// <summary>The progress panel open over <paramref name="engine"/>'s window, if any.</summary>
    public static ProgressPanelView? Open(Engine engine) => UISystem.For(engine).ModalCanvas?.GetComponent<ProgressPanelView>();

    internal void Show(double done)
    {
        Bar.Value = (float)done;
        Bar.Text = Cancel is { IsCancellationRequested: true } ? "Cancelling…" : Math.Floor(Math.Clamp(done, 0, 1) * 100) + " %";
    }

    internal void Build(string title, Vector2 room)
    {
        var canvas = GetComponent<UICanvas>()!;
        var theme = canvas.Theme;
        canvas.KeyPreview = Keys;
        var root = canvas.SceneObject;
        Widgets.Panel(root, "Shade", theme.ModalShade, cornerRadius: 0).Area.Stretch();
        const float pad = 20;
        var width = MathF.Min(480, room.X - 32);
        var height = pad + theme.FontSize * 1.4f + 12 + 20 + 16 + theme.ControlHeight + pad;
        var window = Widgets.Panel(root, "Window", theme.Surface, outline: true);
        window.CornerRadius = theme.CornerRadius * 1.5f;
        window.Area.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        TitleLabel = Widgets.Label(window.SceneObject, title, name: "Title");
        TitleLabel.Ellipsis = true;
        TitleLabel.Area.StretchWidth(pad, theme.FontSize * 1.4f, pad, pad);
        Bar = Widgets.ProgressBar(window.SceneObject);
        Bar.Area.StretchWidth(pad + theme.FontSize * 1.4f + 12, 20, pad, pad);
        Bar.Text = "0 %";
        var row = Widgets.Container(window.SceneObject, "Buttons");
        row.StretchWidth(height - pad - theme.ControlHeight, theme.ControlHeight, pad, pad);
        // At the right, under the bar's end, as the question panel's answers stand.
        CancelButton = Widgets.Button(row.SceneObject, "Cancel", ButtonStyle.Standard);
        CancelButton.Area.PlaceAt(Vector2.UnitX, Vector2.UnitX, Vector2.Zero, new Vector2(112, theme.ControlHeight));
        CancelButton.KeyboardFocusable = true;
        CancelButton.OnClick.AddListener(() => Cancel?.Cancel());
    }

    private bool Keys(UIKeyboard keyboard)
    {
        if (keyboard.Down(Key.Escape))
        {
            Cancel?.Cancel();
            return true;
        }
        return false;
    }
}
