/*
 * Checks ray casts against colliders in a headless engine, and the evaluation of keyframe curves.
 * The ray test changes layer and active state step by step in one scene, so later assertions build
 * on the changes before them.
 */
using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;

namespace Sombrix.Platform.Tests.Runtime;

public class PhysicsAndCurveTests
{
    [Fact]
    public void Rays_hit_the_nearest_enabled_collider_on_the_asked_layers_through_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var far = engine.CreateObject("far");
        far.Transform.Position = new Vector3(0, 0, 10);
        far.AddComponent<SphereCollider>().Radius = 1f;
        var panel = engine.CreateObject("panel");
        panel.Transform.Position = new Vector3(0, 0, 5);
        panel.Transform.Rotation = Maths.Euler(0, 45, 0);
        panel.Transform.LocalScale = new Vector3(4, 4, 0.1f);
        panel.AddComponent<BoxCollider>();
        // The direction has length 2, yet distances come out in world units: the sphere is hit at
        // 10 - 1 = 9, not 4.5.
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2));

        Assert.True(engine.Physics.Raycast(ray, out var hit, 100f));
        Assert.Equal("panel", hit.SceneObject.Name);
        Assert.InRange(hit.Distance, 4.9f, 5f);
        // The turn of 45 degrees shows in the normal; the uneven scale must not skew it.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(new Vector3(-1, 0, -1))) > 0.999f, hit.Normal.ToString());

        panel.Layer = Layers.UI;
        Assert.True(engine.Physics.Raycast(ray, out hit, 100f, LayerMask.Everything.Without(Layers.UI)));
        Assert.Equal("far", hit.SceneObject.Name);
        Assert.Equal(9f, hit.Distance, 4);
        // A limit of 8 stops short of the sphere's surface at 9.
        Assert.False(engine.Physics.Raycast(ray, out _, 8f, LayerMask.Everything.Without(Layers.UI)));

        far.SetActive(false);
        Assert.Equal(["panel"], engine.Physics.RaycastAll(ray, 100f, LayerMask.Everything).Select(h => h.SceneObject.Name));
        Assert.False(engine.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _, 100f, LayerMask.Everything));
    }

    [Fact]
    public void A_curve_passes_through_its_keys_and_is_flat_beyond_them()
    {
        var grow = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 0.5f), new Keyframe(1, 0));
        Assert.Equal(0f, grow.Evaluate(0));
        Assert.Equal(0.5f, grow.Evaluate(0.5f));
        Assert.Equal(0f, grow.Evaluate(1));
        Assert.Equal(0f, grow.Evaluate(-3));
        // The bounds allow a rounded path but no overshoot above the peak of 0.5.
        Assert.InRange(grow.Evaluate(0.25f), 0.2f, 0.5f);
        Assert.Equal(grow.Evaluate(0.25f), grow.Evaluate(0.75f), 4);
        // Arguments run start time, start value, end time, end value: a quarter of the way from 0
        // to 2 gives 0.25.
        Assert.Equal(0.25f, Curve.Linear(0, 0, 2, 1).Evaluate(0.5f), 5);
        Assert.Equal(0.5f, Curve.EaseInOut(0, 0, 1, 1).Evaluate(0.5f), 5);
        Assert.Equal(0f, new Curve().Evaluate(3));
    }
}
