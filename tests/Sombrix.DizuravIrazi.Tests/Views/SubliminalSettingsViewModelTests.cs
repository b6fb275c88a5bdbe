using Sombrix.DizuravIrazi.Views.Subliminals;
using Sombrix.Sessions;
using VM = Sombrix.DizuravIrazi.Views.Subliminals.SubliminalSettingsViewModel;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class SubliminalSettingsViewModelTests : IDisposable
{
    private readonly ViewFixture _f = new();
    private readonly AnnouncedValues _shown = new();

    public void Dispose() => _f.Dispose();

    private (VM Text, VM Image) Panels()
    {
        var obj = _f.Host.Engine.CreateObject("Subliminals");
        var text = obj.AddComponent<VM>();
        var image = obj.AddComponent<VM>(v => v.isForImageSubliminals = true);
        text.register(_shown);
        return (text, image);
    }

    private static Session.SubliminalSettings Settings(float stayMax = 1) => new() { StayMin = 0.5f, StayMax = stayMax };

    public static TheoryData<string, string, bool> Typed => new()
    {
        { "StayTimeMin", "0", true },
        { "StayTimeMin", "2", true },       // above the maximum of 1
        { "StayTimeMin", "0.75", false },
        { "StayTimeMax", "0.25", true },    // below the minimum of 0.5
        { "ScalingMin", "-1", true },
        { "Opacity", "1", false },
        { "Opacity", "1.01", true },
        { "Opacity", "0,5", false },        // a typed comma is a decimal separator
        { "FadeInTime", "0", false },
        { "FadeOutTime", "-0.1", true },
        { "Interval", "0", false },
        { "Interval", "1234567890123456789012345678901234567890", true }, // would read as infinity
        { "Interval", "abc", true },
        { "Interval", "", true },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Typing_marks_a_value_that_breaks_its_rule_and_stores_nothing(string row, string text, bool invalid)
    {
        CurrentSessionModel.TextSubliminalSettings = Settings();
        var (vm, _) = Panels();
        _f.Host.Step();
        var before = Fields(CurrentSessionModel.TextSubliminalSettings!);
        _f.Clear();

        typeof(VM).GetMethod("OnChange" + row)!.Invoke(vm, [text]);

        Assert.Equal(invalid, _shown.Get<bool>(InvalidKey(row)));
        Assert.Equal(before, Fields(CurrentSessionModel.TextSubliminalSettings!));
        Assert.Empty(_f.Seen);

        // Ending the edit stores only a valid value; an invalid one keeps its red marker.
        typeof(VM).GetMethod("OnEndEdit" + (row.StartsWith("Scaling") ? row.Replace("Scaling", "caling") : row))!.Invoke(vm, [text]);
        Assert.Equal(invalid, _shown.Get<bool>(InvalidKey(row)));
        Assert.Equal(invalid, before.SequenceEqual(Fields(CurrentSessionModel.TextSubliminalSettings!)));
        Assert.Equal(!invalid, _f.MarkedChanged);
    }

    [Fact]
    public void A_valid_edit_reaches_the_model_and_both_panels_see_it()
    {
        CurrentSessionModel.TextSubliminalSettings = Settings();
        CurrentSessionModel.ImageSubliminalsSettings = Settings();
        CurrentSessionModel.HasUnsavedChanges = false;
        var (text, image) = Panels();
        _f.Host.Step();
        _f.Clear();

        text.OnEndEditStayTimeMin("0.75");

        Assert.Equal(0.75f, CurrentSessionModel.TextSubliminalSettings!.StayMin);
        Assert.Equal(0.5f, CurrentSessionModel.ImageSubliminalsSettings!.StayMin);
        Assert.Equal(["Updated:False", "SaveStatus:True"], _f.Seen);
        Assert.Equal(0.75f, _shown.Get<float>(VM.KEY_STAYTIME_MIN));
        Assert.Same(CurrentSessionModel.ImageSubliminalsSettings, image.currentSubliminalSettings);
    }

    [Fact]
    public void A_loaded_record_that_breaks_a_rule_is_marked_at_once_and_later_edits_are_saved_all_the_same()
    {
        var broken = Settings();
        broken.StayMin = 0;
        CurrentSessionModel.TextSubliminalSettings = broken;
        CurrentSessionModel.HasUnsavedChanges = false;
        Panels();
        _f.Host.Step();
        Assert.True(_shown.Get<bool>(VM.KEY_STAYTIME_MIN_INVALID));
        Assert.False(_shown.Get<bool>(VM.KEY_INTERVAL_INVALID));
        Assert.False(CurrentSessionModel.HasUnsavedChanges); // showing writes nothing

        var vm = _f.Host.Engine.Scenes.FindObjectOfType<VM>()!;
        vm.OnEndEditInterval("3");

        Assert.Equal(3, broken.Interval);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);
        Assert.True(_shown.Get<bool>(VM.KEY_STAYTIME_MIN_INVALID));
    }

    [Fact]
    public void Leaving_an_input_as_shown_keeps_the_stored_value()
    {
        var precise = Settings();
        precise.Interval = 1.23456f;
        CurrentSessionModel.TextSubliminalSettings = precise;
        CurrentSessionModel.HasUnsavedChanges = false;
        var (vm, _) = Panels();
        _f.Host.Step();
        _f.Clear();

        vm.OnEndEditInterval(NumberTextOf(1.23456f)); // "1.235": what the input shows
        vm.OnEndEditStayTimeMin(NumberTextOf(0.5f));

        Assert.Equal(1.23456f, precise.Interval);
        Assert.Empty(_f.Seen);
    }

    [Fact]
    public void The_panels_stay_hidden_until_the_session_has_their_record()
    {
        var (text, image) = Panels();
        var imageShown = new AnnouncedValues();
        image.register(imageShown);
        _f.Host.Step();
        Assert.False(_shown.Get<bool>(VM.KEY_HAS_SETTINGS));
        Assert.False(imageShown.Get<bool>(VM.KEY_HAS_SETTINGS));

        CurrentSessionModel.TextSubliminalSettings = new Session.SubliminalSettings();

        Assert.True(_shown.Get<bool>(VM.KEY_HAS_SETTINGS));
        Assert.False(imageShown.Get<bool>(VM.KEY_HAS_SETTINGS));
        Assert.Equal(0.75f, _shown.Get<float>(VM.KEY_OPACITY));
    }

    [Fact]
    public void An_update_elsewhere_announces_nothing_that_did_not_change()
    {
        CurrentSessionModel.TextSubliminalSettings = Settings();
        Panels();
        _f.Host.Step();
        _shown.Keys.Clear();

        CurrentSessionModel.Title = "Deeper";

        Assert.Empty(_shown.Keys);
    }

    private static string NumberTextOf(float v) => Sombrix.DizuravIrazi.Views.NumberText.Format(v);

    private static string InvalidKey(string row) => row switch
    {
        "StayTimeMin" => VM.KEY_STAYTIME_MIN_INVALID,
        "StayTimeMax" => VM.KEY_STAYTIME_MAX_INVALID,
        "ScalingMin" => VM.KEY_SCALING_MIN_INVALID,
        "ScalingMax" => VM.KEY_SCALING_MAX_INVALID,
        "FadeInTime" => VM.KEY_FADEIN_TIME_INVALID,
        "FadeOutTime" => VM.KEY_FADEOUT_TIME_INVALID,
        "Opacity" => VM.KEY_OPACITY_INVALID,
        _ => VM.KEY_INTERVAL_INVALID,
    };

    private static float[] Fields(Session.SubliminalSettings s) =>
        [s.StayMin, s.StayMax, s.ScaleMin, s.ScaleMax, s.FadeInTime, s.FadeOutTime, s.MaxOpacity, s.Interval];
}
