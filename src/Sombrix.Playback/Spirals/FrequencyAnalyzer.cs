namespace Sombrix.Playback.Spirals;

/// <summary>
/// The magnitude spectrum of a block of samples: a radix-2 FFT with a rectangular window,
/// magnitudes |X| / N, so a full-scale sine centred on a bin reads 0.5 there.
/// </summary>
/// <remarks>Allocates only when the size changes; not thread-safe.</remarks>
public sealed class SpectrumAnalyzer
{
    private int _size;
    private float[] _re = [];
    private float[] _im = [];
    private float[] _cos = [];
    private float[] _sin = [];
    private int[] _reverse = [];

    /// <summary>
    /// Fills <paramref name="bins"/> (its length B, a power of two) with the magnitudes of the
    /// first B bins of the 2B samples in <paramref name="samples"/> (bin k at k × rate / 2B).
    /// </summary>
    public void Analyze(ReadOnlySpan<float> samples, Span<float> bins)
    {
        var n = samples.Length;
        if (n < 2 || (n & (n - 1)) != 0 || bins.Length * 2 != n)
            throw new ArgumentException("2B samples, B a power of two, for B bins.", nameof(samples));
        Prepare(n);
        for (var i = 0; i < n; i++)
        {
            _re[_reverse[i]] = samples[i];
            _im[_reverse[i]] = 0;
        }
        for (var half = 1; half < n; half <<= 1)
        {
            var step = n / (half * 2);
            for (var start = 0; start < n; start += half * 2)
            {
                for (var k = 0; k < half; k++)
                {
                    float c = _cos[k * step], s = _sin[k * step];
                    int a = start + k, b = a + half;
                    var tr = _re[b] * c + _im[b] * s;
                    var ti = _im[b] * c - _re[b] * s;
                    _re[b] = _re[a] - tr;
                    _im[b] = _im[a] - ti;
                    _re[a] += tr;
                    _im[a] += ti;
                }
            }
        }
        var scale = 1f / n;
        for (var k = 0; k < bins.Length; k++)
            bins[k] = MathF.Sqrt(_re[k] * _re[k] + _im[k] * _im[k]) * scale;
    }

    private void Prepare(int n)
    {
        if (n == _size)
            return;
        _size = n;
        _re = new float[n];
        _im = new float[n];
        _cos = new float[n / 2];
        _sin = new float[n / 2];
        for (var k = 0; k < n / 2; k++)
        {
            _cos[k] = (float)Math.Cos(2 * Math.PI * k / n);
            _sin[k] = (float)Math.Sin(2 * Math.PI * k / n);
        }
        _reverse = new int[n];
        var bits = System.Numerics.BitOperations.Log2((uint)n);
        for (var i = 0; i < n; i++)
        {
            var r = 0;
            for (var b = 0; b < bits; b++)
                r |= ((i >> b) & 1) << (bits - 1 - b);
            _reverse[i] = r;
        }
    }
}
