/*
 * Builds the text script tab and passes calls between its widgets and a TextScriptViewModel. Build
 * creates the widgets and both components, then Awake connects the widgets' events and attaches
 * the view to the view model. An edit goes to the view model, which parses it and answers through
 * the Show methods with error and length texts. The script itself is kept and checked there, not
 * here.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Script;

/// <summary>The TEXT tab: a large script field, the first error and the length below it, and the auto-add toggle.</summary>
public sealed class TextScriptView : Component, ITextScriptView
{
    public const string Hint = "One line per text: start time | stay time | text (times in seconds, e.g. 0 | 5 | Relax)";
    public const string AutoAddCaption = "Start each new line where the script ends";

    public UIInputField? scriptInput;
    public UILabel? errorMessage;
    public UILabel? lengthInfo;
    public UIToggle? autoAddToggle;
    public TextScriptViewModel? viewModel;

    /// <summary>Fills <paramref name="content"/> with the tab's widgets and returns the view, paired with its view model.</summary>
    public static TextScriptView Build(SceneObject content)
    {
        var theme = Widgets.ThemeOf(content);
        var root = Widgets.Container(content, "Text script").Stretch();
        var o = root.SceneObject;
        TextScriptView view = null!;
        using (content.Engine.BeginConstruction())
        {
            var hint = Widgets.Label(o, Hint, theme.FontSizeSmall, name: "Hint");
            hint.Color = theme.TextMuted;
            hint.Area.StretchWidth(0, 20);
            var input = Widgets.InputField(o, "0 | 5 | Relax", multiLine: true, name: "Script");
            // The top inset of 26 clears the 20-high hint; the bottom one clears three rows of
            // ControlHeight plus a gap of 6, so with a height of 30 it is 96.
            input.Area.Stretch(0, 26, 0, 3 * theme.ControlHeight + 6);
            var error = Widgets.Label(o, "", name: "Error message");
            error.Color = theme.Invalid;
            error.Ellipsis = true;
            // Both anchors lie on the bottom edge, so the offsets count upwards as negatives:
            // error, length and toggle take the third, second and last row from the bottom.
            error.Area.AnchorMin = new System.Numerics.Vector2(0, 1);
            error.Area.AnchorMax = new System.Numerics.Vector2(1, 1);
            error.Area.OffsetMin = new System.Numerics.Vector2(0, -3 * theme.ControlHeight);
            error.Area.OffsetMax = new System.Numerics.Vector2(0, -2 * theme.ControlHeight);
            var length = Widgets.Label(o, "", name: "Length info");
            length.Area.AnchorMin = new System.Numerics.Vector2(0, 1);
            length.Area.AnchorMax = new System.Numerics.Vector2(1, 1);
            length.Area.OffsetMin = new System.Numerics.Vector2(0, -2 * theme.ControlHeight);
            length.Area.OffsetMax = new System.Numerics.Vector2(0, -theme.ControlHeight);
            var toggle = EditorWidgets.Toggle(o, AutoAddCaption, "Auto-add start times");
            toggle.Area.AnchorMin = new System.Numerics.Vector2(0, 1);
            toggle.Area.AnchorMax = new System.Numerics.Vector2(1, 1);
            toggle.Area.OffsetMin = new System.Numerics.Vector2(0, -theme.ControlHeight);
            toggle.Area.OffsetMax = Vector2Zero;
            var vm = o.AddComponent<TextScriptViewModel>();
            // The fields are filled in the initializer because Awake connects only the widgets it
            // finds set.
            view = o.AddComponent<TextScriptView>(v =>
            {
                v.scriptInput = input;
                v.errorMessage = error;
                v.lengthInfo = length;
                v.autoAddToggle = toggle;
                v.viewModel = vm;
            });
        }
        return view;
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    public void ShowScript(string script) => scriptInput?.SetTextWithoutNotify(script);

    /// <summary>
    /// Comes back through OnValueChanged into the view model; the added text ends in a separator,
    /// not a line break, so no second start time follows.
    /// </summary>
    public void AppendToScript(string text) => scriptInput?.AppendAsEdit(text);

    public void ShowErrorMessage(string errorMessage)
    {
        if (this.errorMessage != null)
            this.errorMessage.Text = errorMessage;
        // An empty message restores the plain background. Otherwise a quarter of the error colour
        // is mixed in: channels 0.2 and 0.8 give 0.35.
        if (scriptInput != null)
            scriptInput.BackgroundColor = errorMessage.Length > 0 ? Mix(scriptInput.Theme.InputBackground, scriptInput.Theme.Invalid) : scriptInput.Theme.InputBackground;
    }

    public void ShowLengthInfo(string lengthInfo)
    {
        if (this.lengthInfo != null)
            this.lengthInfo.Text = lengthInfo;
    }

    /// <summary>
    /// Set silently, so the view model's own value is not reported back to it.
    /// </summary>
    public void ShowAutoAddSeconds(bool isOn) => autoAddToggle?.SetIsOnWithoutNotify(isOn);

    protected override void Awake()
    {
        scriptInput?.OnValueChanged.AddListener(text => viewModel?.OnInputValueChanged(text));
        // Ending the edit or leaving the field only checks the text again; a script equal to the
        // session's is not written.
        scriptInput?.OnEndEdit.AddListener(_ => viewModel?.OnEndEdit());
        scriptInput?.OnDeselect.AddListener(_ => viewModel?.OnDeselect());
        autoAddToggle?.OnValueChanged.AddListener(isOn => viewModel?.SetAutoAddSeconds(isOn));
        // Shows the view model's current state in the widgets.
        viewModel?.Init(this);
    }

    // A dark red that keeps the script's light text readable.
    private static Sombrix.Platform.Runtime.Color Mix(Sombrix.Platform.Runtime.Color a, Sombrix.Platform.Runtime.Color b) =>
        new(a.R * 0.75f + b.R * 0.25f, a.G * 0.75f + b.G * 0.25f, a.B * 0.75f + b.B * 0.25f, 1);
}
