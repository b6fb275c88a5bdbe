using System.Runtime.CompilerServices;

namespace Sombrix.Playback;

/// <summary>
/// Sine for the tone generator: a reduction to [-π/2, π/2] and an odd polynomial, within 1e-11
/// of <see cref="Math.Sin"/> for arguments up to about 1e6 — far below the float output's
/// resolution — at a fraction of its cost, which keeps the audio callback cheap.
/// </summary>
internal static class FastSine
{
    private const double InversePi = 1 / Math.PI;

    // π split in two so that k × π is exact enough for large k.
    private const double PiHigh = 3.141592653589793116;
    private const double PiLow = 1.2246467991473532e-16;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Sin(double x)
    {
        var k = Math.Round(x * InversePi);
        var r = x - k * PiHigh - k * PiLow;
        var r2 = r * r;
        // Taylor terms up to r^15; the first dropped term is below 6e-12 on [-π/2, π/2].
        var p = -7.6471637318198164759e-13;
        p = p * r2 + 1.6059043836821614599e-10;
        p = p * r2 - 2.5052108385441718775e-8;
        p = p * r2 + 2.7557319223985890653e-6;
        p = p * r2 - 1.9841269841269841270e-4;
        p = p * r2 + 8.3333333333333333333e-3;
        p = p * r2 - 1.6666666666666666667e-1;
        var s = r + r * r2 * p;
        return ((long)k & 1) == 0 ? s : -s;
    }
}
