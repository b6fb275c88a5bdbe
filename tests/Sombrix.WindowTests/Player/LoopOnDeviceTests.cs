/*
 * Plays a short looping session on the real audio device and examines the captured mix for damage
 * at the loop point. The test writes a sine wave and its core file, loads the session player
 * through a carrier object, and ticks the engine by the wall clock, since the device plays in real
 * time. It then records about two rounds and checks the samples twice: no jump steeper than the
 * sine allows, and no stretch without a crest.
 */
using System.Diagnostics;
using Sombrix.Platform.Preferences;
using Sombrix.Platform.Raylib.Audio;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Playback;
using Sombrix.Playback.Scenes;
using Sombrix.Sessions;
using Sombrix.Testing;
using Sombrix.WindowTests.Audio;

namespace Sombrix.WindowTests.Player;

[Collection(AudioDeviceCollection.Name)]
public sealed class LoopOnDeviceTests
{
    [AudioDeviceFact]
    public void A_looping_session_plays_its_audio_round_the_loop_point_without_a_step_a_gap_or_a_lost_piece()
    {
        // 1.5 s of a 440 Hz sine, 660 whole periods: played round the loop point sample by sample,
        // the sine goes on as if it never ended; a cut, a repeat or a gap breaks it.
        const int rate = 44100;
        const double seconds = 1.5, frequency = 440;
        const float amplitude = 0.5f;
        var root = Directory.CreateTempSubdirectory("sombrix-loop-").FullName;
        // Captured so that a session that fails to start can report the log in its assertion
        // message.
        using var log = Sombrix.Platform.Logging.Log.Capture();
        using var output = new RaylibAudioOutput();
        var engine = new Engine(new EngineOptions
        {
            Audio = output,
            Preferences = PreferenceStore.InMemory(),
            Folders = AppFolders.UnderRoot("Sombrix", root),
        });
        try
        {
            var folders = new PlayerFolders(engine.Folders);
            var core = Path.Join(folders.LibraryFolder, "loop.zupcore");
            Directory.CreateDirectory(folders.SessionFolder(core));
            // 1.5 s at 44100 Hz gives 66,150 frames. Left and right are interleaved, so the array
            // holds 132,300 samples and frame i fills 2i and 2i + 1 with the same value.
            var frames = (int)(seconds * rate);
            var samples = new float[frames * 2];
            for (var i = 0; i < frames; i++)
                samples[2 * i] = samples[2 * i + 1] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / rate);
            TestFiles.Wav16(Path.Join(folders.SessionFolder(core), "tone.wav"), samples, 2, rate);
            CoreFile.Write(core, new Session_1_1(
                new Session { Name = "Loop", IsLooping = true, audiofile = new Session.AudioFile { Path = "tone.wav" }, formatVersion = 1 },
                new SessionAddendumV1 { Audiolength = (float)seconds }));

            engine.Scenes.Register(new SessionPlayerScene());
            CustomSession carrier = null!;
            // LoadNow runs this builder, so the carrier exists on the next line. Its session file
            // must be set before the player scene is loaded.
            engine.Scenes.Register("base", s => carrier = s.CreateObject("Carrier").AddComponent<CustomSession>());
            engine.Scenes.LoadNow("base");
            carrier.sessionfile = core;
            engine.Scenes.LoadAsync(SessionPlayerScene.SceneName);
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            // Ticks the engine with the time really elapsed until the condition holds or the limit
            // in seconds passes. It returns silently in both cases, so callers check the outcome
            // themselves. Because "last" is shared between calls, time spent outside goes into the
            // next call's first tick.
            void Frames(Func<bool> until, double limit)
            {
                var end = clock.Elapsed.TotalSeconds + limit;
                while (!until() && clock.Elapsed.TotalSeconds < end)
                {
                    Thread.Sleep(8);
                    var now = clock.Elapsed.TotalSeconds;
                    engine.Tick(now - last);
                    last = now;
                }
            }
            SessionManager? runner = null;
            // The condition also stores what it finds, so "runner" is set as soon as the scene has
            // a session manager.
            Frames(() => (runner = engine.Scenes.FindObjectOfType<SessionManager>()) != null, 10);
            Assert.NotNull(runner);
            runner.SecondsToStart = 0.2f;
            Frames(() => runner.sessionRunning, 20);
            Assert.True(runner.sessionRunning, "the session never started: " + string.Join('\n', log.Messages));

            using var mix = new AudioDeviceTests.MixCapture();
            // Until the device takes its first frames the audio stands at its start; then twice round.
            Frames(() => runner.AudioFile!.time > 0, 10);
            mix.Start();
            // A condition that is never true makes this run its full 3.3 s, long enough to pass
            // the 1.5 s loop point twice.
            Frames(() => false, 2 * seconds + 0.3);
            mix.Stop();
            Assert.True(runner.sessionRunning, "the session stopped instead of going round");
            var (left, _, deviceRate) = mix.Samples();

            // Skips the silence before the sound; positions in the failure messages are counted
            // from this sample.
            var start = Array.FindIndex(left, x => Math.Abs(x) > 0.05f);
            Assert.True(start >= 0, "nothing reached the mix");
            // Past the session's fade-in; up to where the capture ends.
            var from = start + deviceRate / 5;
            var to = left.Length - deviceRate / 20;
            // At least 1.8 s must remain. That is longer than one 1.5 s round, so the examined
            // part is sure to contain a loop point.
            Assert.True(to - from > deviceRate * seconds * 1.2, $"the capture holds only {(to - from) / (double)deviceRate:f2} s of the session");
            // The peak is measured, not taken from the amplitude written, so the checks don't
            // depend on the playback volume.
            var level = 0f;
            for (var i = from; i < to; i++)
                level = Math.Max(level, Math.Abs(left[i]));
            // A sine changes fastest at its zero crossing, by 2π · frequency · level / rate per
            // sample. At level 0.5 and 44100 Hz that is about 0.031, and with the 15 % allowance
            // about 0.036; a cut from crest to silence would be a step of 0.5.
            var steepest = 2 * Math.PI * frequency * level / deviceRate;
            var (step, stepAt) = (0.0, 0);
            for (var i = from; i + 1 < to; i++)
            {
                var d = Math.Abs(left[i + 1] - left[i]);
                if (d > step)
                    (step, stepAt) = (d, i);
            }
            Assert.True(step <= steepest * 1.15,
                $"a step of {step:f4} at {(stepAt - start) / (double)deviceRate:f3} s after the audio began; the sine's steepest is {steepest:f4}");
            // No silence in between: every 5 ms holds the sine's crest.
            var window = deviceRate / 200;
            // A gap that starts and ends near zero makes no steep step, so it needs this second
            // check. One period lasts about 2.27 ms, so each 5 ms window holds two whole ones and
            // must reach at least 80 % of the peak.
            for (var i = from; i + window < to; i += window)
            {
                var crest = 0f;
                for (var j = i; j < i + window; j++)
                    crest = Math.Max(crest, Math.Abs(left[j]));
                Assert.True(crest > level * 0.8f, $"the sound drops to {crest:f3} at {(i - start) / (double)deviceRate:f3} s after the audio began");
            }
        }
        finally
        {
            // The engine is shut down before its folder is deleted. The capture, declared inside
            // the try, is disposed before this point, and the audio output, declared outside, only
            // after it.
            engine.Shutdown();
            Directory.Delete(root, recursive: true);
        }
    }
}
