/*
 * Builds one panel of eight number inputs and binds it to a SubliminalSettingsViewModel for either
 * text or picture subliminals. Build creates the controls, then both components, and ties each
 * input to a value binding, a marker binding and two handlers. Values and markers come from the
 * view model by key, while typed text goes back through the handlers set in Connect. Start must
 * prepare the bindings before it registers with the view model. Rows, ValueBindings and
 * InvalidBindings share one order, which Build relies on.
 */
using Sombrix.DizuravIrazi.Views.Databinding;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using VM = Sombrix.DizuravIrazi.Views.Subliminals.SubliminalSettingsViewModel;

namespace Sombrix.DizuravIrazi.Views.Subliminals;

/// <summary>
/// One subliminal settings panel: eight number inputs, each with a red marker while its value
/// breaks its rule. While the session has no settings of the panel's kind its inputs are hidden
/// (not only shrunk, so Tab cannot reach them) and a hint says when they appear.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SubliminalSettingsViewFlat : DatabindingViewBehavior
{
    /// <summary>
    /// Set by Build; while it is null, Start and OnEnable skip their calls to it.
    /// </summary>
    public VM? viewModel;

    /// <summary>
    /// Each binding's name is the view model key whose values it receives, so it has to equal the
    /// key that is announced.
    /// </summary>
    public DataBindingFloatToTMPInput StayTimeMin = new() { name = VM.KEY_STAYTIME_MIN };
    public DataBindingFloatToTMPInput StayTimeMax = new() { name = VM.KEY_STAYTIME_MAX };
    public DataBindingFloatToTMPInput ScaleMin = new() { name = VM.KEY_SCALING_MIN };
    public DataBindingFloatToTMPInput ScaleMax = new() { name = VM.KEY_SCALING_MAX };
    public DataBindingFloatToTMPInput FadeTimeIn = new() { name = VM.KEY_FADETIME_IN };
    public DataBindingFloatToTMPInput FadeTimeOut = new() { name = VM.KEY_FADETIME_OUT };
    public DataBindingFloatToTMPInput Opacity = new() { name = VM.KEY_OPACITY };
    public DataBindingFloatToTMPInput Interval = new() { name = VM.KEY_INTERVALL };
    /// <summary>
    /// The markers have keys of their own, so an input can turn red without its text being
    /// replaced.
    /// </summary>
    public DataBindingBoolToTMPInputBackgroundColor InvalidStayTimeMin = new() { name = VM.KEY_STAYTIME_MIN_INVALID };
    public DataBindingBoolToTMPInputBackgroundColor InvalidStayTimeMax = new() { name = VM.KEY_STAYTIME_MAX_INVALID };
    public DataBindingBoolToTMPInputBackgroundColor InvalidScaleMin = new() { name = VM.KEY_SCALING_MIN_INVALID };
    public DataBindingBoolToTMPInputBackgroundColor InvalidScaleMax = new() { name = VM.KEY_SCALING_MAX_INVALID };
    public DataBindingBoolToTMPInputBackgroundColor InvalidFadeTimeIn = new() { name = VM.KEY_FADEIN_TIME_INVALID };
    public DataBindingBoolToTMPInputBackgroundColor InvalidFadeTimeOut = new() { name = VM.KEY_FADEOUT_TIME_INVALID };
    public DataBindingBoolToTMPInputBackgroundColor InvalidOpacity = new() { name = VM.KEY_OPACITY_INVALID };
    public DataBindingBoolToTMPInputBackgroundColor InvalidInterval = new() { name = VM.KEY_INTERVAL_INVALID };

    /// <summary>The inputs, shown while the session has settings of this kind.</summary>
    public DataBindingBoolToObjectActive contentShown = new() { name = VM.KEY_HAS_SETTINGS };

    /// <summary>The hint shown instead.</summary>
    public DataBindingBoolToObjectActive hintShown = new() { name = VM.KEY_HAS_SETTINGS, inverted = true };

    /// <summary>
    /// Build pairs these with ValueBindings and InvalidBindings by index: entry 6, "Opacity", gets
    /// the Opacity and InvalidOpacity bindings. Moving an entry here alone would put a caption on
    /// another field's input. The caption also names the input object.
    /// </summary>
    private static readonly (string Caption, string Unit)[] Rows =
    [
        ("Shortest stay", "s"), ("Longest stay", "s"), ("Smallest scale", "×"), ("Largest scale", "×"),
        ("Fade-in time", "s"), ("Fade-out time", "s"), ("Opacity", "0-1"), ("Interval", "s"),
    ];

    /// <summary>
    /// Builds a titled panel into <paramref name="parent"/>: the view, its view model, eight
    /// inputs wired to the view model's change and end-of-edit operations.
    /// </summary>
    public static SubliminalSettingsViewFlat Build(SceneObject parent, string title, string hint, bool isForImageSubliminals)
    {
        var theme = Widgets.ThemeOf(parent);
        var panel = Widgets.Panel(parent, title, theme.Control, outline: true);
        var p = panel.SceneObject;
        var heading = Widgets.Label(p, title, theme.FontSizeTitle, name: "Heading");
        heading.Area.StretchWidth(theme.SpacingSmall + 2, 26, theme.SpacingLarge, theme.SpacingLarge);
        var hintLabel = Widgets.Label(p, hint, wrap: true, name: "Hint");
        hintLabel.Color = theme.TextMuted;
        hintLabel.Area.Stretch(theme.SpacingLarge, 44, theme.SpacingLarge, theme.SpacingLarge);
        // Inputs and hint are separate children of the panel, so that one can be hidden while the
        // other shows.
        var content = Widgets.Container(p, "Inputs").Stretch(theme.SpacingLarge, 38, theme.SpacingLarge, theme.SpacingSmall);
        var inputs = new UIInputField[Rows.Length];
        var rowHeight = theme.ControlHeight + 2;
        for (var i = 0; i < Rows.Length; i++)
        {
            var (caption, unit) = Rows[i];
            var label = Widgets.Label(content.SceneObject, caption + " (" + unit + ")", name: caption + " label");
            // The 100 kept free on the right holds the input of width 96 and a gap of 4.
            label.Area.StretchWidth(i * rowHeight, theme.ControlHeight, 0, 100);
            var input = Widgets.InputField(content.SceneObject, "0", contentType: InputContentType.DecimalNumber, name: caption);
            // Anchors and pivot at the right edge keep the input there at any panel width; its
            // offset i * rowHeight matches the label's.
            input.Area.AnchorMin = new System.Numerics.Vector2(1, 0);
            input.Area.AnchorMax = new System.Numerics.Vector2(1, 0);
            input.Area.Pivot = new System.Numerics.Vector2(1, 0);
            input.Area.AnchoredPosition = new System.Numerics.Vector2(0, i * rowHeight);
            input.Area.SizeDelta = new System.Numerics.Vector2(96, theme.ControlHeight);
            inputs[i] = input;
        }

        // Assigned inside the block below, before it is returned.
        SubliminalSettingsViewFlat view = null!;
        using (parent.Engine.BeginConstruction())
        {
            // The flag is set in the callback because the view model's OnEnable already reads the
            // session by it; with the flag still false, a picture panel would load the text
            // settings. The view model comes first since the view's callback uses it.
            var vm = p.AddComponent<VM>(v => v.isForImageSubliminals = isForImageSubliminals);
            view = p.AddComponent<SubliminalSettingsViewFlat>(v =>
            {
                v.viewModel = vm;
                // The properties build a new array on each call, so each is read once here. The
                // elements are the view's own bindings, which is why setting their input below
                // takes effect on the view.
                var values = v.ValueBindings;
                var markers = v.InvalidBindings;
                for (var i = 0; i < inputs.Length; i++)
                {
                    values[i].input = inputs[i];
                    // The same input as the value binding's: one sets its text, the other its
                    // background.
                    markers[i].input = inputs[i];
                    markers[i].BackgrouundWhenTrue = theme.Invalid;
                }
                // Both targets follow KEY_HAS_SETTINGS, the hint inverted, so one announcement
                // swaps them.
                v.contentShown.targetObject = content.SceneObject;
                v.hintShown.targetObject = hintLabel.SceneObject;
                // Called just once per view; a second call would add every handler again.
                v.Connect(vm);
            });
        }
        return view;
    }

    /// <summary>The panel's own rectangle, for placing it.</summary>
    public UIRect Area => UIRect.Of(SceneObject);

    /// <summary>
    /// Same order as Rows and InvalidBindings.
    /// </summary>
    private DataBindingFloatToTMPInput[] ValueBindings => [StayTimeMin, StayTimeMax, ScaleMin, ScaleMax, FadeTimeIn, FadeTimeOut, Opacity, Interval];

    private DataBindingBoolToTMPInputBackgroundColor[] InvalidBindings =>
        [InvalidStayTimeMin, InvalidStayTimeMax, InvalidScaleMin, InvalidScaleMax, InvalidFadeTimeIn, InvalidFadeTimeOut, InvalidOpacity, InvalidInterval];

    public override void PrepareDataBindings()
    {
        // A new binding has to be listed here too, besides the arrays Build uses. OnEnable also
        // takes a non-null list as the sign that the bindings are prepared.
        databindings = [StayTimeMin, StayTimeMax, ScaleMin, ScaleMax, FadeTimeIn, FadeTimeOut, Opacity, Interval,
            InvalidStayTimeMin, InvalidStayTimeMax, InvalidScaleMin, InvalidScaleMax, InvalidFadeTimeIn, InvalidFadeTimeOut, InvalidOpacity, InvalidInterval,
            contentShown, hintShown];
        InitDataBindings();
    }

    protected override void Start()
    {
        PrepareDataBindings();
        // Comes after the preparation because registering makes the view model announce its
        // values, which the bindings must be ready to receive.
        viewModel?.register(this);
    }

    protected override void OnEnable()
    {
        // Skips an enabling that comes before Start, whose registration brings the values anyway;
        // later ones refresh the panel.
        if (databindings is not null)
            viewModel?.UpdateAllValues();
    }

    // The layout's handler lists: typing marks, ending the edit stores.
    private void Connect(VM vm)
    {
        // Stay and scale limits are tested against the partner value in the record. With a longest
        // stay of 2, typing 3 as the shortest turns the input red, and ending the edit leaves the
        // record unchanged; raising the longest stay first lets 3 through.
        StayTimeMin.onValueChanged.AddListener(vm.OnChangeStayTimeMin);
        StayTimeMin.onEndEdit.AddListener(vm.OnEndEditStayTimeMin);
        StayTimeMax.onValueChanged.AddListener(vm.OnChangeStayTimeMax);
        StayTimeMax.onEndEdit.AddListener(vm.OnEndEditStayTimeMax);
        ScaleMin.onValueChanged.AddListener(vm.OnChangeScalingMin);
        ScaleMin.onEndEdit.AddListener(vm.OnEndEditcalingMin);
        ScaleMax.onValueChanged.AddListener(vm.OnChangeScalingMax);
        ScaleMax.onEndEdit.AddListener(vm.OnEndEditcalingMax);
        FadeTimeIn.onValueChanged.AddListener(vm.OnChangeFadeInTime);
        FadeTimeIn.onEndEdit.AddListener(vm.OnEndEditFadeInTime);
        FadeTimeOut.onValueChanged.AddListener(vm.OnChangeFadeOutTime);
        FadeTimeOut.onEndEdit.AddListener(vm.OnEndEditFadeOutTime);
        // Opacity must lie from 0 to 1, so 1.5 is marked while typing and not stored at the end of
        // the edit.
        Opacity.onValueChanged.AddListener(vm.OnChangeOpacity);
        Opacity.onEndEdit.AddListener(vm.OnEndEditOpacity);
        // Like the fade times, the interval may be 0 but not negative.
        Interval.onValueChanged.AddListener(vm.OnChangeInterval);
        Interval.onEndEdit.AddListener(vm.OnEndEditInterval);
    }
}
