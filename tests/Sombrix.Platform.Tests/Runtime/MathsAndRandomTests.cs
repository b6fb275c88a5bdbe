/*
 * Checks the runtime's random source, noise function and angle helper. Random ranges are sampled
 * often enough to see their ends, noise is scanned in small steps, and angles are compared with
 * worked cases.
 */
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Tests.Runtime;

public class MathsAndRandomTests
{
    [Fact]
    public void Random_ranges_follow_the_conventions_and_a_seed_repeats_the_sequence()
    {
        var random = new RandomSource(7);
        var ints = new HashSet<int>();
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < 20_000; i++)
        {
            ints.Add(random.Range(-2, 2));
            var f = random.Range(5f, 7f);
            min = Math.Min(min, f);
            max = Math.Max(max, f);
        }
        // The integer range leaves out its upper bound, so 2 must not appear. Sorting is needed
        // because a HashSet promises no order.
        Assert.Equal([-2, -1, 0, 1], ints.Order());
        // A draw lands within 0.01 of a given end with a chance of 0.005, so 20,000 draws give
        // about 100 there.
        Assert.InRange(min, 5f, 5.01f);
        Assert.InRange(max, 6.99f, 7f);
        Assert.Equal(3, random.Range(3, 3));

        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (var i = 0; i < 100; i++)
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }

    [Fact]
    public void Perlin_noise_is_smooth_bounded_and_repeatable()
    {
        var previous = Maths.PerlinNoise(0.05f, 3.3f);
        for (var i = 1; i < 2000; i++)
        {
            var x = i * 0.01f;
            var n = Maths.PerlinNoise(x, 3.3f);
            Assert.InRange(n, 0f, 1f);
            Assert.True(MathF.Abs(n - previous) < 0.05f, $"jump at {x}");
            previous = n;
        }
        // At whole-number coordinates the noise sits at its midpoint.
        Assert.Equal(0.5f, Maths.PerlinNoise(3, 4));
        Assert.Equal(Maths.PerlinNoise(1.7f, -2.2f), Maths.PerlinNoise(1.7f, -2.2f));
        Assert.NotEqual(Maths.PerlinNoise(1.7f, -2.2f), Maths.PerlinNoise(2.7f, -2.2f));
    }

    /// <summary>
    /// 350 to 10 crosses zero, so the answer is 20 rather than -340; a half turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-90f, 90f, 180f)]
    public void Delta_angle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, Maths.DeltaAngle(from, to), 4);
}
