/*
 * Checks that a warmed-up engine runs 300 frames with no allocation while 2000 components update,
 * 200 tweens run and a key and mouse button stay down.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Runtime;

public class SteadyStateAllocationTests
{
    private sealed class Empty : Component
    {
        protected override void Update()
        {
        }
    }

    private sealed class Spinner : Component
    {
        protected override void FixedUpdate() => Transform.Rotate(new System.Numerics.Vector3(0, 1, 0));

        protected override void LateUpdate() => Transform.LocalPosition += new System.Numerics.Vector3(0, 0, 0.001f);
    }

    [Fact]
    public void A_frame_of_many_components_tweens_and_input_allocates_nothing_once_warmed_up()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / 60 });
        var root = host.Engine.CreateObject("root");
        for (var i = 0; i < 2000; i++)
            root.CreateChild("c" + i).AddComponent<Empty>();
        root.AddComponent<Spinner>();
        var values = new float[200];
        for (var i = 0; i < values.Length; i++)
        {
            // Each closure needs its own copy; capturing i would leave the lambdas indexing with
            // 200, past the array's end.
            var index = i;
            // Lasting 1000 s or more, no tween ends during the measured frames.
            host.Engine.Tweens.To(() => values[index], v => values[index] = v, 1f, 1000.0 + i);
        }
        host.Input.Press(Sombrix.Platform.Input.Key.W);
        host.Input.PressMouse();
        host.RunFrames(30);

        Assert.Equal(0, Allocations.InSteadyState(() => host.RunFrames(300)));
        Assert.True(values[0] > 0f);
        // Spinner is not counted, as it overrides FixedUpdate and LateUpdate but not Update.
        Assert.Equal(2000, host.Engine.UpdatingComponentCount);
    }
}
