/*
 * Checks that AttractModeManager steps a SpiralChanger at a fixed interval, and that a zero or
 * negative interval turns the stepping off.
 */
using Sombrix.Platform.Testing;
using Sombrix.Playback.Spirals;

namespace Sombrix.Playback.Tests.Spirals;

public class AttractModeTests
{
    [Theory]
    [InlineData(6.66f, 10)]
    [InlineData(0f, 0)]
    [InlineData(-2f, 0)]
    public void The_spirals_change_every_interval_without_drift_and_not_at_all_without_one(float interval, int changes)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1 / 60.0 });
        var root = host.Engine.CreateObject("Spirals");
        foreach (var name in new[] { "A", "B", "C" })
            root.CreateChild(name);
        var changer = root.AddComponent<SpiralChanger>();
        var attract = root.AddComponent<AttractModeManager>(a => a.SpiralChangeIntervall = interval);
        var times = new List<double>();
        var last = 0;
        // Runs 4020 frames, or 67 s, just past the tenth change at 10 × 6.66 = 66.6 s. A timer set
        // back to zero at each change would need 400 frames a time and make the tenth at 66.67 s,
        // outside the one frame allowed below.
        for (var frame = 0; frame < 67 * 60; frame++)
        {
            host.Step();
            if (changer.activechild != last)
            {
                times.Add(host.Engine.Time.Elapsed);
                last = changer.activechild;
            }
        }
        Assert.Equal(changes, attract.Changes);
        Assert.Equal(changes, times.Count);
        if (changes > 0)
            Assert.InRange(times[^1], 66.6, 66.6 + 1 / 60.0 + 1e-9);
    }
}
