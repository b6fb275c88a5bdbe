/*
 * Drives the pointer over a small panel and checks when a steady gaze counts as a press. The rig
 * helper builds two buttons whose click handlers append their names to one list; a test aims the
 * gaze or the mouse, lets the simulated host run for a stated time, then reads the list, the
 * pointer's current element or the progress ring. Time passes only when the host steps, so the
 * waits are exact parts of each case. The later tests cover what happens around a dwell: an
 * element that is destroyed, a disabled toggle and the cost of a steady frame.
 */
using Sombrix.Platform.Input;
using Sombrix.Platform.Testing;
using Sombrix.Player.Shell;
using Sombrix.Testing;

namespace Sombrix.Player.Tests.Shell;

/// <summary>The pointer on a scripted headset (OpenVR, "Vive"): a gaze ray from the camera.</summary>
public class DwellTests
{
    /// <summary>
    /// The device has to be added before it is named as the loaded one, and both calls use the same
    /// name.
    /// </summary>
    private static ScriptedXrLayer Vive()
    {
        var xr = new ScriptedXrLayer();
        xr.AddDevice("OpenVR", "Vive MV", 90);
        xr.SetLoadedDevice("OpenVR");
        return xr;
    }

    /// <summary>
    /// With a ray the rig gets the scripted headset, without one it gets no device layer and the
    /// mouse points. A null gazeButtons leaves the preference unwritten, so the pointer runs on its
    /// default, which is dwelling.
    /// </summary>
    private static PanelRig Rig(out VrUGuiButton play, out VrUGuiButton other, out List<string> clicks, bool ray = true, int? gazeButtons = null)
    {
        // Lambdas cannot capture out parameters, so the builder fills locals that are copied out
        // once the rig's constructor has run it.
        VrUGuiButton? a = null, b = null;
        var log = new List<string>();
        var rig = new PanelRig(p =>
        {
            a = p.AddButton("Play", () => log.Add("Play"));
            p.AddSpace(60);
            b = p.AddButton("Other", () => log.Add("Other"));
        }, ray: ray, xr: ray ? Vive() : null, before: e =>
        {
            // Written in the callback that comes before the panel and pointer are used; 0 switches
            // dwelling off.
            if (gazeButtons is { } g)
                e.Preferences.SetInt(SettingsUiManager.gazeButtonsPrefString, g);
        });
        (play, other, clicks) = (a!, b!, log);
        return rig;
    }

    /// <summary>One step of a dwell script: where the gaze is, then how long it stays.</summary>
    [Theory]
    [InlineData("look 1.9", 0)]
    [InlineData("look 2.1", 1)]
    [InlineData("look 6", 1)]
    [InlineData("look 1.5, away 0.2, look 1.9", 0)]
    [InlineData("look 1.5, away 0.2, look 2.1", 1)]
    [InlineData("look 2.1, away 0.2, look 2.1", 2)]
    public void Dwelling_two_seconds_activates_once_and_looking_away_and_back_starts_again(string script, int expected)
    {
        using var rig = Rig(out var play, out _, out var clicks);
        Assert.False(rig.Pointer.DebugUseMouse);
        // Each look starts the count from zero: "look 1.5, away 0.2, look 1.9" adds up to 3.4
        // seconds on the button but no single stay reaches two, so nothing is clicked. "look 6" is
        // three dwells long and still clicks once, because the gaze never left.
        foreach (var step in script.Split(", "))
        {
            var parts = step.Split(' ');
            if (parts[0] == "look")
                rig.LookAt(play);
            else
                rig.LookAway();
            // The invariant culture keeps "1.9" a decimal number on machines that write a comma
            // there.
            rig.Host.RunSeconds(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void The_ring_fills_with_the_dwell_stays_full_after_it_and_empties_when_the_gaze_leaves()
    {
        using var rig = Rig(out var play, out _, out _);
        var ring = rig.Pointer.SceneObject.CreateChild("Ring").AddComponent<Sombrix.Platform.Rendering.MeshRenderer>(r =>
            r.Material = new Sombrix.Platform.Rendering.Material());
        rig.Pointer.gazeProgressRenderer = ring;
        rig.LookAt(play);
        rig.Host.RunSeconds(1);
        // The cutoff runs down from 1 as the ring fills, so one second of a two second dwell lands
        // near 0.5; the range allows for frame steps.
        Assert.InRange(ring.Material!.GetFloat(Staredown.CutoffProperty), 0.45f, 0.55f);
        rig.Host.RunSeconds(1.5);
        // At 2.5 seconds the dwell is over and the cutoff rests at 0.04, not at 0.
        Assert.Equal(0.04f, ring.Material.GetFloat(Staredown.CutoffProperty), 3);
        rig.LookAway();
        rig.Host.Step();
        Assert.Equal(1f, ring.Material.GetFloat(Staredown.CutoffProperty));
        Assert.Equal(0, rig.Pointer.gazeProgress);
    }

    [Fact]
    public void With_GazeButtons_off_only_fire_activates_and_fire_in_the_arrival_frame_does_nothing()
    {
        using var rig = Rig(out var play, out _, out var clicks, gazeButtons: 0);
        Assert.False(rig.Pointer.UseGazing);

        // The fire is released in the very frame the gaze reaches the button: ignored.
        rig.LookAway();
        rig.Host.Step();
        // The press happens while the gaze is off the button; only the release will coincide with
        // the arrival.
        rig.Input.Press(Key.LeftControl);
        rig.Host.Step();
        rig.LookAt(play);
        rig.Input.Release(Key.LeftControl);
        rig.Host.Step();
        // The button did become current, so the empty list below means an ignored release and not
        // a missed target.
        Assert.Same(play, rig.Pointer.currentVrGuiObject);
        // Three seconds is longer than a dwell, which also shows that gazing alone does nothing
        // here.
        rig.Host.RunSeconds(3);
        Assert.Empty(clicks);

        rig.Tap(Key.LeftControl);
        Assert.Single(clicks);
        // A second fire within a quarter second, and another source at once: ignored.
        rig.Tap(Key.LeftControl);
        Assert.False(VrActivation.TryActivate(rig.Host.Engine, play));
        Assert.Single(clicks);
        rig.Host.RunSeconds(0.3);
        rig.Tap(Key.LeftControl);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void In_mouse_mode_nothing_dwells_and_the_reticle_is_hidden()
    {
        using var rig = Rig(out var play, out _, out var clicks, ray: false);
        var reticle = rig.Pointer.SceneObject.CreateChild("Reticle");
        rig.Pointer.Pointer = reticle;
        // Called with the reticle already assigned, so switching on has a reticle to deal with.
        rig.Pointer.SetActive(true);
        rig.MoveMouseTo(play);
        rig.Host.RunSeconds(5);
        Assert.Same(play, rig.Pointer.currentVrGuiObject);
        Assert.Empty(clicks);
        Assert.False(reticle.ActiveSelf);
    }

    [Fact]
    public void Switching_the_pointer_off_mid_dwell_leaves_the_element_so_the_dwell_starts_again()
    {
        using var rig = Rig(out var play, out _, out var clicks);
        rig.LookAt(play);
        rig.Host.RunSeconds(1.5);
        rig.Pointer.SetActive(false);
        // Checked without a frame in between: switching off drops the element at once.
        Assert.Null(rig.Pointer.currentVrGuiObject);
        Assert.Equal(VrUGuiButton.ButtonState.Normal, play.currentState);
        rig.Host.RunSeconds(1);
        rig.Pointer.SetActive(true);
        // The 1.5 seconds before the switch and this one would make 2.5 if the count carried on;
        // with a fresh count, only the further 1.2 seconds takes it past two.
        rig.Host.RunSeconds(1);
        Assert.Empty(clicks);
        rig.Host.RunSeconds(1.2);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_current_element_destroyed_with_its_panel_is_dropped_uncalled()
    {
        RecordingElement? element = null;
        using var rig = new PanelRig(p =>
        {
            var image = Sombrix.Platform.UI.Widgets.Panel(p.Column.SceneObject, "Recorder");
            image.Area.PreferredHeight = 60;
            element = image.SceneObject.AddComponent<RecordingElement>();
        }, ray: true, xr: Vive());
        rig.LookAt(element!);
        // Half a second is enough to enter the element but too short to activate it.
        rig.Host.RunSeconds(0.5);
        Assert.Same(element, rig.Pointer.currentVrGuiObject);
        rig.Host.Engine.Destroy(rig.Panel.Root);
        rig.Host.RunFrames(3);
        Assert.Null(rig.Pointer.currentVrGuiObject);
        // The list can still be read after the engine object is destroyed, and it holds neither
        // "left" nor "activate".
        Assert.Equal(["enter"], element!.Calls);
    }

    [Fact]
    public void A_disabled_toggle_logs_its_activation_and_changes_nothing()
    {
        VrUGuiToggle? toggle = null;
        var changes = 0;
        using var rig = new PanelRig(p => toggle = p.AddToggle("Loop", false, _ => changes++));
        // Activate is called directly, so the refusal comes from the toggle and not from the
        // pointer.
        toggle!.IsDisabled = true;
        toggle.Activate();
        Assert.True(rig.Host.Log.Contains("Activate!"));
        Assert.False(toggle.IsOn);
        Assert.Equal(0, changes);
        // Set from code: the check mark follows without a change event.
        toggle.IsOn = true;
        Assert.True(toggle.Graphic!.ActiveSelf);
        Assert.Equal(0, changes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pointer_allocates_nothing_in_a_steady_frame_over_a_button(bool ray)
    {
        // Dwelling is off so that no activation falls into the measured frames.
        using var rig = Rig(out var play, out _, out _, ray: ray, gazeButtons: 0);
        if (ray)
            rig.LookAt(play);
        else
            rig.MoveMouseTo(play);
        // The hover effects get a second to settle before the measurement.
        rig.Host.RunSeconds(1);
        Assert.Same(play, rig.Pointer.currentVrGuiObject);
        Assert.Equal(0, Allocations.InSteadyState(() => rig.Host.RunFrames(100)));
    }

    /// <summary>
    /// Writes down the pointer's calls in order; it reports itself as activatable, so a missing
    /// "activate" is never its own refusal.
    /// </summary>
    private sealed class RecordingElement : Sombrix.Platform.Runtime.Component, iVrGui
    {
        public List<string> Calls { get; } = [];

        public void Activate() => Calls.Add("activate");

        public void OnGazeEnter() => Calls.Add("enter");

        public void OnGazeLeft() => Calls.Add("left");

        public bool IsGazeActivatable() => true;
    }
}
