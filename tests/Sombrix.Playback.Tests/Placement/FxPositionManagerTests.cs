/*
 * Checks where the visuals stand relative to the viewer's head. Layout builds a small scene with a
 * head, a root for the effects and a spiral 12 m ahead; tests turn the head and compare the
 * spiral's world position with the point ahead of it. While locked, the effects' root is a child
 * of the head and turns with it; after a realignment it has no parent and stays put. Further tests
 * cover the components that hold single objects in place or let them follow the camera or a
 * target.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Placement;

namespace Sombrix.Playback.Tests.Placement;

public class FxPositionManagerTests
{
    /// <summary>The session scene's layout: a rig on the floor, the head 1.6 m above it, the visuals' root at the head, a spiral 12 m ahead.</summary>
    private sealed class Layout : IDisposable
    {
        /// <summary>
        /// The order matters: the preference, the headset platform and the spiral's children must
        /// exist before the manager, which reads them when it starts. A null daydream leaves the
        /// platform component out altogether.
        /// </summary>
        public Layout(int lockPreference = 0, bool? daydream = null, Action<SceneObject>? addToSpiral = null)
        {
            Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.02, InMemoryPreferences = true });
            Host.Engine.Preferences.SetInt(PlaybackPreferences.LockSpiralToHead, lockPreference);
            if (daydream is { } d)
                Host.Engine.CreateObject("VR").AddComponent<Platform>(p => p.IsDaydream = d);
            var rig = Host.Engine.CreateObject("Player");
            Head = rig.CreateChild("Camera", new Vector3(0, 1.6f, 0));
            Head.Tag = Camera.MainCameraTag;
            Head.AddComponent<Camera>();
            Effects = Host.Engine.CreateObject("Effects");
            // With the root at the head, turning it swings the spiral around the viewer. The
            // spiral starts at (0, 1.6, 12).
            Effects.Transform.Position = Head.Transform.Position;
            Spiral = Effects.CreateChild("Spirals", new Vector3(0, 0, 12));
            addToSpiral?.Invoke(Spiral);
            // The root is assigned while the component is being added, so it is there when the
            // manager starts.
            Manager = Effects.AddComponent<FxPositionManager>(m => m.FxRootObject = Effects);
            Host.RunFrames(2);
        }

        public HeadlessHost Host { get; }
        public SceneObject Head { get; }
        public SceneObject Effects { get; }
        public SceneObject Spiral { get; }
        public FxPositionManager Manager { get; }

        public Vector3 AheadOfHead(float distance) => Head.Transform.Position + Head.Transform.Forward * distance;

        public void Turn(float yaw, float pitch = 0)
        {
            // Turns the head within its rig, then lets two frames pass so that the visuals can
            // follow.
            Head.Transform.LocalRotation = Maths.Euler(pitch, yaw, 0);
            Host.RunFrames(2);
        }

        public void Dispose() => Host.Dispose();
    }

    private sealed class Platform : Component, IHeadsetPlatform
    {
        public bool IsDaydream { get; set; }
    }

    /// <summary>
    /// Rotations leave small float errors, so positions may differ by up to a millimetre.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Locked_visuals_follow_the_turning_head_and_realigned_ones_stay_where_it_looked()
    {
        using var l = new Layout();
        l.Manager.LockSpiralToHead();
        Near(l.AheadOfHead(12), l.Spiral.Transform.Position); // locking does not move the view

        l.Turn(90, -20);
        Near(l.AheadOfHead(12), l.Spiral.Transform.Position);

        l.Manager.RealignSpiralToHead();
        // Realigning turns the visuals to the head's present direction and then releases them, so
        // the next turn must leave them behind.
        Assert.Null(l.Effects.Transform.Parent);
        var placed = l.Spiral.Transform.Position;
        Near(l.AheadOfHead(12), placed);
        l.Turn(-45);
        Near(placed, l.Spiral.Transform.Position);

        // Lock again after a realignment: straight ahead of the head as it is now.
        l.Manager.LockSpiralToHead();
        l.Turn(160);
        Near(l.AheadOfHead(12), l.Spiral.Transform.Position);
    }

    [Theory]
    [InlineData(1, null, true)] // no VR manager
    [InlineData(1, false, true)] // flat screen or another headset
    [InlineData(1, true, false)] // Daydream
    [InlineData(0, false, false)]
    public void The_stored_preference_locks_the_visuals_at_start_except_on_daydream(int preference, bool? daydream, bool locked)
    {
        using var l = new Layout(preference, daydream);
        // The parent shows the lock directly; the turn below confirms that it also has its effect.
        Assert.Equal(locked, l.Effects.Transform.Parent == l.Head.Transform);
        Near(new Vector3(0, 1.6f, 12), l.Spiral.Transform.Position); // either way the view did not move
        l.Turn(90);
        Near(locked ? l.AheadOfHead(12) : new Vector3(0, 1.6f, 12), l.Spiral.Transform.Position);
    }

    /// <summary>
    /// Writes its own position each frame, which a fixer would overwrite. The interface is what
    /// exempts it.
    /// </summary>
    private sealed class Bobbing : Component, IMovesItself
    {
        protected override void Update() => Transform.LocalPosition = new Vector3(0, MathF.Sin((float)Time.Elapsed), 0);
    }

    [Fact]
    public void Fixers_hold_every_visual_in_place_but_leave_self_moving_ones_alone()
    {
        SceneObject water = null!, plain = null!;
        // The callback runs inside Layout's constructor, so both variables are set before they are
        // read.
        using var l = new Layout(addToSpiral: s =>
        {
            water = s.CreateChild("Water");
            water.AddComponent<Bobbing>();
            plain = s.CreateChild("Plain", new Vector3(1, 2, 3));
        });
        Assert.NotNull(l.Effects.GetComponent<LocalPositionFixer>());
        Assert.NotNull(plain.GetComponent<LocalPositionFixer>());
        Assert.Null(water.GetComponent<LocalPositionFixer>());

        plain.Transform.LocalPosition = new Vector3(9, 9, 9);
        l.Host.RunSeconds(0.5);
        // Exact equality holds because the fixer restores the stored position itself and does not
        // ease towards it.
        Assert.Equal(new Vector3(1, 2, 3), plain.Transform.LocalPosition);
        Assert.NotEqual(0f, water.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Without_a_root_it_logs_and_moves_nothing()
    {
        using var host = new HeadlessHost();
        var manager = host.Engine.CreateObject("Effects").AddComponent<FxPositionManager>();
        host.RunFrames(2);
        manager.LockSpiralToHead();
        manager.RealignSpiralToHead();
        // One message from the start and one from each of the two calls: a missing root is
        // reported every time and throws nothing.
        Assert.Equal(3, host.Log.Lines.Count(line => line.Message == FxPositionManager.MissingRootMessage));
    }

    [Fact]
    public void Position_helpers_follow_the_camera_at_a_fixed_height_and_a_target()
    {
        using var host = new HeadlessHost();
        var rig = host.Engine.CreateObject("Rig");
        var head = rig.CreateChild("Camera", new Vector3(0, 1.6f, 0));
        head.Tag = Camera.MainCameraTag;
        head.AddComponent<Camera>();
        var floor = rig.CreateChild("Floor", new Vector3(0.5f, -1, 2));
        floor.AddComponent<SyncPositionWithMainCam>();
        var target = host.Engine.CreateObject("Target", null);
        var follower = host.Engine.CreateObject("Follower").AddComponent<FixPositionToObject>(f => f.TargetTransform = target.Transform);
        // The helpers must have started before the head moves, since the floor keeps the
        // horizontal offset it had then.
        host.RunFrames(2);

        head.Transform.LocalPosition = new Vector3(2, 1.9f, -3);
        target.Transform.Position = new Vector3(4, 5, 6);
        host.RunFrames(1);

        // The head moved by (2, 0.3, -3). The floor takes over x and z, 0.5 + 2 and 2 - 3, and
        // keeps its height of -1.
        Assert.Equal(new Vector3(2.5f, -1, -1), floor.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 5, 6), follower.Transform.Position);
    }
}
