/*
 * Checks the brainwave sequencer, BrainSyncDown, through BrainwaveRig: how it cuts a session into
 * stages and how frequency and intensity move within them. A test loads settings with
 * InitFromFileSettings, sets sessionTime (-1 for endless), calls StartNow and runs the clock to
 * chosen moments. The built-in session takes another path, through InitFromMindMassage and
 * HardcodedSessionStartNow. Moments just before and after a boundary, one frame of 0.05 s away,
 * show when a stage changes.
 */
using Sombrix.Platform.Testing;
using Sombrix.Playback;
using Sombrix.Playback.Flow;

namespace Sombrix.Playback.Tests.Brainwave;

public class SequencerTests
{
    /// <summary>
    /// At 0.05 s a frame, whole seconds fall on a frame, which the exact times below rely on.
    /// Preferences are kept in memory, so a switch set by one test doesn't reach another.
    /// </summary>
    private static HeadlessHost Host() => new(new HeadlessHostOptions { FrameDuration = 0.05, InMemoryPreferences = true });

    [Fact]
    public void A_1200_second_session_descends_holds_wakes_up_and_fades_in_its_last_second()
    {
        using var host = Host();
        var rig = new BrainwaveRig(host);
        rig.Sync.InitFromFileSettings(BrainwaveRig.Settings(wake: 24, trance: 4, bringDown: 60, wakeUp: 60));
        rig.Sync.sessionTime = 1200;
        rig.Sync.StartNow();

        // The trance stage gets what the others leave: 1200 - 1 - 60 - 1 = 1138 s. It includes the
        // 60 s descent, whereas the wake-up is a stage of its own.
        Assert.Equal([1f, 1138f, 60f, 1f], rig.Sync.BrainSyncSequence!.Select(s => s.LengthInSeconds));
        Assert.Equal([24f, 4f, 24f, 24f], rig.Sync.BrainSyncSequence!.Select(s => s.TargetFrequency));

        rig.RunTo(0.05);
        Assert.Equal(24, rig.Sync.currentFrequency, 6);
        // The intensity fades in rather than jumping: partial after one frame, full after two.
        Assert.InRange(rig.Sync.currentIntensity, 0.01f, 0.99f);
        rig.RunTo(0.1);
        Assert.Equal(1f, rig.Sync.currentIntensity);
        rig.RunTo(1.0);
        Assert.Equal(24, rig.Sync.currentFrequency, 6);
        rig.RunTo(1.05);
        Assert.Equal(1, rig.Sync.currentSequenceStageIndex);
        Assert.InRange(rig.Sync.currentFrequency, 4.01, 23.99);
        rig.RunTo(31);
        Assert.InRange(rig.Sync.currentFrequency, 4.01, 23.99);
        // The descent starts with the second stage at 1 s and takes 60 s, so the trance frequency
        // is reached at 61 s.
        rig.RunTo(61);
        Assert.Equal(4, rig.Sync.currentFrequency, 6);
        // The last frame before the trance stage ends at 1 + 1138 = 1139 s; the frequency must not
        // have begun to rise.
        rig.RunTo(1138.95);
        Assert.Equal(4, rig.Sync.currentFrequency, 6);
        Assert.Equal(1, rig.Sync.currentSequenceStageIndex);
        rig.RunTo(1139.05);
        Assert.Equal(2, rig.Sync.currentSequenceStageIndex);
        Assert.True(rig.Sync.currentFrequency > 4.001);
        // The wake-up runs from 1139 to 1199 s. Full intensity here shows that the fade-out is
        // left to the last stage.
        rig.RunTo(1199);
        Assert.Equal(24, rig.Sync.currentFrequency, 6);
        Assert.Equal(1f, rig.Sync.currentIntensity);
        rig.RunTo(1199.5);
        Assert.Equal(3, rig.Sync.currentSequenceStageIndex);
        Assert.InRange(rig.Sync.currentIntensity, 0.01f, 0.99f);
    }

    [Fact]
    public void A_trance_swing_goes_to_the_lower_edge_first_then_between_the_edges_and_back_to_the_centre_before_the_end()
    {
        using var host = Host();
        var rig = new BrainwaveRig(host);
        // Trance stage from 1 s: ramp 10 s, length 200 - 1 - 10 - 1 = 188 s, swing 10 s over 2 Hz.
        rig.Sync.InitFromFileSettings(BrainwaveRig.Settings(trance: 4, bringDown: 10, wakeUp: 10, swing: true, range: 2, swingTime: 10));
        // Clock times below are stage time plus 1 s, for the opening stage.
        rig.Sync.sessionTime = 200;
        rig.Sync.StartNow();
        var samples = new List<(double T, double F)>();
        // The small margin keeps rounding in the summed clock from adding or dropping a frame at
        // the limit.
        while (rig.Now < 188.95 - 1e-9)
        {
            host.Step();
            if (rig.Now > 11 - 1e-9)
                samples.Add((rig.Now, rig.Sync.currentFrequency));
        }

        // Throws if no frame falls on the asked time, so a changed frame duration shows up as an
        // error rather than as a neighbouring value.
        double At(double t) => samples.First(s => Math.Abs(s.T - t) < 1e-6).F;
        Assert.Equal(4, At(11), 6);
        // A range of 2 Hz means 1 Hz either side of 4. From the centre to the first edge takes
        // half a swing, 5 s; from edge to edge takes the full 10 s.
        Assert.Equal(3, At(16), 6);
        Assert.Equal(5, At(26), 6);
        Assert.Equal(3, At(36), 6);
        // The last extreme within 1.5 swings of the stage's end (stage time 175), then the centre, held.
        Assert.Equal(3, At(176), 6);
        // At stage time 175 only 13 s remain of 188, too few for another full swing and the 5 s
        // back to the centre. At 165 there were still 23 s, so the swing went on.
        Assert.Equal(4, At(181), 6);
        Assert.All(samples.Where(s => s.T >= 181), s => Assert.Equal(4, s.F, 6));
        Assert.All(samples, s => Assert.InRange(s.F, 3 - 1e-6, 5 + 1e-6));
        Assert.Equal(1, rig.Sync.currentSequenceStageIndex);
        rig.RunTo(189.05);
        Assert.Equal(2, rig.Sync.currentSequenceStageIndex);
    }

    /// <summary>
    /// The second call to InitFromFileSettings works on the same rig, so it must also clear the
    /// swing values left by the first, although a range and a time are passed in.
    /// </summary>
    [Fact]
    public void A_short_swing_time_counts_as_one_second_and_no_swinging_holds_the_trance_frequency()
    {
        using var host = Host();
        var rig = new BrainwaveRig(host);
        rig.Sync.InitFromFileSettings(BrainwaveRig.Settings(swing: true, range: 2, swingTime: 0.2f));
        Assert.Equal(1f, rig.Sync.oscillationTime);
        rig.Sync.InitFromFileSettings(BrainwaveRig.Settings(swing: false, range: 2, swingTime: 5));
        Assert.Equal(0f, rig.Sync.oscillationRange);
        Assert.True(rig.Sync.oscillationTime <= 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_looping_session_has_two_stages_and_stays_in_trance_for_ever(bool swing)
    {
        using var host = Host();
        var rig = new BrainwaveRig(host);
        rig.Sync.InitFromFileSettings(BrainwaveRig.Settings(trance: 4, bringDown: 10, swing: swing, range: 2, swingTime: 4));
        // A negative session time means no end: only the one-second opening and the trance stage
        // are built, with no wake-up or fade-out.
        rig.Sync.sessionTime = -1;
        rig.Sync.StartNow();

        Assert.Equal(2, rig.Sync.BrainSyncSequence!.Count);
        var seen = new List<double>();
        while (rig.Now < 2000)
        {
            host.Step();
            // Only the last 100 s are kept. After half an hour of running, a swing that drifted or
            // died away would miss the edges at 3 and 5 Hz.
            if (rig.Now > 1900)
                seen.Add(rig.Sync.currentFrequency);
        }
        Assert.Equal(1, rig.Sync.currentSequenceStageIndex);
        if (swing)
        {
            Assert.Equal(3, seen.Min(), 3);
            Assert.Equal(5, seen.Max(), 3);
        }
        else
        {
            Assert.All(seen, f => Assert.Equal(4, f, 6));
        }
    }

    [Fact]
    public void A_restart_begins_at_the_first_stage_without_the_last_run_moving_the_values()
    {
        using var host = Host();
        var rig = new BrainwaveRig(host);
        rig.Sync.InitFromFileSettings(BrainwaveRig.Settings(wake: 24, trance: 4, bringDown: 10, swing: true, range: 2, swingTime: 4));
        rig.Sync.sessionTime = -1;
        rig.Sync.StartNow();
        // Far into the swinging trance, so a swing is under way when the restart comes.
        rig.RunTo(100);
        var stages = rig.Sync.BrainSyncSequence;

        rig.Sync.StartNow();
        // A restart reuses the list of stages instead of building a new one.
        Assert.Same(stages, rig.Sync.BrainSyncSequence);
        // The first stage holds the waking frequency for one second; an older swing would pull it away.
        for (var i = 0; i < 19; i++)
        {
            host.Step();
            Assert.Equal(0, rig.Sync.currentSequenceStageIndex);
            Assert.Equal(24, rig.Sync.currentFrequency, 6);
        }
        // 100 s for the first run, 1 s of opening and 10 s of descent: the moment the ramp arrives
        // at 4 Hz, before the new swing leaves it.
        rig.RunTo(111);
        Assert.Equal(1, rig.Sync.currentSequenceStageIndex);
        Assert.Equal(4, rig.Sync.currentFrequency, 6);
    }

    /// <summary>
    /// The session asks for beats, strobe and isochronic tones alike, so whatever is off was
    /// switched off by the player's preference, where 0 means off.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    public void The_player_settings_switch_off_the_strobe_and_the_tones_but_the_sequence_runs(int vfx, int sfx, bool strobeOn, bool tonesOn)
    {
        using var host = Host();
        host.Engine.Preferences.SetInt(PlaybackPreferences.BrainSyncVfx, vfx);
        host.Engine.Preferences.SetInt(PlaybackPreferences.BrainSyncSfx, sfx);
        var rig = new BrainwaveRig(host);
        rig.Sync.InitFromFileSettings(BrainwaveRig.Settings(beats: true, strobe: true, iso: true));
        rig.Sync.sessionTime = 600;
        rig.Sync.StartNow();
        rig.RunTo(30);

        Assert.Equal(tonesOn, rig.Sinus.SceneObject.ActiveSelf);
        Assert.Equal(tonesOn, host.Audio.Generators.Count == 1);
        Assert.Equal(strobeOn, rig.Blink.SceneObject.ActiveSelf);
        Assert.Equal(strobeOn, rig.Blink.TurnedOn);
        Assert.True(rig.Sync.hasStarted);
        // At 30 s the descent, from 1 to 61 s, is under way. A value strictly between the ends
        // shows that the sequence runs without its outputs.
        Assert.InRange(rig.Sync.currentFrequency, 4.01, 23.99);
    }

    [Fact]
    public void Every_frame_the_current_values_go_to_the_generator_and_the_strobe_flashes_at_the_brainwave_rate()
    {
        using var host = Host();
        var rig = new BrainwaveRig(host);
        rig.Sync.InitFromFileSettings(BrainwaveRig.Settings(wake: 10, trance: 0, bringDown: 5));
        rig.Sync.sessionTime = -1;
        rig.Sync.StartNow();
        rig.RunTo(0.5);

        Assert.Equal(10, rig.Sinus.BinauralFrequency, 6);
        Assert.Equal(200, rig.Sinus.BaseFrequency, 6);
        Assert.Equal(1f, rig.Sinus.Intensity);
        // The strobe gets twice the brainwave frequency because it counts toggles: 20 a second, 1
        // / 20 = 0.05 s apart, make 10 on-off cycles a second.
        Assert.Equal(20, rig.Blink.Frequency, 6);
        Assert.Equal(0.05, rig.Blink.toggleTime, 9);
        Assert.Equal(1f, rig.Blink.Intensity);

        // A brainwave frequency of 0 gives the strobe its slowest rate.
        rig.RunTo(7);
        // The descent to 0 Hz ended at 6 s. The strobe's rate stops at 0.001, which keeps the
        // toggle time finite at 1 / 0.001 = 1000 s.
        Assert.Equal(0, rig.Sinus.BinauralFrequency, 9);
        Assert.Equal(0.001, rig.Blink.Frequency, 9);
        Assert.Equal(1000, rig.Blink.toggleTime, 6);
    }

    [Fact]
    public void A_built_in_session_plays_its_own_stages_and_lasts_their_sum()
    {
        using var host = Host();
        var rig = new BrainwaveRig(host);
        var massage = host.Engine.CreateObject("Massage").AddComponent<MindMassage>();
        // Unlike a session from file settings, these stages carry their own length, base frequency
        // and intensity and are played as they stand. The length is 20 + 40 = 60 s.
        massage.BrainSyncSequence =
        [
            new() { TargetFrequency = 12, Intensity = 1, BaseFrequency = 150, TimeToReachTarget = 1, LengthInSeconds = 20 },
            new() { TargetFrequency = 6, Intensity = 0.5f, BaseFrequency = 180, TimeToReachTarget = 10, LengthInSeconds = 40 },
        ];
        rig.Sync.InitFromMindMassage(massage);
        Assert.Equal(60f, massage.GetLength());
        Assert.Equal(60f, rig.Sync.GetCustomLength());
        Assert.True(rig.Sync.useBinauralBeats && rig.Sync.useIsochronicMode && rig.Sync.useSlowStrobe);

        rig.Sync.HardcodedSessionStartNow();
        rig.RunTo(19);
        // Compared without tolerance: once the time to reach the target is over, the values must
        // sit exactly on it.
        Assert.Equal((12.0, 150.0, 1f), (rig.Sync.currentFrequency, rig.Sync.currentBaseFrequency, rig.Sync.currentIntensity));
        // The second stage starts at 20 s and needs 10 s to reach its target, so 35 s is well
        // after its ramp.
        rig.RunTo(35);
        Assert.Equal((6.0, 180.0, 0.5f), (rig.Sync.currentFrequency, rig.Sync.currentBaseFrequency, rig.Sync.currentIntensity));
        // 20 s after the sum of the stages the index must not run past the list; the last stage
        // holds its frequency.
        rig.RunTo(80);
        Assert.Equal(1, rig.Sync.currentSequenceStageIndex);
        Assert.Equal(6, rig.Sync.currentFrequency, 6);
    }

    /// <summary>
    /// Lengths below one second, zero included, are replaced by 600 rather than raised to one.
    /// </summary>
    [Theory]
    [InlineData(900, 900)]
    [InlineData(0.5f, 600)]
    [InlineData(0, 600)]
    public void The_custom_length_is_600_seconds_when_below_one(float custom, float expected)
    {
        using var host = Host();
        var rig = new BrainwaveRig(host);
        rig.Sync.InitFromFileSettings(BrainwaveRig.Settings(customLength: custom));
        Assert.Equal(expected, rig.Sync.GetCustomLength());
    }
}
