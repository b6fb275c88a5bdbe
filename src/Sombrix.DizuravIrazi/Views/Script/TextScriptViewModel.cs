using System.Globalization;
using Sombrix.Platform.Events;
using Sombrix.Platform.Runtime;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Views.Script;

/// <summary>
/// The TEXT tab's state: the script as typed, checked at every change, with its first error and
/// its length. A valid script goes into the session; an emptied one removes the session's
/// script; a faulty one leaves the session's last valid script in place.
/// </summary>
/// <remarks>Frame thread only. Showing the session's script writes nothing back.</remarks>
public sealed class TextScriptViewModel : Component
{
    public const string textLengthEmpty = TextScriptValidator.textLengthEmpty;
    public const string textLengthError = TextScriptValidator.textLengthError;

    /// <summary>Said after a save while the script field holds an error.</summary>
    public const string SavedLastValidScriptText = "The text script has an error: its last valid version was saved.";

    private const string StartTimeSeparator = " | ";

    private string _textScript = "";
    private string _scriptingInput = "";
    private bool _autoAddSecondsToggle;
    private ITextScriptView? _view;

    /// <summary>The first faulty line's message; empty when there is none.</summary>
    public string ErrorMessage { get; private set; } = "";

    /// <summary>"Length of Script: ...", "Text is empty, feature is unused." or "Text cannot be parsed.".</summary>
    public string LengthInfo { get; private set; } = "";

    /// <summary>Length in seconds of the last script that parsed.</summary>
    public double lastLength;

    /// <summary>True while the text typed cannot be parsed (the session keeps its last valid script).</summary>
    public bool HasError => ErrorMessage.Length > 0;

    /// <summary>The session's script as last shown or stored.</summary>
    public string TextScript
    {
        get => _textScript;
        set => _textScript = value ?? "";
    }

    /// <summary>The text in the script field; setting it checks it.</summary>
    public string ScriptingInput
    {
        get => _scriptingInput;
        set
        {
            _scriptingInput = value ?? "";
            ParseTextScript();
        }
    }

    /// <summary>With it on, a line break typed at the end starts the new line with the script's end time.</summary>
    public bool AutoAddSecondsToggle
    {
        get => _autoAddSecondsToggle;
        set => _autoAddSecondsToggle = value;
    }

    /// <summary>Attaches the view and shows the current state in it.</summary>
    public void Init(ITextScriptView view)
    {
        _view = view;
        view.ShowScript(_scriptingInput);
        view.ShowAutoAddSeconds(_autoAddSecondsToggle);
        ShowTexts();
    }

    /// <summary>Checks the input; a valid script is stored in the session, an empty one removes it.</summary>
    public void ParseTextScript()
    {
        var check = TextScriptValidator.Validate(_scriptingInput);
        ErrorMessage = check.ErrorMessage;
        LengthInfo = check.LengthInfo;
        ShowTexts();
        if (check.IsValid)
        {
            lastLength = check.Length!.Value;
            Store(_scriptingInput);
        }
        else if (_scriptingInput.Length == 0)
        {
            lastLength = 0;
            Store("");
        }
    }

    /// <summary>The field's text changed: check it, and with auto-add on start a new line at the script's end.</summary>
    public void OnInputValueChanged(string text)
    {
        var previous = _scriptingInput;
        _scriptingInput = text ?? "";
        ParseTextScript();
        // Only a line break just typed at the end: an undo that comes back to one must not add again.
        if (!_autoAddSecondsToggle || !EndsWithLineBreak(_scriptingInput) || HasError || _scriptingInput.Length <= previous.Length)
            return;
        var start = lastLength.ToString("R", CultureInfo.InvariantCulture) + StartTimeSeparator;
        if (_view != null)
            _view.AppendToScript(start); // reports the new text back through OnInputValueChanged
        else
        {
            _scriptingInput += start;
            ParseTextScript();
        }
    }

    /// <summary>The same as a change without the auto-add: the input is checked again.</summary>
    public void OnInputValueChanged() => ParseTextScript();

    public void OnEndEdit() => ParseTextScript();

    public void OnDeselect() => ParseTextScript();

    /// <summary>Shows the session's script and checks it.</summary>
    public void UpdateSummary()
    {
        _textScript = CurrentSessionModel.TextScript ?? "";
        _scriptingInput = _textScript;
        _view?.ShowScript(_scriptingInput);
        ParseTextScript();
    }

    public void SetError(string message)
    {
        ErrorMessage = message ?? "";
        LengthInfo = textLengthError;
        ShowTexts();
    }

    public void OnEvent(CurrentSessionModel.SessionLoadedEvent e) => UpdateSummary();

    /// <summary>Does nothing: the script changes only here and by Load or New.</summary>
    public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e)
    {
    }

    public void SetAutoAddSeconds(bool isOn) => _autoAddSecondsToggle = isOn;

    protected override void Awake() => EventBus.Instance.Register(this);

    protected override void Start() => UpdateSummary();

    protected override void OnDestroy() => EventBus.Instance.Unregister(this);

    // Only a script that differs from the session's is written, so showing one marks nothing.
    private void Store(string script)
    {
        _textScript = script;
        if (!CurrentSessionModel.hasSession() || string.Equals(CurrentSessionModel.TextScript ?? "", script, StringComparison.Ordinal))
            return;
        CurrentSessionModel.TextScript = script;
    }

    private void ShowTexts()
    {
        _view?.ShowErrorMessage(ErrorMessage);
        _view?.ShowLengthInfo(LengthInfo);
    }

    private static bool EndsWithLineBreak(string text) => text.EndsWith('\n') || text.EndsWith('\r');
}
