/*
 * Listens for clicks: jumps in the generated tone that are steeper than the tone itself can make.
 * The tests step the engine and, after each frame, render the generator by hand, collecting
 * interleaved stereo samples. LargestStep then finds the biggest jump between neighbouring
 * samples, which is held against the steepest slope of the sine. One test covers the start, the
 * glide and both ways of leaving, the other changes of the master volume.
 */
using Sombrix.Platform.Audio;
using Sombrix.Platform.Input;
using Sombrix.Playback;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Tests.Brainwave;

namespace Sombrix.Playback.Tests.Runner;

public class SessionSoundTests
{
    private const int Rate = 48000;
    private const double Frame = 1 / 60.0;

    // A 0.05 sine at the highest tone of the session (200 Hz carrier + half of a 24 Hz beat).
    private const double SteepestToneStep = 0.05 * 2 * Math.PI * 212 / Rate;

    /// <summary>
    /// Pulls the tone from the session's generator after every frame, as the audio thread would,
    /// until the session is left; returns the stereo samples heard and the track's and the tone's level then.
    /// </summary>
    private static (List<float> Samples, float TrackLevel, float ToneLevel) PlayUntilLeft(RunnerHost r, Action<double>? during = null)
    {
        var samples = new List<float>();
        // One frame's worth of sound: 48000 / 60 = 800 samples for each of two channels, 1600
        // floats.
        var buffer = new float[(int)(Rate * Frame) * 2];
        var start = r.Now;
        while (r.Flow.Targets.Count == 0)
        {
            Assert.True(r.Now - start < 60, "the session never ended");
            r.Host.Step();
            during?.Invoke(r.Now - start);
            // Leaving ends the recording before another buffer is rendered, so the last samples
            // are those of the frame before.
            if (r.Flow.Targets.Count > 0)
                break;
            if (r.Host.Audio.Generators.Count > 0)
            {
                r.Host.Audio.Generators[0].Render(buffer);
                samples.AddRange(buffer);
            }
        }
        // Once the scene has gone the listener hears silence.
        samples.AddRange([0f, 0f]);
        // The Runner property throws when no session scene is loaded, so the levels have to be
        // read while the scene is still there.
        return (samples, r.Runner.AudioFile!.Level, r.Host.Audio.Generators[0].Level);
    }

    private static double LargestStep(List<float> stereo, out int at)
    {
        // The first sample is measured against silence, so a tone that starts at full swing counts
        // as a jump. The list must not be empty.
        double largest = Math.Abs(stereo[0]);
        at = 0;
        // Only the left channel is compared: in interleaved stereo its previous sample lies two
        // places back. The position returned counts floats, and callers halve it to get the
        // sample.
        for (var i = 2; i < stereo.Count; i++)
        {
            var step = Math.Abs(stereo[i] - stereo[i - 2]);
            if (step > largest)
                (largest, at) = (step, i);
        }
        return largest;
    }

    [Theory]
    [InlineData("escape during the glide")]
    [InlineData("the natural end")]
    public void The_tone_starts_from_silence_glides_and_fades_out_before_the_session_is_left(string leaving)
    {
        using var r = new RunnerHost(Frame);
        // Bring-down 2 s, wake-up 3 s: at the end of 8 s the intensity is still two thirds of full.
        var sync = BrainwaveRig.Settings(wake: 24, trance: 4, bringDown: 2, wakeUp: 3, customLength: 8);
        var runner = r.Play(r.Install("tones", RunnerHost.Record(audio: "voice.wav", sync: sync), audioSeconds: 8));
        r.RunUntilInitialized();
        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 1000));

        var escape = leaving.StartsWith("escape");
        var (samples, trackLevel, toneLevel) = PlayUntilLeft(r, t =>
        {
            // The window is one frame wide, so the key is pressed once and not in each later
            // frame.
            if (escape && t is > 1.5 and < 1.5 + Frame)
                r.Host.Input.Press(Key.Escape);
        });

        var largest = LargestStep(samples, out var at);
        // A sine changes fastest at its zero crossing, by amplitude x 2 pi x frequency / rate,
        // here about 0.00139 per sample. The extra 3 % leaves room for rounding and the level's
        // own movement.
        Assert.True(largest <= SteepestToneStep * 1.03, $"a step of {largest:g4} at sample {at / 2} ({largest / SteepestToneStep:f2} x the tone's own steepest)");
        Assert.True(samples.Count / 2 > Rate * (escape ? 1.5 : 8), "the tone played");
        // Before the scene went, the tone and the track had faded out completely.
        Assert.Equal((0f, 0f), (toneLevel, trackLevel));
        // The last 960 floats are 10 ms of stereo sound; they must stay under a quarter of full
        // amplitude, 0.0125.
        Assert.InRange(samples.TakeLast(960).Max(Math.Abs), 0, 0.05 * 0.25);
        Assert.Equal(["hub"], r.Flow.Targets);
    }

    [Fact]
    public void The_master_volume_starts_at_the_stored_setting_scales_track_and_tone_and_fades_in_and_out_without_a_step()
    {
        using var r = new RunnerHost(Frame);
        // The volume is stored before the session loads, so that the scene finds it at its start.
        r.Host.Engine.Preferences.SetFloat(PlaybackPreferences.SessionVolume, 0.5f);
        // Wake and trance are both 10, so the beat does not glide. The highest tone is then 200 +
        // 5 = 205 Hz, the figure used for the limit at the end.
        var sync = BrainwaveRig.Settings(wake: 10, trance: 10, bringDown: 1, wakeUp: 1, customLength: 60);
        var runner = r.Play(r.Install("volume", RunnerHost.Record(audio: "voice.wav", sync: sync), audioSeconds: 60));
        r.RunUntilInitialized();
        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 1000));
        r.Host.RunSeconds(1);
        var sound = r.Host.Engine.Scenes.FindObjectOfType<SessionSound>()!;
        var tone = (SilentGeneratorVoice)r.Host.Audio.Generators[0];
        var buffer = new float[800 * 2];
        var heard = new List<float>();
        void Listen(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                r.Host.Step();
                tone.Render(buffer);
                heard.AddRange(buffer);
            }
        }

        Listen(10);
        Assert.Equal((0.5f, 0.5f, 0.5f), (sound.MasterVolume, tone.Level, runner.AudioFile!.Level));
        // Half volume turns the 0.05 sine into a peak of 0.025. The last 1600 floats are one
        // frame, long enough for about three periods, so the peak is in it.
        Assert.Equal(0.025, heard.TakeLast(1600).Max(v => Math.Abs(v)), 3);

        sound.MasterVolume = 1;
        Listen(10);
        Assert.Equal((1f, 1f), (tone.Level, runner.AudioFile.Level));
        var fadeOut = sound.FadeOut();
        Listen(5);
        Assert.True(sound.IsSilent);
        Assert.True(sound.IsFadedOut);
        Assert.Equal(0f, heard.TakeLast(1600).Max(v => Math.Abs(v)));
        sound.FadeIn();
        Listen(10);
        Assert.Equal((1f, 1f), (tone.Level, runner.AudioFile.Level));

        var largest = LargestStep(heard, out var at);
        Assert.True(largest <= 0.05 * 2 * Math.PI * 205 / Rate * 1.03, $"a step of {largest:g4} at sample {at / 2}");
    }
}
