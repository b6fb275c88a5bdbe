using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Views.Brainwave;

/// <summary>
/// The brainwave tab's widgets: enables the inputs the chosen stimuli need, marks the ones whose
/// text breaks its rule, and, when every enabled input is valid after an edit, builds a settings
/// record from them for the view model.
/// </summary>
/// <remarks>
/// Frame thread only. Showing a record sets the widgets without reporting edits and only marks
/// them. An input the author left as shown keeps the stored value, so a value with more than
/// three decimals survives an edit of another input.
/// </remarks>
public sealed class MindSyncOptionsHandler : Component
{
    public UIToggle? BinauralBeatsToggle;
    public UIToggle? SlowStrobeToggle;
    public UIToggle? UseIsochronicsToggle;
    public UIInputField? BaseToneInput;
    public UIInputField? WakeFrequencyInput;
    public UIInputField? TranceFrequencyInput;
    public UIInputField? BringDownTimeInput;
    public UIInputField? WakeUpTimeInput;
    public UIToggle? OscillateToggle;
    public UIInputField? OscillateRangeInput;
    public UIInputField? OscillateTimeInput;
    public UIInputField? CustomLengthInput;

    /// <summary>The view model edits are handed to; without one, validation only marks.</summary>
    public MindSyncOptionsViewModel? viewModel;

    /// <summary>The session loops: it has no wake-up, so the wake-up input is disabled.</summary>
    public bool isLooping;

    /// <summary>The record last shown or built.</summary>
    public Session.MindSyncSettings? currentMindSyncSettings;

    /// <summary>Raised after each edit that handed a record to the view model, and after a record was shown.</summary>
    public event Action<Session.MindSyncSettings?>? SettingsChanged;

    private readonly Dictionary<UIInputField, string> _shownTexts = [];
    private Session.MindSyncSettings? _shownRecord;
    private bool _connected;

    /// <summary>A record built from the widgets; setting it shows the record.</summary>
    public Session.MindSyncSettings? mindSyncSettings
    {
        get => GetMindSyncSettings();
        set => SetMindSyncSettings(value);
    }

    private IEnumerable<UIInputField> Inputs =>
        new[] { BaseToneInput, WakeFrequencyInput, TranceFrequencyInput, BringDownTimeInput, WakeUpTimeInput, OscillateRangeInput, OscillateTimeInput, CustomLengthInput }
            .Where(i => i != null)!;

    /// <summary>A new record from the widgets; an input that does not parse gives 0 for its field.</summary>
    public Session.MindSyncSettings GetMindSyncSettings()
    {
        var s = new Session.MindSyncSettings
        {
            UseBinauralBeats = BinauralBeatsToggle?.IsOn ?? false,
            UseSlowStrobe = SlowStrobeToggle?.IsOn ?? false,
            UseIsochronicTones = UseIsochronicsToggle?.IsOn ?? false,
            ShouldOscillateInTrance = OscillateToggle?.IsOn ?? false,
        };
        var shown = _shownRecord;
        s.BinauralBaseFrequency = ReadFloat(BaseToneInput, shown?.BinauralBaseFrequency);
        s.TranceFrequency = ReadFloat(TranceFrequencyInput, shown?.TranceFrequency);
        s.WakeFrequency = ReadFloat(WakeFrequencyInput, shown?.WakeFrequency);
        s.BringDownTime = ReadInt(BringDownTimeInput, shown?.BringDownTime);
        s.WakeUpTime = ReadInt(WakeUpTimeInput, shown?.WakeUpTime);
        s.OscillationFrequencyRange = ReadFloat(OscillateRangeInput, shown?.OscillationFrequencyRange);
        s.OscillationTime = ReadFloat(OscillateTimeInput, shown?.OscillationTime);
        s.CustomLength = ReadFloat(CustomLengthInput, shown?.CustomLength);
        currentMindSyncSettings = s;
        return s;
    }

    /// <summary>Shows <paramref name="newSettings"/> (none: every toggle off, every input empty), enables and marks the inputs; writes nothing.</summary>
    public void SetMindSyncSettings(Session.MindSyncSettings? newSettings)
    {
        Connect();
        currentMindSyncSettings = newSettings;
        _shownRecord = newSettings;
        var s = newSettings;
        SetToggle(BinauralBeatsToggle, s?.UseBinauralBeats ?? false);
        SetToggle(SlowStrobeToggle, s?.UseSlowStrobe ?? false);
        SetToggle(UseIsochronicsToggle, s?.UseIsochronicTones ?? false);
        Show(BaseToneInput, s == null ? "" : NumberText.Format(s.BinauralBaseFrequency));
        Show(WakeFrequencyInput, s == null ? "" : NumberText.Format(s.WakeFrequency));
        Show(TranceFrequencyInput, s == null ? "" : NumberText.Format(s.TranceFrequency));
        Show(BringDownTimeInput, s == null ? "" : IntText(s.BringDownTime));
        Show(WakeUpTimeInput, s == null ? "" : IntText(s.WakeUpTime));
        SetToggle(OscillateToggle, s?.ShouldOscillateInTrance ?? false);
        Show(OscillateRangeInput, s == null ? "" : NumberText.Format(s.OscillationFrequencyRange));
        Show(OscillateTimeInput, s == null ? "" : NumberText.Format(s.OscillationTime));
        Show(CustomLengthInput, s == null ? "" : NumberText.Format(s.CustomLength));
        ApplyEnabling();
        Validate(write: false);
        SettingsChanged?.Invoke(newSettings);
    }

    /// <summary>Enables the inputs the toggles call for, then validates (an edit: a valid state is handed on).</summary>
    public void UpdateUiElementsBasedOnToggles()
    {
        ApplyEnabling();
        ValidateInputs();
    }

    /// <summary>Marks every input; when all count as valid the record built from them goes to the view model.</summary>
    public void ValidateInputs() => Validate(write: true);

    /// <summary>Stores the looping flag and enables the inputs again; marks only.</summary>
    public void SetOptionsForLoopingSession(bool isLooping)
    {
        this.isLooping = isLooping;
        ApplyEnabling();
        Validate(write: false);
    }

    /// <summary>Paints <paramref name="input"/> red while invalid, in the field's normal colour otherwise.</summary>
    public void MarkInput(UIInputField? input, bool isValid)
    {
        if (input == null)
            return;
        input.BackgroundColor = isValid ? input.Theme.InputBackground : input.Theme.Invalid;
    }

    public bool IsPositiveFloat(string? text) => NumberText.TryParseFloat(text, out var v) && v > 0;

    public bool IsPositiveInt(string? text) => NumberText.TryParseInt(text, out var v) && v > 0;

    /// <summary>A number above 0 and below half the trance frequency, while the wake frequency holds a number above 0.</summary>
    public bool IsOscillateRangeValid(string? text) =>
        NumberText.TryParseFloat(text, out var range) && range > 0
        && IsPositiveFloat(WakeFrequencyInput?.Text)
        && NumberText.TryParseFloat(TranceFrequencyInput?.Text, out var trance) && range < trance / 2;

    public bool IsEmptyOrPositiveFloat(string? text) =>
        string.IsNullOrWhiteSpace(text) || (NumberText.TryParseFloat(text, out var v) && v >= 0);

    protected override void Awake() => Connect();

    protected override void OnEnable() => viewModel?.RegisterHandler(this);

    private void Connect()
    {
        if (_connected)
            return;
        _connected = true;
        foreach (var toggle in new[] { BinauralBeatsToggle, SlowStrobeToggle, UseIsochronicsToggle })
            toggle?.OnValueChanged.AddListener(OnStimulusToggled);
        OscillateToggle?.OnValueChanged.AddListener(_ => UpdateUiElementsBasedOnToggles());
        foreach (var input in Inputs)
            input.OnValueChanged.AddListener(_ => ValidateInputs());
    }

    private void OnStimulusToggled(bool isOn)
    {
        if (isOn && _shownRecord == null && currentMindSyncSettings == null)
            FillEmptyInputsWithDefaults();
        UpdateUiElementsBasedOnToggles();
    }

    // A session without brainwave settings starts from the record's defaults, not from red blanks.
    private void FillEmptyInputsWithDefaults()
    {
        var d = new Session.MindSyncSettings();
        FillIfEmpty(BaseToneInput, NumberText.Format(d.BinauralBaseFrequency));
        FillIfEmpty(WakeFrequencyInput, NumberText.Format(d.WakeFrequency));
        FillIfEmpty(TranceFrequencyInput, NumberText.Format(d.TranceFrequency));
        FillIfEmpty(BringDownTimeInput, IntText(d.BringDownTime));
        FillIfEmpty(WakeUpTimeInput, IntText(d.WakeUpTime));
        FillIfEmpty(OscillateTimeInput, NumberText.Format(d.OscillationTime));
        FillIfEmpty(CustomLengthInput, NumberText.Format(d.CustomLength));
    }

    private void ApplyEnabling()
    {
        var binaural = BinauralBeatsToggle?.IsOn ?? false;
        var strobe = SlowStrobeToggle?.IsOn ?? false;
        var iso = UseIsochronicsToggle?.IsOn ?? false;
        var baseTone = binaural || iso;
        var others = binaural || strobe || iso;
        var oscillate = others && (OscillateToggle?.IsOn ?? false);
        SetEnabled(BaseToneInput, baseTone);
        SetEnabled(WakeFrequencyInput, others);
        SetEnabled(TranceFrequencyInput, others);
        SetEnabled(BringDownTimeInput, others);
        SetEnabled(WakeUpTimeInput, others && !isLooping);
        if (OscillateToggle != null)
            OscillateToggle.Interactable = others;
        SetEnabled(OscillateRangeInput, oscillate);
        SetEnabled(OscillateTimeInput, oscillate);
    }

    private void Validate(bool write)
    {
        var valid = true;
        valid &= Mark(BaseToneInput, IsPositiveFloat);
        valid &= Mark(WakeFrequencyInput, IsPositiveFloat);
        valid &= Mark(TranceFrequencyInput, IsPositiveFloat);
        valid &= Mark(BringDownTimeInput, IsPositiveInt);
        valid &= Mark(WakeUpTimeInput, IsPositiveInt);
        valid &= Mark(OscillateTimeInput, IsPositiveFloat);
        valid &= Mark(OscillateRangeInput, IsOscillateRangeValid);
        valid &= Mark(CustomLengthInput, IsEmptyOrPositiveFloat);
        if (!valid || !write || viewModel == null)
            return;
        var built = GetMindSyncSettings();
        if (SameSettings(built, CurrentSessionModel.MindSyncSettings))
            return;
        viewModel.mindSyncSettings = built;
        SettingsChanged?.Invoke(built);
    }

    private bool Mark(UIInputField? input, Func<string?, bool> rule)
    {
        if (input == null)
            return true;
        var valid = !input.Interactable || rule(input.Text);
        MarkInput(input, valid);
        return valid;
    }

    private float ReadFloat(UIInputField? input, float? shown)
    {
        if (input == null)
            return 0;
        if (shown is { } stored && _shownTexts.TryGetValue(input, out var text) && text == input.Text)
            return stored;
        return NumberText.TryParseFloat(input.Text, out var v) ? v : 0;
    }

    private int ReadInt(UIInputField? input, int? shown)
    {
        if (input == null)
            return 0;
        if (shown is { } stored && _shownTexts.TryGetValue(input, out var text) && text == input.Text)
            return stored;
        return NumberText.TryParseInt(input.Text, out var v) ? v : 0;
    }

    private void Show(UIInputField? input, string text)
    {
        if (input == null)
            return;
        input.SetTextWithoutNotify(text);
        _shownTexts[input] = text;
    }

    private static void FillIfEmpty(UIInputField? input, string text)
    {
        if (input != null && string.IsNullOrWhiteSpace(input.Text))
            input.SetTextWithoutNotify(text);
    }

    private static void SetToggle(UIToggle? toggle, bool isOn) => toggle?.SetIsOnWithoutNotify(isOn);

    private static void SetEnabled(UIInputField? input, bool enabled)
    {
        if (input != null)
            input.Interactable = enabled;
    }

    private static string IntText(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool SameSettings(Session.MindSyncSettings a, Session.MindSyncSettings? b) =>
        b != null
        && a.UseBinauralBeats == b.UseBinauralBeats && a.UseSlowStrobe == b.UseSlowStrobe
        && a.UseIsochronicTones == b.UseIsochronicTones && a.ShouldOscillateInTrance == b.ShouldOscillateInTrance
        && a.WakeFrequency.Equals(b.WakeFrequency) && a.TranceFrequency.Equals(b.TranceFrequency)
        && a.OscillationFrequencyRange.Equals(b.OscillationFrequencyRange) && a.OscillationTime.Equals(b.OscillationTime)
        && a.BinauralBaseFrequency.Equals(b.BinauralBaseFrequency) && a.BringDownTime == b.BringDownTime
        && a.WakeUpTime == b.WakeUpTime && a.CustomLength.Equals(b.CustomLength);
}
