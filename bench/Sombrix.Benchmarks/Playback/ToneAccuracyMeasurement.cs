using System.Globalization;
using Sombrix.Playback;

namespace Sombrix.Benchmarks.Playback;

/// <summary>
/// The tone generator's accuracy over one hour (binaural, 200 Hz carrier, 4 Hz beat) in buffers
/// of changing size as a device asks for them: each carrier's frequency and the beat measured
/// from the samples (first to last rising zero crossing, interpolated), and the largest step
/// between neighbouring samples at buffer boundaries against the steepest step the tone itself
/// makes.
/// </summary>
/// <remarks>`dotnet run -c Release --project bench/Sombrix.Benchmarks -- tone-accuracy`</remarks>
internal static class ToneAccuracyMeasurement
{
    public const string Mode = "tone-accuracy";

    public static int Run()
    {
        const int rate = ToneGenerationBenchmarks.Rate;
        const long frames = (long)rate * ToneGenerationBenchmarks.Seconds;
        const double carrier = 200, beat = 4, gain = 0.05;
        var sinus = new Sinus { BaseFrequency = carrier, BinauralFrequency = beat, Intensity = 1, gain = gain };
        var left = new Crossings();
        var right = new Crossings();
        var buffer = new float[4096 * 2];
        var sizes = new Random(1);
        float lastLeft = 0, lastRight = 0;
        double boundaryStep = 0, interiorStep = 0;
        long at = 0;
        while (at < frames)
        {
            var n = (int)Math.Min(frames - at, sizes.Next(64, 4097));
            var span = buffer.AsSpan(0, n * 2);
            sinus.OnAudioFilterRead(span, 2);
            for (var i = 0; i < n; i++)
            {
                float l = span[i * 2], r = span[i * 2 + 1];
                if (at + i > 0)
                {
                    var step = Math.Max(Math.Abs(l - lastLeft), Math.Abs(r - lastRight));
                    if (i == 0)
                        boundaryStep = Math.Max(boundaryStep, step);
                    else
                        interiorStep = Math.Max(interiorStep, step);
                }
                left.Add(at + i, lastLeft, l);
                right.Add(at + i, lastRight, r);
                lastLeft = l;
                lastRight = r;
            }
            at += n;
        }

        var fl = left.Frequency(rate);
        var fr = right.Frequency(rate);
        var measuredBeat = fr - fl;
        // The steepest step the highest tone makes between two samples.
        var slope = gain * 2 * Math.Sin(Math.PI * (carrier + beat / 2) / rate);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"one hour at {rate} Hz in buffers of 64-4096 frames"));
        Console.WriteLine(string.Create(c, $"left  {fl:F9} Hz (target {carrier - beat / 2} Hz, error {(fl - (carrier - beat / 2)) * 1e6:E2} µHz)"));
        Console.WriteLine(string.Create(c, $"right {fr:F9} Hz (target {carrier + beat / 2} Hz, error {(fr - (carrier + beat / 2)) * 1e6:E2} µHz)"));
        Console.WriteLine(string.Create(c, $"beat  {measuredBeat:F9} Hz (target {beat} Hz, error {(measuredBeat - beat) * 1e6:E2} µHz; goal within 1 µHz)"));
        Console.WriteLine(string.Create(c, $"largest step at a buffer boundary {boundaryStep:E4}, inside buffers {interiorStep:E4}, the tone's own steepest {slope:E4} (boundary/slope {boundaryStep / slope:F9})"));
        var ok = Math.Abs(measuredBeat - beat) < 1e-6 && boundaryStep <= slope * (1 + 1e-6);
        Console.WriteLine(ok ? "goals met" : "GOALS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>Rising zero crossings of one channel: count, first and last time in frames.</summary>
    private sealed class Crossings
    {
        private long _count;
        private double _first = -1, _last = -1;

        public void Add(long frame, float previous, float current)
        {
            if (frame == 0 || !(previous < 0 && current >= 0))
                return;
            var t = frame - 1 + previous / (double)(previous - current);
            if (_count++ == 0)
                _first = t;
            _last = t;
        }

        public double Frequency(int rate) => (_count - 1) / ((_last - _first) / rate);
    }
}
