using Sombrix.DizuravIrazi.Views.Databinding;
using Sombrix.Platform.Events;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Views.Subliminals;

/// <summary>
/// The session's text subliminals, one per line. The first text creates the session's text
/// subliminals record and, when it has none, default settings for them (so their settings panel
/// appears); later edits change the record's text and mark the session changed.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class TextSubliminalsViewModel : DatabindingViewModelBehavior
{
    public const string KEY_TEXTSUBLIMINALS = "TextSubliminals";

    private string _textSubliminals = "";

    /// <summary>The text shown; setting it announces it.</summary>
    public string TextSubliminals
    {
        get => _textSubliminals;
        set
        {
            _textSubliminals = value ?? "";
            UpdateValue(KEY_TEXTSUBLIMINALS, _textSubliminals);
        }
    }

    /// <summary>Takes what the author typed into the session.</summary>
    public void OnEndEditTextSubliminals(string newValue)
    {
        newValue ??= "";
        var record = CurrentSessionModel.TextSubliminals;
        if (record == null)
        {
            // Leaving the empty field creates nothing.
            if (newValue.Length == 0 || !CurrentSessionModel.hasSession())
                return;
            _textSubliminals = newValue;
            CurrentSessionModel.TextSubliminals = new Session.TextSubliminals { Subliminals = newValue };
            // Settings the session already has are kept.
            if (CurrentSessionModel.TextSubliminalSettings == null)
                CurrentSessionModel.TextSubliminalSettings = new Session.SubliminalSettings();
            return;
        }
        _textSubliminals = newValue;
        if (string.Equals(record.Subliminals ?? "", newValue, StringComparison.Ordinal))
            return;
        record.Subliminals = newValue;
        CurrentSessionModel.OnSessionUpdated();
    }

    /// <summary>Shows the session's text subliminals (empty text when it has none).</summary>
    public void ReloadFromSession()
    {
        _textSubliminals = CurrentSessionModel.TextSubliminals?.Subliminals ?? "";
        UpdateAllValues();
    }

    public override void UpdateAllValues() => UpdateValue(KEY_TEXTSUBLIMINALS, _textSubliminals);

    public void OnEvent(CurrentSessionModel.SessionLoadedEvent e) => ReloadFromSession();

    protected override void Awake() => EventBus.Instance.Register(this);

    protected override void OnEnable() => ReloadFromSession();

    protected override void OnDestroy() => EventBus.Instance.Unregister(this);
}
