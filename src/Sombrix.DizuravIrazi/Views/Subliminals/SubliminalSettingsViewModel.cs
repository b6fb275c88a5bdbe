using Sombrix.DizuravIrazi.Views.Databinding;
using Sombrix.Platform.Events;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Views.Subliminals;

/// <summary>
/// One subliminal settings panel's state: the timing and look of the session's text subliminals
/// (or, with <see cref="isForImageSubliminals"/>, its picture subliminals). Edits are written into
/// the model's own settings record; a record whose every field meets its rule is handed back to
/// the model, which announces it.
/// </summary>
/// <remarks>
/// Frame thread only. Showing a record writes nothing; only an edit that changes a value does.
/// An input that is left with text it cannot take keeps its red marker until it is corrected.
/// </remarks>
public sealed class SubliminalSettingsViewModel : DatabindingViewModelBehavior
{
    public const string KEY_STAYTIME_MIN = "KEY_STAYTIME_MIN";
    public const string KEY_STAYTIME_MAX = "KEY_STAYTIME_MAX";
    public const string KEY_SCALING_MIN = "KEY_SCALING_MIN";
    public const string KEY_SCALING_MAX = "KEY_SCALING_MAX";
    public const string KEY_FADETIME_IN = "KEY_FADETIME_IN";
    public const string KEY_FADETIME_OUT = "KEY_FADETIME_OUT";
    public const string KEY_OPACITY = "KEY_OPACITY";
    public const string KEY_INTERVALL = "KEY_INTERVALL";
    public const string KEY_STAYTIME_MIN_INVALID = "KEY_STAYTIME_MIN_INVALID";
    public const string KEY_STAYTIME_MAX_INVALID = "KEY_STAYTIME_MAX_INVALID";
    public const string KEY_SCALING_MIN_INVALID = "KEY_SCALING_MIN_INVALID";
    public const string KEY_SCALING_MAX_INVALID = "KEY_SCALING_MAX_INVALID";
    public const string KEY_FADEIN_TIME_INVALID = "KEY_FADEIN_TIME_INVALID";
    public const string KEY_FADEOUT_TIME_INVALID = "KEY_FADEOUT_TIME_INVALID";
    public const string KEY_OPACITY_INVALID = "KEY_OPACITY_INVALID";
    public const string KEY_INTERVAL_INVALID = "KEY_INTERVAL_INVALID";

    /// <summary>True while the session has a settings record of this panel's kind: the panel's inputs are shown.</summary>
    public const string KEY_HAS_SETTINGS = "KEY_HAS_SETTINGS";

    private enum Row { StayMin, StayMax, ScaleMin, ScaleMax, FadeIn, FadeOut, Opacity, Interval }

    private static readonly string[] ValueKeys =
        [KEY_STAYTIME_MIN, KEY_STAYTIME_MAX, KEY_SCALING_MIN, KEY_SCALING_MAX, KEY_FADETIME_IN, KEY_FADETIME_OUT, KEY_OPACITY, KEY_INTERVALL];

    private static readonly string[] InvalidKeys =
        [KEY_STAYTIME_MIN_INVALID, KEY_STAYTIME_MAX_INVALID, KEY_SCALING_MIN_INVALID, KEY_SCALING_MAX_INVALID,
         KEY_FADEIN_TIME_INVALID, KEY_FADEOUT_TIME_INVALID, KEY_OPACITY_INVALID, KEY_INTERVAL_INVALID];

    // The order in which a shown record's values are announced.
    private static readonly Row[] AnnounceOrder =
        [Row.StayMin, Row.StayMax, Row.ScaleMax, Row.ScaleMin, Row.FadeIn, Row.FadeOut, Row.Opacity, Row.Interval];

    private const int Rows = 8;

    /// <summary>False: the panel of the text subliminals; true: that of the picture subliminals.</summary>
    public bool isForImageSubliminals;

    /// <summary>The model's own settings record being edited, or null when the session has none.</summary>
    public Session.SubliminalSettings? currentSubliminalSettings;

    // Inputs whose text the record could not take; they stay red until corrected or shown anew.
    private readonly bool[] _typedInvalid = new bool[Rows];
    private readonly float[] _announced = new float[Rows];
    private Session.SubliminalSettings? _announcedRecord;
    private bool _announcedAny;

    public float StayTimeMin { get => Get(Row.StayMin); set => Set(Row.StayMin, value); }
    public float StayTimeMax { get => Get(Row.StayMax); set => Set(Row.StayMax, value); }
    public float ScalingMin { get => Get(Row.ScaleMin); set => Set(Row.ScaleMin, value); }
    public float ScalingMax { get => Get(Row.ScaleMax); set => Set(Row.ScaleMax, value); }
    public float FadeInTime { get => Get(Row.FadeIn); set => Set(Row.FadeIn, value); }
    public float FadeOutTime { get => Get(Row.FadeOut); set => Set(Row.FadeOut, value); }
    public float Opacity { get => Get(Row.Opacity); set => Set(Row.Opacity, value); }
    public float Interval { get => Get(Row.Interval); set => Set(Row.Interval, value); }

    public void OnChangeStayTimeMin(string newValue) => OnChange(Row.StayMin, newValue);
    public void OnChangeStayTimeMax(string newValue) => OnChange(Row.StayMax, newValue);
    public void OnChangeScalingMin(string newValue) => OnChange(Row.ScaleMin, newValue);
    public void OnChangeScalingMax(string newValue) => OnChange(Row.ScaleMax, newValue);
    public void OnChangeFadeInTime(string newValue) => OnChange(Row.FadeIn, newValue);
    public void OnChangeFadeOutTime(string newValue) => OnChange(Row.FadeOut, newValue);
    public void OnChangeOpacity(string newValue) => OnChange(Row.Opacity, newValue);
    public void OnChangeInterval(string newValue) => OnChange(Row.Interval, newValue);

    public void OnEndEditStayTimeMin(string newValue) => OnEndEdit(Row.StayMin, newValue);
    public void OnEndEditStayTimeMax(string newValue) => OnEndEdit(Row.StayMax, newValue);
    public void OnEndEditcalingMin(string newValue) => OnEndEdit(Row.ScaleMin, newValue);
    public void OnEndEditcalingMax(string newValue) => OnEndEdit(Row.ScaleMax, newValue);
    public void OnEndEditFadeInTime(string newValue) => OnEndEdit(Row.FadeIn, newValue);
    public void OnEndEditFadeOutTime(string newValue) => OnEndEdit(Row.FadeOut, newValue);
    public void OnEndEditOpacity(string newValue) => OnEndEdit(Row.Opacity, newValue);
    public void OnEndEditInterval(string newValue) => OnEndEdit(Row.Interval, newValue);

    public bool IsInvalidStayTimeMin(float parsedValue) => Breaks(Row.StayMin, parsedValue);
    public bool IsInvalidStayTimeMax(float parsedValue) => Breaks(Row.StayMax, parsedValue);
    public bool IsInvalidScalingMin(float parsedValue) => Breaks(Row.ScaleMin, parsedValue);
    public bool IsInvalidScalingMax(float parsedValue) => Breaks(Row.ScaleMax, parsedValue);
    public bool IsInvalidFadeInTime(float parsedValue) => Breaks(Row.FadeIn, parsedValue);
    public bool IsInvalidFadeOutTime(float parsedValue) => Breaks(Row.FadeOut, parsedValue);
    public bool IsInvalidOpacity(float parsedValue) => Breaks(Row.Opacity, parsedValue);
    public bool IsInvalidInterval(float parsedValue) => Breaks(Row.Interval, parsedValue);

    /// <summary>Takes the model's record of this panel's kind and shows it.</summary>
    public void OnEvent(CurrentSessionModel.SessionLoadedEvent e) => ReloadFromSession(loaded: true);

    /// <summary>Takes the model's record again; values that did not change are not announced again.</summary>
    public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e) => ReloadFromSession(loaded: false);

    /// <summary>
    /// Shows the record: whether there is one, the eight values and their markers. Without a
    /// record the panel's inputs are hidden.
    /// </summary>
    public override void UpdateAllValues()
    {
        var record = currentSubliminalSettings;
        UpdateValue(KEY_HAS_SETTINGS, record != null);
        _announcedRecord = record;
        _announcedAny = true;
        if (record == null)
            return;
        foreach (var row in AnnounceOrder)
            Announce(row);
        MarkAllValues();
    }

    /// <summary>Announces, row by row, whether each input is invalid: the record's value breaks its rule, or the input holds text the record could not take.</summary>
    public void MarkAllValues()
    {
        var record = currentSubliminalSettings;
        if (record == null)
            return;
        for (var i = 0; i < Rows; i++)
            UpdateValue(InvalidKeys[i], _typedInvalid[i] || Breaks((Row)i, Read(record, (Row)i)));
    }

    /// <summary>
    /// Marks the inputs; when every field meets its rule the record is handed to the model, which
    /// announces it and marks the session changed.
    /// </summary>
    public void CheckAndSaveSubliminalSettings()
    {
        MarkAllValues();
        var record = currentSubliminalSettings;
        if (record == null)
            return;
        if (!IsValid(record))
        {
            // The edit is in the model's record all the same: it must be saved, so say so.
            CurrentSessionModel.OnSessionUpdated();
            return;
        }
        if (isForImageSubliminals)
            CurrentSessionModel.ImageSubliminalsSettings = record;
        else
            CurrentSessionModel.TextSubliminalSettings = record;
    }

    /// <summary>Whether every field of <paramref name="settings"/> meets its rule.</summary>
    public static bool IsValid(Session.SubliminalSettings settings)
    {
        for (var i = 0; i < Rows; i++)
        {
            if (Breaks((Row)i, Read(settings, (Row)i), settings))
                return false;
        }
        return true;
    }

    protected override void Awake() => EventBus.Instance.Register(this);

    protected override void OnEnable() => ReloadFromSession(loaded: true);

    protected override void OnDestroy() => EventBus.Instance.Unregister(this);

    private void ReloadFromSession(bool loaded)
    {
        currentSubliminalSettings = isForImageSubliminals ? CurrentSessionModel.ImageSubliminalsSettings : CurrentSessionModel.TextSubliminalSettings;
        if (loaded || !ReferenceEquals(currentSubliminalSettings, _announcedRecord) || !_announcedAny)
        {
            Array.Clear(_typedInvalid);
            UpdateAllValues();
            return;
        }
        if (currentSubliminalSettings == null)
            return;
        // The same record again (any change in the session posts an update): announce only what moved.
        var moved = false;
        for (var i = 0; i < Rows; i++)
        {
            if (_announced[i].Equals(Read(currentSubliminalSettings, (Row)i)))
                continue;
            _typedInvalid[i] = false;
            Announce((Row)i);
            moved = true;
        }
        if (moved)
            MarkAllValues();
    }

    private void OnChange(Row row, string text)
    {
        if (currentSubliminalSettings == null)
            return;
        var invalid = !NumberText.TryParseFloat(text, out var value) || Breaks(row, value);
        UpdateValue(InvalidKeys[(int)row], invalid);
    }

    private void OnEndEdit(Row row, string text)
    {
        var record = currentSubliminalSettings;
        if (record == null)
            return;
        var i = (int)row;
        // Leaving an input untouched (its text is the shown value) changes nothing: a shown value
        // with more than three decimals keeps them.
        if (text == NumberText.Format(_announced[i]) && !_typedInvalid[i] && _announced[i].Equals(Read(record, row)))
            return;
        if (!NumberText.TryParseFloat(text, out var value) || Breaks(row, value))
        {
            _typedInvalid[i] = true;
            UpdateValue(InvalidKeys[i], true);
            return;
        }
        _typedInvalid[i] = false;
        if (value.Equals(Read(record, row)))
        {
            Announce(row);
            MarkAllValues();
            return;
        }
        Set(row, value);
    }

    private float Get(Row row) => currentSubliminalSettings is { } s ? Read(s, row) : 0;

    private void Set(Row row, float value)
    {
        var record = currentSubliminalSettings;
        if (record == null)
            return;
        Write(record, row, value);
        Announce(row);
        CheckAndSaveSubliminalSettings();
    }

    private void Announce(Row row)
    {
        var value = Get(row);
        _announced[(int)row] = value;
        UpdateValue(ValueKeys[(int)row], value);
    }

    private bool Breaks(Row row, float value) => currentSubliminalSettings is { } s ? Breaks(row, value, s) : Breaks(row, value, new Session.SubliminalSettings());

    // The rules, each tested against the record's other current values; NaN breaks every one.
    private static bool Breaks(Row row, float v, Session.SubliminalSettings s) => row switch
    {
        Row.StayMin => !(v > 0 && v <= s.StayMax),
        Row.StayMax => !(v > 0 && v >= s.StayMin),
        Row.ScaleMin => !(v > 0 && v <= s.ScaleMax),
        Row.ScaleMax => !(v > 0 && v >= s.ScaleMin),
        Row.Opacity => !(v >= 0 && v <= 1),
        _ => !(v >= 0 && float.IsFinite(v)),
    } || !float.IsFinite(v);

    private static float Read(Session.SubliminalSettings s, Row row) => row switch
    {
        Row.StayMin => s.StayMin,
        Row.StayMax => s.StayMax,
        Row.ScaleMin => s.ScaleMin,
        Row.ScaleMax => s.ScaleMax,
        Row.FadeIn => s.FadeInTime,
        Row.FadeOut => s.FadeOutTime,
        Row.Opacity => s.MaxOpacity,
        _ => s.Interval,
    };

    private static void Write(Session.SubliminalSettings s, Row row, float v)
    {
        switch (row)
        {
            case Row.StayMin: s.StayMin = v; break;
            case Row.StayMax: s.StayMax = v; break;
            case Row.ScaleMin: s.ScaleMin = v; break;
            case Row.ScaleMax: s.ScaleMax = v; break;
            case Row.FadeIn: s.FadeInTime = v; break;
            case Row.FadeOut: s.FadeOutTime = v; break;
            case Row.Opacity: s.MaxOpacity = v; break;
            default: s.Interval = v; break;
        }
    }
}
