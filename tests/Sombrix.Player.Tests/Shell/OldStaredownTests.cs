/*
 * Drives OldStaredown, the gaze selector on the head, through a headless host with fixed 0.05 s
 * frames. Rig builds a head with a pointer child and two boxes, and the boxes share one Events
 * list into which their Element components write what the gaze does to them. A test turns the
 * head, steps frames, and then reads the event order, the pointer's position and the ring's
 * cutoff. The first Step comes before any look, so the components are running before the gaze
 * meets a box.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Shell;

public class OldStaredownTests
{
    private sealed class Element : Component, iVrGui
    {
        public List<string>? Events;
        public bool Dwell = true;
        public void Activate() => Events!.Add(Name + " activated");
        public void OnGazeEnter() => Events!.Add(Name + " entered");
        public void OnGazeLeft() => Events!.Add(Name + " left");
        public bool IsGazeActivatable() => Dwell;
    }

    private sealed class Rig : IDisposable
    {
        public Rig(bool withProgress = true)
        {
            Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.05 });
            Head = Host.Engine.CreateObject("Head");
            var pointer = Head.CreateChild("Pointer");
            if (withProgress)
                Ring = pointer.CreateChild("Ring").AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.CreateQuad(0.1f, 0.1f); r.Material = new Material("ring"); });
            Gaze = Head.AddComponent<OldStaredown>(s => s.Pointer = pointer);
            // With a width of 1.5 the boxes cover x from -1.75 to -0.25 and from 0.25 to 1.75, so
            // a gap separates them and one ray cannot touch both.
            A = Box("A", new Vector3(-1, 0, 5));
            B = Box("B", new Vector3(1, 0, 5));
        }

        public HeadlessHost Host { get; }
        public SceneObject Head { get; }
        public MeshRenderer? Ring { get; }
        public OldStaredown Gaze { get; }
        public Element A { get; }
        public Element B { get; }
        public List<string> Events { get; } = [];

        private Element Box(string name, Vector3 at)
        {
            var o = Host.Engine.CreateObject(name);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.5f, 1.5f, 0.2f));
            return o.AddComponent<Element>(e => e.Events = Events);
        }

        public void LookAt(Element e)
        {
            // The head turns in one jump, so no frame sees the gap between the boxes; the move
            // from A to B is a direct hand-over.
            Head.Transform.LookAt(e.Transform.Position);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Moving_straight_onto_another_element_leaves_the_first_before_entering_the_second()
    {
        using var r = new Rig();
        r.Host.Step();
        r.LookAt(r.A);
        r.LookAt(r.B);
        // A quarter turn points the gaze along the x axis, away from both boxes, which should
        // produce the last "left" event and send the pointer back to MaxDistance.
        r.Head.Transform.Rotation = Maths.Euler(0, 90, 0);
        r.Host.Step();
        Assert.Equal(["A entered", "A left", "B entered", "B left"], r.Events);
        Assert.Equal(new Vector3(0, 0, r.Gaze.MaxDistance), r.Gaze.Pointer!.Transform.LocalPosition);
    }

    [Fact]
    public void Dwelling_fills_the_ring_and_activates_once_and_fire_activates_at_once()
    {
        using var r = new Rig();
        r.Host.Step();
        r.LookAt(r.A);
        // The front face lies at z 4.9 (5 minus half of 0.2), and the slanted ray meets it about
        // 4.997 units out, so the pointer must sit at the hit.
        Assert.InRange(r.Gaze.Pointer!.Transform.LocalPosition.Z, 4.8f, 5f);
        // One second fills about half the ring, so a full dwell takes about two; the three seconds
        // that follow would allow a second activation if the dwell restarted.
        r.Host.RunSeconds(1);
        Assert.InRange(r.Gaze.gazeProgress, 0.45f, 0.55f);
        Assert.Equal(1 - r.Gaze.gazeProgress, r.Ring!.Material!.Cutoff, 4);
        r.Host.RunSeconds(3);
        Assert.Equal(1, r.Events.Count(e => e == "A activated"));

        r.LookAt(r.B);
        // Turning dwell off leaves the key press as the sole way to activate B, and the ring must
        // then show empty, at cutoff 1.
        r.B.Dwell = false;
        r.Host.Input.Press(Key.LeftControl); // "Fire1"
        r.Host.Step();
        r.Host.Input.Release(Key.LeftControl);
        r.Host.Step();
        Assert.Equal(1, r.Events.Count(e => e == "B activated"));
        Assert.Equal(1f, r.Ring.Material.Cutoff);
    }

    [Fact]
    public void Without_a_progress_renderer_it_says_so_once_and_still_selects()
    {
        using var r = new Rig(withProgress: false);
        r.Host.Step();
        r.LookAt(r.A);
        r.Host.RunSeconds(3);
        Assert.Single(r.Host.Log.Lines, l => l.Message == OldStaredown.MissingProgressMessage);
        Assert.Contains("A activated", r.Events);
        Assert.DoesNotContain(r.Host.Log.Lines, l => l.Message.Contains("Exception in"));
    }
}
