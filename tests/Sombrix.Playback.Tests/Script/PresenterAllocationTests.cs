using Sombrix.Playback.Scenes;
using Sombrix.Testing;

namespace Sombrix.Playback.Tests.Script;

public class PresenterAllocationTests
{
    [Fact]
    public void Frames_between_lines_and_showings_allocate_nothing()
    {
        using var f = new PlaybackFixture(frameDuration: 1.0 / 60);
        var presenters = PresenterRig.Build(f.Engine.CreateObject("Fx"), f.Camera);
        // A line from 1 s to 9 s, showings every 4 s that last under 2 s.
        presenters.TextSubliminals.Interval = 4f;
        presenters.TextSubliminals.StayTime = 1f;
        Assert.True(presenters.HypnoScript.InitWithTextScript("1 | 8 | a long calm line\n20 | 1 | later"));
        f.Host.Step();
        presenters.HypnoScript.RestartScript();
        f.Host.RunSeconds(2.5); // the line is up, the fader has cleared, the first showing is near

        // Windows of 0.2 s until the showing that is due at 4 s.
        Assert.Equal(0, Allocations.InSteadyState(() => f.Host.RunSeconds(0.2)));
        Assert.True(presenters.HypnoScript.isRunning);
    }
}
