/*
 * Runs a brainwave rig headless until its beat holds at the trance value, then checks that 120
 * further frames, audio rendering included, allocate nothing.
 */
using Sombrix.Platform.Testing;
using Sombrix.Testing;

namespace Sombrix.Playback.Tests.Brainwave;

public class SteadyStateTests
{
    [Fact]
    public void Frames_of_a_holding_sequence_with_strobe_and_generator_allocate_nothing()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / 60, InMemoryPreferences = true });
        var rig = new BrainwaveRig(host);
        rig.Sync.InitFromFileSettings(BrainwaveRig.Settings(wake: 12, trance: 6, bringDown: 2));
        rig.Sync.sessionTime = -1;
        rig.Sync.StartNow();
        var voice = Assert.Single(host.Audio.Generators);
        var buffer = new float[512 * 2];
        host.RunSeconds(4);

        Assert.Equal(0, Allocations.InSteadyState(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                host.Step();
                voice.Render(buffer);
            }
        }));
        // Without these two checks an idle rig would pass: they show the strobe was on and the
        // beat had reached the trance value of 6.
        Assert.True(rig.Blink.TurnedOn);
        Assert.Equal(6, rig.Sinus.BinauralFrequency, 6);
    }
}
