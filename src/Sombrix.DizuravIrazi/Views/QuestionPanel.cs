using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Platform.UI.Dialogs;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// A question in a modal panel over the window, answered with one of a few buttons; the call
/// returns the answer (nested frames, like the file dialog).
/// </summary>
/// <remarks>Frame thread only. Enter answers with the focused button (the first at start), Escape with the cancel answer.</remarks>
public static class QuestionPanel
{
    /// <summary>Above the window's own canvases, below file dialogs.</summary>
    public const int SortOrder = FileDialog.SortOrder - 10;

    /// <summary>Shows <paramref name="question"/> with <paramref name="answers"/> and waits for one.</summary>
    /// <returns>The index of the answer; <paramref name="cancelIndex"/> when the panel could not be shown or the window closed.</returns>
    public static int Ask(Engine engine, string question, IReadOnlyList<string> answers, int cancelIndex)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.NestedFrameHost is null || engine.IsInNestedFrames)
        {
            Log.Warning("A question cannot be shown here: " + question);
            return cancelIndex;
        }
        var system = UISystem.For(engine);
        var scale = 1f;
        foreach (var c in system.Canvases)
        {
            if (c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
                scale = MathF.Max(scale, c.ScaleFactor);
        }
        var canvas = Widgets.ScreenCanvas(engine, "Question", SortOrder, scale);
        QuestionPanelView view;
        using (engine.BeginConstruction())
        {
            view = canvas.SceneObject.AddComponent<QuestionPanelView>();
            view.Build(question, answers, cancelIndex, new Vector2(engine.Display.Width, engine.Display.Height) / scale);
        }
        system.BeginModal(canvas);
        try
        {
            canvas.Refresh();
            system.SetFocus(view.Buttons[0]);
            var finished = engine.RunNestedFrames(dt =>
            {
                system.ProcessInput(dt);
                canvas.Refresh();
                return view.Answer < 0;
            });
            return finished && view.Answer >= 0 ? view.Answer : cancelIndex;
        }
        finally
        {
            system.EndModal(canvas);
            engine.DestroyNow(canvas.SceneObject);
        }
    }
}

/// <summary>The widgets of an open question panel (on its canvas object).</summary>
public sealed class QuestionPanelView : Component
{
    private int _cancelIndex;

    public UILabel QuestionLabel { get; private set; } = null!;

    public IReadOnlyList<UIButton> Buttons { get; private set; } = [];

    /// <summary>The answer chosen, or -1 while there is none.</summary>
    public int Answer { get; private set; } = -1;

    /// <summary>The question panel open over <paramref name="engine"/>'s window, if any.</summary>
    public static QuestionPanelView? Open(Engine engine) => UISystem.For(engine).ModalCanvas?.GetComponent<QuestionPanelView>();

    /// <summary>Answers as a click on the button of that caption would.</summary>
    public void Choose(string caption)
    {
        var button = Buttons.FirstOrDefault(b => b.Text == caption) ?? throw new ArgumentException("No answer " + caption, nameof(caption));
        button.Click();
    }

    internal void Build(string question, IReadOnlyList<string> answers, int cancelIndex, Vector2 room)
    {
        _cancelIndex = cancelIndex;
        var canvas = GetComponent<UICanvas>()!;
        var theme = canvas.Theme;
        canvas.KeyPreview = Keys;
        var root = canvas.SceneObject;
        Widgets.Panel(root, "Shade", theme.ModalShade, cornerRadius: 0).Area.Stretch();
        const float pad = 20;
        var width = MathF.Min(480, room.X - 32);
        var labelWidth = width - 2 * pad;
        // Room for the question wrapped at the label's width, with a line to spare for word breaks.
        var lines = MathF.Ceiling(canvas.TextMeasurer.MeasureText(question, theme.FontSize).X * 1.1f / MathF.Max(1, labelWidth));
        var height = pad + lines * theme.FontSize * 1.2f + 20 + theme.ControlHeight + pad;
        var window = Widgets.Panel(root, "Window", theme.Surface, outline: true);
        window.CornerRadius = theme.CornerRadius * 1.5f;
        window.Area.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        QuestionLabel = Widgets.Label(window.SceneObject, question, wrap: true, name: "Question");
        QuestionLabel.Area.Stretch(pad, pad, pad, pad + theme.ControlHeight + 12);
        var row = Widgets.Container(window.SceneObject, "Answers");
        row.StretchWidth(height - pad - theme.ControlHeight, theme.ControlHeight, pad, pad);
        var buttons = new List<UIButton>();
        const float buttonWidth = 112;
        for (var i = 0; i < answers.Count; i++)
        {
            var index = i;
            var button = Widgets.Button(row.SceneObject, answers[i], i == 0 ? ButtonStyle.Primary : ButtonStyle.Standard);
            // Right-aligned, the first answer leftmost, as the buttons read.
            var fromRight = (answers.Count - 1 - i) * (buttonWidth + theme.Spacing);
            button.Area.PlaceAt(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-fromRight, 0), new Vector2(buttonWidth, theme.ControlHeight));
            button.KeyboardFocusable = true;
            button.OnClick.AddListener(() => Answer = index);
            buttons.Add(button);
        }
        Buttons = buttons;
    }

    private bool Keys(UIKeyboard keyboard)
    {
        if (keyboard.Down(Key.Escape))
        {
            Answer = _cancelIndex;
            return true;
        }
        if (keyboard.Pressed(Key.LeftArrow) || keyboard.Pressed(Key.RightArrow))
        {
            var focused = Buttons.ToList().FindIndex(b => b.IsFocused);
            var next = Math.Clamp((focused < 0 ? 0 : focused) + (keyboard.Pressed(Key.LeftArrow) ? -1 : 1), 0, Buttons.Count - 1);
            keyboard.System.SetFocus(Buttons[next]);
            return true;
        }
        return false;
    }
}
