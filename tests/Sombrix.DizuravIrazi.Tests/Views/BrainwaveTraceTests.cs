/*
 * Checks the frequency curve and the list of stages that BrainwaveTrace.Compute derives from the
 * mind sync settings, once for a session that ends and once for a looping one.
 */
using Sombrix.DizuravIrazi.Views.Brainwave;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Tests.Views;

public sealed class BrainwaveTraceTests
{
    [Fact]
    public void A_20_minute_session_descends_holds_and_wakes_up_as_the_player_plays_it()
    {
        var m = new Session.MindSyncSettings { UseBinauralBeats = true, WakeFrequency = 24, TranceFrequency = 4, BringDownTime = 60, WakeUpTime = 60 };

        var trace = BrainwaveTrace.Compute(m, 1200, looping: false, samples: 2400);

        foreach (var t in new[] { 0, 0.5, 1 })
            Assert.Equal(24, trace.FrequencyAt(t), 3);
        Assert.InRange(trace.FrequencyAt(31), 4.5f, 23.5f);
        for (var t = 61.0; t <= 1139; t += 7)
            Assert.Equal(4, trace.FrequencyAt(t), 3);
        Assert.Equal(24, trace.FrequencyAt(1199), 3);
        Assert.Equal(["Start", "Bring-down", "Trance", "Wake-up", "Fade-out"], trace.Stages.Select(s => s.Name));
        // Start and Fade-out take one second each, so the bring-down runs from 1 to 1 + 60 = 61
        // and the wake-up begins at 1200 - 1 - 60 = 1139.
        Assert.Equal([0, 1, 61, 1139, 1199], trace.Stages.Select(s => s.Time));
    }

    [Fact]
    public void A_swing_is_traced_and_a_looping_session_never_wakes_up()
    {
        var m = new Session.MindSyncSettings
        {
            UseSlowStrobe = true, WakeFrequency = 24, TranceFrequency = 4, BringDownTime = 60, WakeUpTime = 60,
            ShouldOscillateInTrance = true, OscillationFrequencyRange = 2, OscillationTime = 10,
        };

        var trace = BrainwaveTrace.Compute(m, 600, looping: true, samples: 6000);

        // 6000 samples over 600 s are ten a second, so skipping 700 begins at 70 s, after the
        // bring-down has ended at 61 s. The range of 2 is the whole width of the swing: 4 - 1 to 4
        // + 1.
        var trance = trace.Frequencies.Skip(700).ToArray();
        Assert.Equal(3, trance.Min(), 2);
        Assert.Equal(5, trance.Max(), 2);
        Assert.DoesNotContain(trace.Stages, s => s.Name == "Wake-up");
    }
}
