/*
 * Feeds ScreenSaverGuard settings and times by hand to check when it resets the screen saver.
 */
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Runtime;
using Sombrix.Testing;

namespace Sombrix.WindowTests.Host;

public class ScreenSaverGuardTests
{
    [WindowFact]
    public void While_the_display_never_sleeps_the_screen_saver_is_reset_every_thirty_seconds()
    {
        using var guard = new ScreenSaverGuard();
        guard.Update(FixedDisplay.SystemSetting, 0);
        guard.Update(120, 1);
        Assert.Equal(0, guard.Resets);

        // Time 31.9 is 29.9 s after the reset at 2, and 61 is 29 s after that at 32, so neither
        // resets.
        foreach (var t in new[] { 2.0, 10, 31.9, 32.0, 61, 62.5 })
            guard.Update(FixedDisplay.NeverSleep, t);
        Assert.Equal(3, guard.Resets); // at 2, 32 and 62.5 s
    }
}
