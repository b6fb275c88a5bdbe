using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Preferences;
using Sombrix.Platform.Runtime;
using Sombrix.Playback;
using Sombrix.Platform.Raylib.Audio;
using Sombrix.Testing;
using RL = Raylib_cs.Raylib;

namespace Sombrix.WindowTests.Audio;

/// <summary>The process has one raylib audio device: its tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "raylib audio device";
}

/// <summary>
/// Tests on a real-time device: the PulseAudio null sink that .ci/run starts. It runs at the
/// device's pace, so these tests wait for real time to pass (a few seconds in all).
/// </summary>
[Collection(AudioDeviceCollection.Name)]
public sealed unsafe class AudioDeviceTests
{
    // The first callback comes 1-2 s after a stream opens on the null sink.
    private static readonly TimeSpan s_firstCallback = TimeSpan.FromSeconds(5);

    [AudioDeviceFact]
    public void GeneratorIsCalledAtRealTimePaceAndItsToneReachesTheMix()
    {
        using var output = new RaylibAudioOutput();
        Assert.True(output.IsDeviceReady);
        var filter = new ToneFilter(1000, 0.5f);
        using var mix = new MixCapture();
        using var voice = output.AddGenerator(filter, 48000, 2);
        Assert.Equal((48000, 2), (voice.SampleRate, voice.Channels));

        Assert.True(WaitUntil(() => voice.FramesRendered > 0, s_firstCallback), "no callback within 5 s of opening the stream");
        var clock = Stopwatch.StartNew();
        var startFrames = voice.FramesRendered;
        mix.Start();
        Thread.Sleep(2000);
        var frames = voice.FramesRendered - startFrames;
        var seconds = clock.Elapsed.TotalSeconds;
        mix.Stop();

        // The device pulls 48 000 frames a second of the generator (resampled to its own rate);
        // what one scheduling hiccup or a buffer's worth at either end can move is far below 10 %.
        var rate = frames / seconds;
        Assert.InRange(rate, 48000 * 0.9, 48000 * 1.1);
        Assert.Equal(2, filter.LastChannels);
        Assert.Equal(0, filter.WrongLengths);

        // The mix carries the filter's 1 kHz tone at its amplitude, on both sides, and not a
        // second tone of a wrong rate.
        var (left, right, deviceRate) = mix.Samples();
        Assert.True(left.Length > deviceRate / 2, $"only {left.Length} mixed frames were seen");
        Assert.InRange(Goertzel.Amplitude(left, deviceRate, 1000), 0.4, 0.6);
        Assert.InRange(Goertzel.Amplitude(right, deviceRate, 1000), 0.4, 0.6);
        Assert.True(Goertzel.Amplitude(left, deviceRate, 1088) < 0.05, "energy at 1088 Hz: the 48 kHz stream was played at the device's rate unconverted");
    }

    [AudioDeviceFact]
    public void TheToneRisesFromSilenceAndFadesOutInTheMixWithoutAStep()
    {
        using var output = new RaylibAudioOutput();
        var engine = new Engine(new EngineOptions { Audio = output, Preferences = PreferenceStore.InMemory() });
        using var mix = new MixCapture();
        mix.Start();
        var sinus = engine.CreateObject("Tones").AddComponent<Sinus>(s => (s.BaseFrequency, s.BinauralFrequency, s.Intensity) = (200, 4, 1));
        engine.Tick(1.0 / 60);
        var voice = sinus.Voice!;
        Assert.True(WaitUntil(() => voice.FramesRendered > 24000, s_firstCallback), "the tone did not play");
        sinus.FadeTo(0, 0.05f);
        Assert.True(WaitUntil(() => voice.Level == 0, TimeSpan.FromSeconds(2)), "the fade did not end");
        Thread.Sleep(100);
        engine.Shutdown();
        Thread.Sleep(100);
        mix.Stop();

        // What the device played: the tone at its level, and never a step steeper than the
        // highest tone's own (202 Hz at 0.05, at the device's rate), from its first sample to silence.
        var (left, right, rate) = mix.Samples();
        Assert.InRange(left.Max(Math.Abs), 0.045, 0.055);
        var steepest = 0.05 * 2 * Math.PI * 202 / rate;
        foreach (var side in new[] { left, right })
        {
            var largest = 0.0;
            for (var i = 1; i < side.Length; i++)
                largest = Math.Max(largest, Math.Abs(side[i] - side[i - 1]));
            Assert.True(largest <= steepest * 1.1, $"a step of {largest:g4} in the mix, {largest / steepest:f2} x the tone's steepest");
        }
        Assert.Equal(0f, left[^1]);
    }

    [AudioDeviceFact]
    public void GeneratorCallbackPathAllocatesNothing()
    {
        using var output = new RaylibAudioOutput();
        var filter = new ToneFilter(440, 0.25f);
        using var voice = output.AddGenerator(filter, 48000, 2);
        Assert.True(WaitUntil(() => filter.Calls > 50, s_firstCallback + TimeSpan.FromSeconds(2)), "too few callbacks");

        // The filter reads the audio thread's own allocation counter at each call: between two
        // calls lies the whole path from raylib's mixer through our slot table to the filter.
        var first = filter.AllocatedAtCall;
        var calls = filter.Calls;
        Assert.True(WaitUntil(() => filter.Calls > calls + 100, TimeSpan.FromSeconds(5)));
        Assert.Equal(first, filter.AllocatedAtCall);
    }

    [AudioDeviceFact]
    public void ClipVoiceFollowsTheDeviceClockEndsAndReachesTheMix()
    {
        using var output = new RaylibAudioOutput();
        var clip = Tone("tone", seconds: 1.0, rate: 44100, frequency: 660, amplitude: 0.5f);
        var player = output.CreatePlayer();
        player.Clip = clip;
        using var mix = new MixCapture();
        player.Play();
        Assert.True(player.IsPlaying);

        // Until the first callback the device has taken nothing and the time stands at 0.
        Assert.True(WaitUntil(() => { output.Update(0.01); return player.Time > 0; }, s_firstCallback), "the clip never started");
        mix.Start();
        var clock = Stopwatch.StartNew();
        var startTime = player.Time;
        WaitUntil(() => { output.Update(0.01); return clock.Elapsed.TotalSeconds > 0.5; }, TimeSpan.FromSeconds(1));
        var advanced = player.Time - startTime;
        Assert.InRange(advanced, clock.Elapsed.TotalSeconds - 0.2, clock.Elapsed.TotalSeconds + 0.2);
        mix.Stop();
        var (left, _, deviceRate) = mix.Samples();
        Assert.InRange(Goertzel.Amplitude(left, deviceRate, 660), 0.35, 0.6);

        // A clip that does not loop stops at its end and rewinds.
        Assert.True(WaitUntil(() => { output.Update(0.01); return !player.IsPlaying; }, TimeSpan.FromSeconds(3)), "the clip did not end");
        Assert.Equal(0, player.Time);

        // Looping: the time wraps instead of ending.
        player.Loop = true;
        player.Time = 0.9f;
        player.Play();
        var wrapped = WaitUntil(() => { output.Update(0.01); return player.IsPlaying && player.Time < 0.5f && player.Time > 0; }, TimeSpan.FromSeconds(3));
        Assert.True(wrapped, $"a looping clip did not wrap: time {player.Time}, playing {player.IsPlaying}");

        // Pause holds the time; volume and stop do what they say.
        player.Pause();
        var held = player.Time;
        Thread.Sleep(200);
        output.Update(0.2);
        Assert.Equal(held, player.Time);
        player.Volume = 0.3f;
        Assert.Equal(0.3f, player.Volume);
        player.Stop();
        Assert.False(player.IsPlaying);
        player.Dispose();
    }

    [AudioDeviceFact]
    public void StreamedClipVoicePlaysAFileAndItsSteadyFrameOfDecodedDataAllocatesNothing()
    {
        using var output = new RaylibAudioOutput();
        var folder = Directory.CreateTempSubdirectory("sombrix-device-").FullName;
        try
        {
            var tone = Tone("file", 3.0, 22050, 440, 0.5f);
            var path = TestFiles.Wav16(Path.Combine(folder, "tone.wav"), tone.Data.Span, tone.Channels, tone.Frequency);
            using var streamed = output.CreatePlayer();
            streamed.Clip = AudioFileLoader.Load(path, AudioLoadMode.Streamed);
            streamed.Play();
            Assert.True(WaitUntil(() => { output.Update(0.01); return streamed.Time > 0.3f; }, s_firstCallback), "the streamed clip did not play");
            streamed.Stop();

            using var decoded = output.CreatePlayer();
            decoded.Clip = Tone("decoded", 5.0, 44100, 330, 0.5f);
            decoded.Loop = true;
            decoded.Play();
            Assert.True(WaitUntil(() => { output.Update(0.01); return decoded.Time > 0.1f; }, s_firstCallback));
            for (var i = 0; i < 20; i++)
            {
                output.Update(0.01);
                Thread.Sleep(5);
            }
            Assert.Equal(0, Allocations.InSteadyState(() =>
            {
                for (var i = 0; i < 100; i++)
                {
                    output.Update(0.01);
                    Thread.Sleep(2);
                }
            }));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WithoutADeviceEverythingKeepsTimeSilently()
    {
        // A dead PulseAudio socket and no sound card: miniaudio finds no backend.
        var saved = Environment.GetEnvironmentVariable("PULSE_SERVER");
        Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:/nonexistent/sombrix-no-device");
        RaylibAudioOutput output;
        using var log = Log.Capture();
        try
        {
            output = new RaylibAudioOutput();
        }
        finally
        {
            Environment.SetEnvironmentVariable("PULSE_SERVER", saved);
        }
        using (output)
        {
            if (output.IsDeviceReady)
                return; // this machine has a sound card after all; nothing to show here
            Assert.Contains("No audio device: sound is off; clips keep time and sessions still run", log.Messages);
            var player = output.CreatePlayer();
            player.Clip = Tone("tone", 2.0, 1000, 10, 0.5f);
            player.Play();
            for (var i = 0; i < 30; i++)
                output.Update(0.05);
            Assert.Equal(1.5f, player.Time, 3);
            var filter = new ToneFilter(440, 0.5f);
            using var voice = output.AddGenerator(filter, 48000, 2);
            output.Update(1);
            Assert.Equal(0, voice.FramesRendered);
        }
    }

    private static AudioClip Tone(string name, double seconds, int rate, double frequency, float amplitude)
    {
        var frames = (int)(seconds * rate);
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
            samples[2 * i] = samples[2 * i + 1] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / rate);
        return AudioClip.FromSamples(name, samples, 2, rate);
    }

    private static bool WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (condition())
                return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    /// <summary>A sine on both channels; counts what the audio thread asks of it.</summary>
    private sealed class ToneFilter(double frequency, float amplitude) : IAudioFilter
    {
        private double _phase;

        public int Calls;
        public int LastChannels;
        public int WrongLengths;
        public long AllocatedAtCall;

        public void OnAudioFilterRead(Span<float> data, int channels)
        {
            AllocatedAtCall = GC.GetAllocatedBytesForCurrentThread();
            LastChannels = channels;
            if (data.Length % channels != 0)
                WrongLengths++;
            var step = 2 * Math.PI * frequency / 48000;
            for (var i = 0; i + 1 < data.Length; i += channels)
            {
                var v = amplitude * (float)Math.Sin(_phase);
                data[i] = v;
                data[i + 1] = v;
                _phase += step;
            }
            _phase %= 2 * Math.PI;
            Volatile.Write(ref Calls, Calls + 1);
        }
    }

    /// <summary>
    /// Records the device's final float mix through raylib's mixed processor, and the device's
    /// rate: the null sink runs at whatever rate its first client chose (44 100 Hz fresh, 48 kHz
    /// after a 48 kHz client), so the rate is read from PulseAudio, or measured from the frames
    /// the device takes per second of real time when PulseAudio's tools are missing.
    /// </summary>
    internal sealed class MixCapture : IDisposable
    {
        private const int Capacity = 48000 * 4;
        private static readonly int[] s_standardRates = [8000, 11025, 16000, 22050, 32000, 44100, 48000, 88200, 96000, 176400, 192000];
        private static readonly float[] s_left = new float[Capacity];
        private static readonly float[] s_right = new float[Capacity];
        private static int s_count;
        private static long s_frames;
        private static long s_firstStamp;
        private static long s_lastStamp;
        private static long s_framesAtFirst;
        private static volatile bool s_on;
        private bool _attached;

        public MixCapture()
        {
            s_count = 0;
            RL.AttachAudioMixedProcessor(&Process);
            _attached = true;
        }

        public void Start()
        {
            s_count = 0;
            s_frames = 0;
            s_firstStamp = 0;
            s_on = true;
        }

        public void Stop() => s_on = false;

        public (float[] Left, float[] Right, int Rate) Samples()
        {
            var n = Volatile.Read(ref s_count);
            return (s_left[..n], s_right[..n], DeviceRate());
        }

        /// <summary>
        /// The device's rate: the rate PulseAudio reports for its sink (miniaudio opens the device
        /// at it), else the standard rate next to the frames the device took per second of the capture.
        /// </summary>
        private static int DeviceRate()
        {
            if (SinkRate() is { } reported)
                return reported;
            var seconds = (s_lastStamp - s_firstStamp) / (double)Stopwatch.Frequency;
            Assert.True(seconds > 0.3, $"the capture saw the device for only {seconds:f2} s");
            var measured = (s_frames - s_framesAtFirst) / seconds;
            var rate = s_standardRates.MinBy(r => Math.Abs(r - measured));
            Assert.True(Math.Abs(measured - rate) < rate * 0.02, $"the device takes {measured:f0} frames a second, no standard rate");
            return rate;
        }

        /// <summary>The rate of the sink `pactl` lists first ("0 nullsink module-null-sink.c s16le 2ch 48000Hz IDLE"), or null.</summary>
        private static int? SinkRate()
        {
            try
            {
                using var pactl = System.Diagnostics.Process.Start(new ProcessStartInfo("pactl", "list sinks short")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                });
                if (pactl == null)
                    return null;
                var output = pactl.StandardOutput.ReadToEnd();
                pactl.WaitForExit();
                var match = System.Text.RegularExpressions.Regex.Match(output, @"\s(\d{4,6})Hz\b");
                return pactl.ExitCode == 0 && match.Success ? int.Parse(match.Groups[1].Value) : null;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null; // no pactl on this machine
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Process(void* buffer, uint frames)
        {
            if (!s_on)
                return;
            // Each call is stamped when the device asks: the frames of the first call do not count
            // toward the rate, they were taken before its stamp.
            var now = Stopwatch.GetTimestamp();
            if (s_firstStamp == 0)
            {
                s_firstStamp = now;
                s_framesAtFirst = frames;
            }
            s_lastStamp = now;
            s_frames += frames;
            var f = (float*)buffer;
            var n = s_count;
            for (var i = 0; i < frames && n < Capacity; i++, n++)
            {
                s_left[n] = f[2 * i];
                s_right[n] = f[2 * i + 1];
            }
            Volatile.Write(ref s_count, n);
        }

        public void Dispose()
        {
            if (_attached)
                RL.DetachAudioMixedProcessor(&Process);
            _attached = false;
            s_on = false;
        }
    }

    /// <summary>Amplitude of one frequency in a signal (one Goertzel bin, Hann-windowed).</summary>
    private static class Goertzel
    {
        public static double Amplitude(float[] x, int rate, double frequency)
        {
            var w = 2 * Math.PI * frequency / rate;
            double re = 0, im = 0, windowSum = 0;
            for (var i = 0; i < x.Length; i++)
            {
                var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
                re += x[i] * hann * Math.Cos(w * i);
                im -= x[i] * hann * Math.Sin(w * i);
                windowSum += hann;
            }
            return 2 * Math.Sqrt(re * re + im * im) / windowSum;
        }
    }
}
