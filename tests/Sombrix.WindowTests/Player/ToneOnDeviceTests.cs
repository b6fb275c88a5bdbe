/*
 * Plays a Sinus component through a real audio device and checks its format, speed and pitch. The
 * engine is ticked once to bring up the voice; after that the test only sleeps and reads the frame
 * counter, so any progress comes from the audio thread.
 */
using System.Diagnostics;
using Sombrix.Platform.Preferences;
using Sombrix.Platform.Raylib.Audio;
using Sombrix.Platform.Runtime;
using Sombrix.Playback;
using Sombrix.Testing;
using Sombrix.WindowTests.Audio;

namespace Sombrix.WindowTests.Player;

[Collection(AudioDeviceCollection.Name)]
public sealed class ToneOnDeviceTests
{
    [AudioDeviceFact]
    public void The_tone_generator_plays_on_the_devices_own_thread_at_48_kHz()
    {
        using var output = new RaylibAudioOutput();
        Assert.True(output.IsDeviceReady);
        var engine = new Engine(new EngineOptions { Audio = output, Preferences = PreferenceStore.InMemory() });
        var sinus = engine.CreateObject("Tones").AddComponent<Sinus>(s => (s.BaseFrequency, s.BinauralFrequency, s.Intensity) = (200, 4, 1));
        engine.Tick(1.0 / 60);
        var voice = Assert.IsType<RaylibGeneratorVoice>(sinus.Voice);
        Assert.Equal((48000, 2), (voice.SampleRate, voice.Channels));

        // Waits up to five seconds for the first frames, so that the device's start-up does not
        // lower the measured rate.
        var wait = Stopwatch.StartNew();
        while (voice.FramesRendered == 0 && wait.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Sleep(10);
        var start = voice.FramesRendered;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(1500);
        // About 72,000 frames are due in 1.5 seconds; the ten percent either way leaves room for
        // uneven delivery.
        var rate = (voice.FramesRendered - start) / clock.Elapsed.TotalSeconds;
        Assert.InRange(rate, 48000 * 0.9, 48000 * 1.1);
        // Only the audio thread moves the phases.
        Assert.InRange(sinus.phaseLeft, 0, 2 * Math.PI + sinus.incrementLeft);
        // The left tone lies half the binaural difference below the base: 200 − 4 / 2 = 198 Hz.
        Assert.Equal(2 * Math.PI * 198 / 48000, sinus.incrementLeft, 12);

        engine.Shutdown();
        // A voice that is gone and one that reports a rate of 0 both count as released.
        Assert.Equal(0, sinus.Voice?.SampleRate ?? 0);
    }
}
