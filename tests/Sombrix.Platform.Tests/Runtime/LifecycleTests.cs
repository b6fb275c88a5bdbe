/*
 * Pins down the order in which the engine calls component stages, across creation, disabling,
 * destruction, templates, scene unloading and fixed steps. Recorder components share a journal
 * list, a headless host is stepped frame by frame, and the list is compared with the expected
 * sequence. Journals are often cleared after a settling frame, so that they hold just what the
 * step under test caused. The fixed-step tests tick a bare engine instead, choosing each frame's
 * length themselves.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;

namespace Sombrix.Platform.Tests.Runtime;

/// <summary>Writes every lifecycle call into a shared journal, as "name.Stage".</summary>
internal class Recorder : Component
{
    /// <summary>
    /// May stay null: a recorder without a journal still runs its hooks but notes nothing.
    /// </summary>
    public List<string>? Journal { get; set; }

    public string Label { get; set; } = "";

    public Action<Recorder>? OnUpdate { get; set; }

    public Action<Recorder>? OnStart { get; set; }

    /// <summary>
    /// Awake runs as part of adding a component to an active object, so this hook has to be set in
    /// the AddComponent callback or inside a template build; set later, it would miss the call.
    /// </summary>
    public Action<Recorder>? OnAwake { get; set; }

    private void Note(string stage) => Journal?.Add(Label + "." + stage);

    protected override void Awake()
    {
        Note("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start()
    {
        Note("Start");
        OnStart?.Invoke(this);
    }

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Sets journal and label in the AddComponent callback, which runs before the component wakes;
    /// set on the returned component, they would come too late to record Awake and OnEnable.
    /// </summary>
    private static Recorder Add(SceneObject obj, List<string> journal, string label) =>
        obj.AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            r.Label = label;
        });

    [Fact]
    public void A_component_wakes_at_once_starts_before_its_first_update_and_then_runs_every_stage_in_order()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Add(host.Engine.CreateObject("a"), journal, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        // Start shows up once although two frames run; the default frame length gives one
        // FixedUpdate per frame here.
        host.RunFrames(2);

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"],
            journal);
    }

    [Fact]
    public void An_object_created_during_an_update_starts_before_its_first_update_and_updates_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var spawned = false;
        var spawner = Add(host.Engine.CreateObject("spawner"), journal, "s");
        // Gets the spawner's Start out of the way before the hook is set and the journal cleared.
        host.Step();
        spawner.OnUpdate = s =>
        {
            if (spawned)
                return;
            spawned = true;
            Add(s.CreateObject("child"), journal, "c");
        };
        journal.Clear();
        host.Step();
        host.Step();

        // The child joins the LateUpdate of the frame it was made in, but the update pass already
        // in progress leaves it out; FixedUpdate and Update reach it from the next frame.
        Assert.Equal(
            [
                "s.FixedUpdate", "s.Update", "c.Awake", "c.OnEnable", "c.Start", "s.LateUpdate", "c.LateUpdate",
                "s.FixedUpdate", "c.FixedUpdate", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate",
            ],
            journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_object_and_everything_below_it()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = host.Engine.CreateObject("parent");
        var child = parent.CreateChild("child");
        Add(parent, journal, "p");
        Add(child, journal, "c");
        var killer = Add(host.Engine.CreateObject("killer"), journal, "k");
        host.Step();
        killer.OnUpdate = k => k.Destroy(parent);
        journal.Clear();

        host.Step();

        // Parent and child still get LateUpdate in the frame that destroys them. Their components
        // are then disabled child first but destroyed parent first.
        Assert.Equal(
            [
                "p.FixedUpdate", "c.FixedUpdate", "k.FixedUpdate", "p.Update", "c.Update", "k.Update",
                "p.LateUpdate", "c.LateUpdate", "k.LateUpdate", "c.OnDisable", "p.OnDisable", "p.OnDestroy", "c.OnDestroy",
            ],
            journal);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Engine.Scenes.Find("parent"));
        journal.Clear();
        // The killer's hook is still set and asks again to destroy the parent; the repeated
        // request must bring no further calls.
        host.Step();
        Assert.DoesNotContain(journal, e => e.StartsWith("p.", StringComparison.Ordinal) || e.StartsWith("c.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_disabled_during_an_update_misses_that_update_and_a_re_enabled_one_does_not_start_again()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var first = Add(host.Engine.CreateObject("first"), journal, "a");
        var second = Add(host.Engine.CreateObject("second"), journal, "b");
        host.Step();
        // The first component was added first and updates first, so it switches off the second
        // before its turn; in reverse order b.Update would already have run.
        first.OnUpdate = _ => second.Enabled = false;
        journal.Clear();
        host.Step();
        Assert.Equal(["a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.OnDisable", "a.LateUpdate"], journal);

        // Without this the first component would disable the second again in the next update.
        first.OnUpdate = null;
        journal.Clear();
        second.Enabled = true;
        host.Step();
        Assert.Equal(["b.OnEnable", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_childrens_components_and_waking_waits_for_the_first_activation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = host.Engine.CreateObject("parent");
        var child = parent.CreateChild("child");
        Add(child, journal, "c");
        host.Step();
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        // A component added below an inactive parent sleeps until the parent wakes.
        var late = child.CreateChild("late");
        Add(late, journal, "l");
        host.Step();
        Assert.Equal(["c.OnDisable"], journal);

        parent.SetActive(true);
        host.Step();
        // c had already woken and started, so it gets just OnEnable, while l goes through Awake,
        // OnEnable and Start for the first time.
        Assert.Equal(["c.OnDisable", "c.OnEnable", "l.Awake", "l.OnEnable", "l.Start", "c.FixedUpdate", "l.FixedUpdate", "c.Update", "l.Update", "c.LateUpdate", "l.LateUpdate"], journal);
    }

    [Fact]
    public void Templates_configure_their_components_before_they_wake_and_land_at_the_given_pose()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var template = new Template("Sublim", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.Label = "configured";
            // Set after AddComponent has returned, this hook still fires, because a template holds
            // back waking until its build is done; by then the copy also hangs below its parent.
            r.OnAwake = self => seen.Add(self.Label + " under " + (self.Transform.Parent?.SceneObject.Name ?? "-"));
            root.CreateChild("Text").AddComponent<Recorder>().Label = "child";
        });
        var anchor = host.Engine.CreateObject("camera");
        anchor.Transform.Position = new System.Numerics.Vector3(10, 0, 0);

        var copy = host.Engine.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, anchor.Transform);

        Assert.Equal(["configured under camera"], seen);
        Assert.Equal("Sublim", copy.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        // The pose passed in is in world space: with the anchor unrotated at x = 10, x = 1 in the
        // world is 1 - 10 = -9 locally.
        Assert.Equal(new System.Numerics.Vector3(-9, 2, 3), copy.Transform.LocalPosition);
        Assert.NotNull(copy.Transform.Find("Text")?.SceneObject.GetComponent<Recorder>());
        var second = host.Engine.Instantiate(template);
        Assert.NotSame(copy, second);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var bad = Add(host.Engine.CreateObject("bad"), journal, "bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(host.Engine.CreateObject("good"), journal, "good");

        host.Step();

        Assert.Contains("good.Update", journal);
        Assert.Contains("good.LateUpdate", journal);
        Assert.True(host.Log.Contains("InvalidOperationException in Recorder.Update on 'bad': boom"));
    }

    [Fact]
    public void Engine_calls_from_another_thread_are_refused()
    {
        using var host = new HeadlessHost();
        Exception? error = null;
        // The exception is caught on the worker itself; left unhandled there, it would end the
        // test process instead of reaching the assertion.
        var worker = new Thread(() => error = Record.Exception(() => host.Engine.CreateObject("x")));
        worker.Start();
        // The time limit turns a call that hangs into a failure, and a finished join makes the
        // worker's write to error visible here.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(error);
    }
}

public class FixedStepTests
{
    private sealed class Counter : Component
    {
        public int Steps { get; private set; }

        public float LastDelta { get; private set; }

        protected override void FixedUpdate()
        {
            Steps++;
            // Read inside FixedUpdate, DeltaTime gives the length of the fixed step, not of the
            // frame: the theory expects 0.02 even with frames of 0.05 s.
            LastDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Total time divided by 0.02 gives the count: 10 frames of 0.05 s make 0.5 s and 25 steps. One
    /// such frame holds two and a half steps, so the remainder has to be carried from frame to
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0.02, 10, 10)]
    [InlineData(0.05, 10, 25)]
    [InlineData(0.01, 10, 5)]
    public void Fixed_steps_of_0_02_s_follow_the_clock(double frame, int frames, int expectedSteps)
    {
        var engine = new Engine(new EngineOptions { Preferences = Sombrix.Platform.Preferences.PreferenceStore.InMemory() });
        var counter = engine.CreateObject("c").AddComponent<Counter>();
        for (var i = 0; i < frames; i++)
            engine.Tick(frame);
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(0.02f, counter.LastDelta);
    }

    [Fact]
    public void A_stalled_frame_catches_up_only_to_the_cap()
    {
        var engine = new Engine(new EngineOptions { Preferences = Sombrix.Platform.Preferences.PreferenceStore.InMemory() });
        var counter = engine.CreateObject("c").AddComponent<Counter>();
        engine.Tick(5.0);
        // The frame counts as a third of a second: 16 steps, and 0.013 s carried to the next frame.
        Assert.Equal(16, counter.Steps);
        Assert.Equal(1f / 3f, engine.Time.DeltaTime, 5);
        Assert.Equal(5f, engine.Time.UnscaledDeltaTime);
        engine.Tick(0.02);
        // 0.0133 s carried plus 0.02 s makes 0.0333 s, enough for one more step but not two.
        Assert.Equal(17, counter.Steps);
    }
}

public class AwkwardLifecycleTests
{
    private static Recorder Add(SceneObject obj, List<string> journal, string label, Action<Recorder>? configure = null) =>
        obj.AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            r.Label = label;
            // Runs last in the callback but still before waking, so a test can set hooks or
            // disable the component in time.
            configure?.Invoke(r);
        });

    [Fact]
    public void A_template_built_from_awake_does_not_keep_the_rest_of_the_outer_build_asleep()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var inner = new Template("inner", root => Add(root, journal, "inner"));
        var outer = new Template("outer", root =>
        {
            // The inner template is built while the outer copy is being woken, so its calls fall
            // between first.Awake and first.OnEnable, and second must still wake after them.
            Add(root, journal, "first", r => r.OnAwake = self => self.Instantiate(inner));
            Add(root.CreateChild("second"), journal, "second");
        });

        host.Engine.Instantiate(outer);

        Assert.Equal(["first.Awake", "inner.Awake", "inner.OnEnable", "first.OnEnable", "second.Awake", "second.OnEnable"], journal);
    }

    [Fact]
    public void A_component_disabled_before_it_wakes_wakes_but_starts_only_once_enabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = Add(host.Engine.CreateObject("o"), journal, "r", c => c.Enabled = false);
        host.RunFrames(2);
        // Waking does not depend on Enabled, but OnEnable, Start and the updates do.
        Assert.Equal(["r.Awake"], journal);
        r.Enabled = true;
        host.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], journal);
    }

    [Fact]
    public void Destroying_in_start_and_deactivating_another_in_start_are_honoured_at_once_or_at_the_frame_end()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var victim = Add(host.Engine.CreateObject("victim"), journal, "v");
        Add(host.Engine.CreateObject("a"), journal, "a", r => r.OnStart = self =>
        {
            victim.SceneObject.SetActive(false);
            self.Destroy(self.SceneObject);
        });
        journal.Clear();
        host.Step();
        // Deactivating works at once: v has started but gets no FixedUpdate. The destroyed object
        // lasts until the frame's end and so runs its remaining stages.
        Assert.Equal(["v.Start", "a.Start", "v.OnDisable", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.False(victim.IsActiveAndEnabled);
    }

    [Fact]
    public void Unloading_a_scene_skips_objects_already_destroyed_and_keeps_what_moved_to_another_scene()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Setup = e =>
            {
                e.Scenes.Register("base", s => s.CreateObject("rig"));
                e.Scenes.Register("session", s =>
                {
                    Add(s.CreateObject("doomed"), journal, "d");
                    Add(s.CreateObject("stays"), journal, "s");
                });
            },
        });
        var scenes = host.Engine.Scenes;
        scenes.LoadNow("base");
        scenes.LoadNow("session");
        host.Step();
        var doomed = scenes.Find("doomed")!;
        host.Engine.Destroy(doomed);
        // Destruction takes effect at the end of a frame, so this step makes sure doomed is gone
        // before the unload.
        host.Step();
        // Taking a parent from another scene moves the object into that scene, which is why the
        // unload passes it by.
        scenes.Find("stays")!.Transform.SetParent(scenes.Find("rig")!.Transform);
        journal.Clear();

        scenes.UnloadAsync("session");
        host.Step();

        Assert.DoesNotContain(journal, e => e.StartsWith("d.", StringComparison.Ordinal));
        Assert.DoesNotContain("s.OnDestroy", journal);
        Assert.Equal("base", scenes.Find("stays")!.Scene!.Name);
        Assert.Null(scenes.GetSceneByName("session"));
    }
}
