/*
 * Checks the settings screen against the stored preferences and against the parts that react to
 * them: the gaze pointer, the seat's PositionHandler and the screen's own toggles. Each test opens
 * the screen through OpenSettings, changes something by a toggle or a method, and reads the result
 * back from the preference store or the affected object. The screen takes up outside changes when
 * it is opened again, so tests that alter a value or the platform behind its back return to the
 * main menu first.
 */
using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;
using Sombrix.Player.Hub;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Hub;

public class SettingsTests
{
    /// <summary>
    /// Opens the settings from the main menu, which is the first screen because the warning is
    /// stored as off. The caller's preferences are applied afterwards and can override that. The
    /// caller owns the returned rig and must dispose it.
    /// </summary>
    private static (PlayerRig Rig, SettingsUiManager Settings) OpenSettings(Action<PreferenceStoreSetup>? prefs = null)
    {
        var rig = new PlayerRig(prefs: p =>
        {
            p.SetInt(SettingsUiManager.startWithWarningPrefString, 0);
            prefs?.Invoke(p);
        });
        rig.Button(SettingsScreen.Caption).Activate();
        return (rig, rig.Menu.CurrentScreen!.GetComponent<SettingsUiManager>()!);
    }

    /// <summary>
    /// The 0 for StartWithWarning is what OpenSettings stores; the other rows rely on nothing being
    /// stored.
    /// </summary>
    public static TheoryData<string, string, int> Toggles => new()
    {
        // toggle object, stored key, value when not stored
        { "GazeButtons", SettingsUiManager.gazeButtonsPrefString, 1 },
        { "BrainSyncVfx", SettingsUiManager.brainSyncVfxPrefString, 1 },
        { "BrainSyncSfx", SettingsUiManager.brainSyncSfxPrefString, 1 },
        { "StartWithWarning", SettingsUiManager.startWithWarningPrefString, 0 },
        { "LockSpiralToHead", SettingsUiManager.lockSpiralToHeadPrefString, 0 },
        { "GentleStrobe", SettingsUiManager.gentleStrobePrefString, 0 },
        { "HeadphonesHint", SettingsUiManager.headphonesHintPrefString, 1 },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Each_toggle_shows_its_stored_value_and_stores_every_change(string toggleName, string key, int shown)
    {
        var (rig, _) = OpenSettings();
        using var _rig = rig;
        var toggle = rig.Menu.CurrentScreen!.GetComponentsInChildren<VrUGuiToggle>().Single(t => t.Name == toggleName);
        Assert.Equal(shown > 0, toggle.IsOn);

        toggle.Activate();
        // The fallback of -1 is neither of the two valid values, so a change that was never stored
        // fails.
        Assert.Equal(shown > 0 ? 0 : 1, rig.Engine.Preferences.GetInt(key, -1));
        Assert.Equal(shown == 0, toggle.IsOn);

        // What is stored elsewhere shows when the screen is opened again.
        rig.Engine.Preferences.SetInt(key, shown);
        // The toggle now shows the opposite of the store. With a shown value of 1 it was switched
        // to 0, the store went back to 1, and only reopening the screen may turn it on again.
        rig.Menu.ShowMainMenu();
        rig.Button(SettingsScreen.Caption).Activate();
        Assert.Equal(shown > 0, toggle.IsOn);
    }

    [Fact]
    public void The_gaze_toggle_reaches_the_pointer_at_once_and_gentle_follows_the_strobe()
    {
        var (rig, settings) = OpenSettings();
        using var _rig = rig;
        // As in a headset: the pointer dwells while the setting allows it.
        var pointer = Staredown.Find(rig.Engine)!;
        pointer._debugUseMouse = false;
        // Makes the pointer work out its mode again after the mouse flag has changed; gazing is on
        // because the setting defaults to 1.
        pointer.ReloadPlayerSettings();
        Assert.True(pointer.UseGazing);
        settings.GazeButtonsToggle!.Activate();
        Assert.Equal(0, rig.Engine.Preferences.GetInt(SettingsUiManager.gazeButtonsPrefString, -1));
        Assert.False(pointer.UseGazing);

        Assert.False(settings.GentleStrobeToggle!.IsDisabled);
        settings.BrainSyncVfxToggle!.Activate();
        Assert.True(settings.GentleStrobeToggle.IsDisabled);
    }

    /// <summary>
    /// Up lowers the angle: laid back stores -25, and one step up gives -30. The many repeats from
    /// the bed preset run into the limits, -85 upwards and 10 downwards.
    /// </summary>
    [Theory]
    [InlineData(nameof(SettingsUiManager.SetPositionBed), 20, nameof(SettingsUiManager.AdjustPositionUp), -85)]
    [InlineData(nameof(SettingsUiManager.SetPositionBed), 25, nameof(SettingsUiManager.AdjustPositionDown), 10)]
    [InlineData(nameof(SettingsUiManager.SetPositionLaidback), 1, nameof(SettingsUiManager.AdjustPositionUp), -30)]
    [InlineData(nameof(SettingsUiManager.SetPositionUpright), 0, nameof(SettingsUiManager.AdjustPositionUp), 0)]
    public void Seating_presets_and_fine_tuning_stay_within_the_limits(string preset, int times, string adjust, int expected)
    {
        var (rig, settings) = OpenSettings();
        using var _rig = rig;
        // The methods are found by name, so they must stay public, without parameters and without
        // overloads.
        typeof(SettingsUiManager).GetMethod(preset)!.Invoke(settings, null);
        for (var i = 0; i < times; i++)
            typeof(SettingsUiManager).GetMethod(adjust)!.Invoke(settings, null);
        // The fallback of 99 lies outside the limits and shows up a preset that stored nothing.
        Assert.Equal(expected, rig.Engine.Preferences.GetInt(SettingsUiManager.PositionAnglePrefString, 99));
    }

    [Fact]
    public void The_session_volume_steps_between_0_and_1()
    {
        var (rig, settings) = OpenSettings();
        using var _rig = rig;
        for (var i = 0; i < 3; i++)
            settings.VolumeDown();
        Assert.Equal(0.7f, rig.Engine.Preferences.GetFloat(SettingsUiManager.sessionVolumePrefString), 4);
        Assert.Equal("Volume 70 %", settings.VolumeLabel!.Text);
        // With steps of 0.1, twelve more from 0.7 would reach -0.5, and fifteen back up from 0
        // would reach 1.5, so both loops test the clamping.
        for (var i = 0; i < 12; i++)
            settings.VolumeDown();
        Assert.Equal(0f, settings.SessionVolume);
        for (var i = 0; i < 15; i++)
            settings.VolumeUp();
        Assert.Equal(1f, settings.SessionVolume);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void Seating_pitches_the_view_upwards_in_a_headset_and_never_on_the_flat_screen(bool headset, float expectUp)
    {
        var (rig, settings) = OpenSettings();
        using var _rig = rig;
        var vr = ZupVrManager.Find(rig.Engine)!;
        // Set before the handler is added and takes its first step, so it meets the intended
        // platform from the start.
        vr._vrPlatform = headset ? VrPlatform.OCULUS : VrPlatform.NONE;
        var seat = rig.Engine.CreateObject("Effects");
        var handler = seat.AddComponent<PositionHandler>();
        rig.Host.Step();

        settings.SetPositionLaidback();
        rig.Host.RunSeconds(0.5);

        // The Y part of the turned forward axis measures the upward pitch. At 25 degrees it is
        // about 0.42, above the 0.3 asked for; unpitched it is 0.
        var forward = Vector3.Transform(Vector3.UnitZ, seat.Transform.LocalRotation);
        Assert.Equal(expectUp > 0, forward.Y > 0.3f);
        // The angle is stored in both cases; the platform decides only whether it is applied.
        Assert.Equal(-25, rig.Engine.Preferences.GetInt(SettingsUiManager.PositionAnglePrefString));
    }

    [Theory]
    [InlineData(VrPlatform.NONE, true)]
    [InlineData(VrPlatform.CARDBOARD, true)]
    [InlineData(VrPlatform.DAYDREAM, false)]
    public void The_lock_toggle_is_hidden_on_Daydream_and_only_it(VrPlatform platform, bool lockShown)
    {
        var (rig, _) = OpenSettings();
        using var _rig = rig;
        // The screen is already open at this point, so the test leaves and reopens it to have the
        // visibility decided for the new platform.
        ZupVrManager.Find(rig.Engine)!._vrPlatform = platform;
        rig.Menu.ShowMainMenu();
        rig.Host.Step();
        rig.Button(SettingsScreen.Caption).Activate();
        rig.Host.Step();
        var settings = rig.Menu.CurrentScreen!.GetComponent<SettingsUiManager>()!;
        Assert.Equal(lockShown, settings.LockSpiralToHeadToggle!.SceneObject.ActiveInHierarchy);
        foreach (var other in new[] { settings.BrainSyncSfxToggle, settings.BrainSyncVfxToggle, settings.GentleStrobeToggle, settings.GazeButtonsToggle, settings.StartWithWarningToggle, settings.HeadphonesHintToggle })
            Assert.True(other!.SceneObject.ActiveInHierarchy, $"{other.Name} stays");
    }
}

