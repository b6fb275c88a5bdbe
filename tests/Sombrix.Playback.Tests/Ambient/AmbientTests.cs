/*
 * Runs the ambient scene components (texture scrollers, water, clouds, idle animations) in a
 * headless engine and checks their effect after counted frames. Each test builds its own host,
 * adds components to fresh objects, steps the host and then reads transforms, materials or the
 * log. Frame duration and random seed are set through the host options where a result depends on
 * them, so time and chance repeat exactly. Expected values are worked out from the configured
 * numbers rather than taken from the components.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.Tweens;
using Sombrix.Platform.UI;
using Sombrix.Playback.Ambient;

namespace Sombrix.Playback.Tests.Ambient;

public class AmbientTests
{
    /// <summary>
    /// With a frame of 1/3 s and a tiling of 2, Y moves by -2.9 * 1/3 * 3 * 2 = -5.8 textures in
    /// one frame, so wrapping has to cope with several whole turns at once and with negative
    /// values.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.02)]
    [InlineData(1f, 0.02)]
    [InlineData(2f, 0.02)]
    [InlineData(2f, 1 / 3.0)] // long frames
    [InlineData(0.5f, 1 / 3.0)]
    public void Texture_scrollers_move_at_the_scaled_pace_and_stay_within_one_texture(float tiling, double frame)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = frame });
        var quad = host.Engine.CreateObject("Quad");
        var material = new Material("m") { MainTextureScale = new Vector2(tiling, tiling) };
        quad.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.CreateQuad(); r.Material = material; });
        var scroller = quad.AddComponent<SimpleTextureRotator>(s => { s.rotation = new Vector2(0.7f, -2.9f); s.speedMultiplier = 3; });
        var ui = host.Engine.CreateObject("Image");
        var image = ui.AddComponent<UIImage>(i => i.UvRect = new Rect(0, 0, tiling, tiling));
        var animator = ui.AddComponent<SimpleUiTextureAnimator>(s => { s.rotation = new Vector2(0.7f, -2.9f); s.speedMultiplier = 3; });
        host.Step();
        // Read after the first step, when the renderer holds a material of its own. Scrolling the
        // shared one would move each object that uses it.
        var own = quad.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(material, own); // the shared material stays still

        // Taken from the quad alone. The image is held to the same value below, so both scrollers
        // must also have moved alike in the first frame.
        var expected = own.MainTextureOffset; // the first frame already moved it
        for (var i = 0; i < 200; i++)
        {
            host.Step();
            expected += new Vector2(0.7f, -2.9f) * (float)frame * 3 * tiling;
            // Wrapped each frame like the offsets themselves; for X at tiling 1 and 0.02 s the
            // step is 0.7 * 0.02 * 3 = 0.042.
            expected = new Vector2(Maths.Repeat(expected.X, 1), Maths.Repeat(expected.Y, 1));
            var wrapped = expected;
            foreach (var offset in new[] { own.MainTextureOffset, new Vector2(image.UvRect.X, image.UvRect.Y) })
            {
                Assert.InRange(offset.X, 0, 1);
                Assert.InRange(offset.Y, 0, 1);
                // Same place on the texture (allowing for wrapping at the edge).
                Assert.True(Math.Abs(Maths.DeltaAngle(offset.X * 360, wrapped.X * 360)) < 0.5f && Math.Abs(Maths.DeltaAngle(offset.Y * 360, wrapped.Y * 360)) < 0.5f,
                    $"frame {i}: {offset} vs {wrapped}");
            }
        }
        // Scrolling may change only the position of the rectangle; a changed width would alter the
        // tiling.
        Assert.Equal(tiling, image.UvRect.Width);
    }

    [Fact]
    public void Water_bobs_about_its_start_with_its_period_and_sets_the_default_ease()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.01 });
        var water = host.Engine.CreateObject("Water");
        water.Transform.LocalPosition = new Vector3(0, 2, 0);
        // The variance is the whole height of the bob: 0.5 gives 0.25 either side of the starting
        // height 2, hence 1.75 to 2.25 below.
        water.AddComponent<SimpleWaterHeightAnimator>(w => { w.HeightVariance = 0.5f; w.WaveTime = 2; });
        var heights = new List<(double T, float Y)>();
        host.Step();
        Assert.Equal(Ease.InOutSine, host.Engine.Tweens.DefaultEase);
        // 900 frames of 0.01 s are 9 s. One full cycle takes two wave times, 4 s, so both extremes
        // are passed more than once.
        for (var i = 0; i < 900; i++)
        {
            host.Step();
            heights.Add((host.Engine.Time.Elapsed, water.Transform.LocalPosition.Y));
        }
        Assert.InRange(heights.Min(h => h.Y), 1.75f - 1e-3f, 1.76f);
        Assert.InRange(heights.Max(h => h.Y), 2.24f, 2.25f + 1e-3f);
        // Down first, reaching the bottom after half a wave time, the top a wave time later.
        var bottom = heights.Where(h => h.T < 2).MinBy(h => h.Y).T;
        // The time limits single out the first bottom, near 1 s, and the first top, near 3 s;
        // without them a later cycle could supply the extreme.
        var top = heights.Where(h => h.T < 3).MaxBy(h => h.Y).T;
        Assert.InRange(bottom, 0.95, 1.05);
        Assert.InRange(top, 2.95, 3.05);
        // A tween made later without an ease of its own gets in-out sine.
        var t = host.Engine.Tweens.To(() => 0f, _ => { }, 1, 1);
        Assert.Equal(Ease.InOutSine, t.Ease);
    }

    /// <summary>
    /// A wave time of zero or less gives no usable duration for the bob. Getting past the five
    /// frames is part of the test, as a loop that takes no time could keep a frame from ending.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Water_without_a_wave_time_holds_still_warns_and_the_frame_ends(float waveTime)
    {
        using var host = new HeadlessHost();
        var water = host.Engine.CreateObject("Water");
        water.AddComponent<SimpleWaterHeightAnimator>(w => { w.HeightVariance = 1; w.WaveTime = waveTime; });
        host.RunFrames(5);
        Assert.Equal(0f, water.Transform.LocalPosition.Y);
        Assert.Contains(host.Log.Lines, l => l.Message == $"The water 'Water' has a wave time of {waveTime} s; it holds still.");
    }

    /// <summary>
    /// Wind strength and rotation each have a range for their size and a sign drawn separately, so
    /// 40 clouds should show all 2 * 2 = 4 pairs of directions. The seed makes the draw repeatable.
    /// </summary>
    [Fact]
    public void Cloud_fakers_draw_their_wind_within_the_ranges_either_way()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { RandomSeed = 7 });
        var signs = new HashSet<(int, int)>();
        for (var i = 0; i < 40; i++)
        {
            var cloud = host.Engine.CreateObject("Cloud" + i);
            cloud.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.CreateQuad(); r.Material = new Material(); });
            var scroller = cloud.AddComponent<SimpleTextureRotator>();
            var rotator = cloud.AddComponent<SimpleRotator>();
            var faker = cloud.AddComponent<CloudFaker>();
            host.Step();
            // The absolute value is compared because the sign only gives the direction.
            Assert.InRange(MathF.Abs(scroller.speedMultiplier), faker.minWindStrength, faker.maxWindStrength);
            Assert.InRange(MathF.Abs(rotator.speed), faker.minWindRotation, faker.maxWindRotation);
            Assert.InRange(scroller.temp.X, 0, 1);
            signs.Add((Math.Sign(scroller.speedMultiplier), Math.Sign(rotator.speed)));
            var before = rotator.speed;
            // Setting the flag asks for a new draw; the component clears it within the next frame,
            // so it works once per setting.
            faker.DebugReCalc = true;
            host.Step();
            Assert.False(faker.DebugReCalc);
        }
        Assert.Equal(4, signs.Count);
    }

    [Fact]
    public void Animations_start_at_random_points_or_a_set_one_and_loop()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.1, RandomSeed = 3 });
        // Y rises evenly from 0 to 4 over 2 s, which makes the height a direct reading of the
        // playing position: height / 4 is the normalized time.
        var clip = new AnimationClip(RandomizeAnimation.IdleState, 2, new AnimationBinding("", AnimatedProperty.LocalPositionY, Curve.Linear(0, 0, 2, 4)));
        AnimationPlayer Make(bool randomize, float time)
        {
            var o = host.Engine.CreateObject("Thing");
            // The player gets its clip before RandomizeAnimation is added, as the pose is expected
            // without a frame in between.
            var player = o.AddComponent<AnimationPlayer>(a => a.Clips.Add(clip));
            o.AddComponent<RandomizeAnimation>(r => { r.randomize = randomize; r.time = time; });
            return player;
        }
        // 0.25 is a fraction of the clip, not seconds: 0.5 s into the clip gives a height of 1.
        var set = Make(false, 0.25f);
        var randoms = Enumerable.Range(0, 10).Select(_ => Make(true, 0)).ToList();
        Assert.Equal("Idle", set.CurrentState());
        Assert.Equal(1f, set.Transform.LocalPosition.Y, 4); // posed at once: a quarter of the way
        // Ten players must show at least six different positions, which leaves room for a few
        // chance matches.
        Assert.True(randoms.Select(r => r.NormalizedTime()).Distinct().Count() > 5);
        Assert.All(randoms, r => Assert.InRange(r.NormalizedTime(), 0, 1));

        host.RunFrames(20); // two seconds: one whole run, back where it was
        Assert.Equal(1f, set.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Stands in for the VR manager, with a flat-screen answer that the test sets.
    /// </summary>
    private sealed class Platform : Component, Sombrix.Playback.Flow.IViewPlatform
    {
        public bool Flat;

        public bool IsFlatScreen => Flat;
    }

    [Theory]
    [InlineData("flat screen", WaterMode.Refractive)]
    [InlineData("headset", WaterMode.Simple)]
    [InlineData("no VR manager", WaterMode.Refractive)]
    public void Water_is_refractive_on_the_flat_screen_and_simple_in_a_headset(string platform, WaterMode expected)
    {
        using var host = new HeadlessHost();
        // Without any such object the water must behave as on a flat screen, so the third case
        // adds nothing to the scene.
        if (platform != "no VR manager")
            host.Engine.CreateObject("VR").AddComponent<Platform>(p => p.Flat = platform == "flat screen");
        var shared = new Material("water");
        Material Water()
        {
            var water = host.Engine.CreateObject("Water");
            water.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.CreatePlane(10, 10, 1); r.Material = shared; });
            // The surface is added before the component that picks its mode, and the mode is read
            // after one frame.
            water.AddComponent<WaterSurface>();
            water.AddComponent<WaterPerformance>();
            host.Step();
            Assert.Equal(expected, water.GetComponent<WaterSurface>()!.Mode);
            return water.GetComponent<MeshRenderer>()!.Material!;
        }
        var own = Water();
        Assert.NotSame(shared, own);
        // The shared material starts without a shader and must stay so: the refractive shader goes
        // on the renderer's own copy, and in simple mode that copy gets none either.
        Assert.Null(shared.Shader);
        Assert.Equal(expected == WaterMode.Refractive, own.Shader is not null);
    }
}
