using System.Numerics;
using System.Reflection;
using Sombrix.Platform.Analytics;
using Sombrix.Platform.Android;
using Sombrix.Platform.Audio;
using Sombrix.Platform.GoogleVr;
using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Preferences;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Tasks;
using Sombrix.Platform.Tweens;
using Sombrix.Platform.Web;
using Sombrix.Platform.Xr;

namespace Sombrix.Platform.Runtime;

/// <summary>What an engine is made with; every service left out gets its desktop default.</summary>
public sealed class EngineOptions
{
    /// <summary>The program's product name; also names its folders by default.</summary>
    public string ProductName { get; init; } = "Sombrix";

    /// <summary>The program's version text.</summary>
    public string Version { get; init; } = "1.0";

    /// <summary>The program's folders; by default those of <see cref="ProductName"/> on this machine.</summary>
    public AppFolders? Folders { get; init; }

    /// <summary>Seed of <see cref="Engine.Random"/>; random when left out.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>The audio device; silent (and keeping time) when left out.</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>Where input comes from; no devices when left out.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>The XR layer; the desktop one (no headset) when left out.</summary>
    public IXrLayer? Xr { get; init; }

    /// <summary>The Google VR SDK; the desktop one (no controllers) when left out.</summary>
    public IGoogleVrSdk? GoogleVr { get; init; }

    /// <summary>Android services; answered as a desktop does when left out.</summary>
    public IAndroidServices? Android { get; init; }

    /// <summary>Usage analytics; events go to the log when left out.</summary>
    public IAnalytics? Analytics { get; init; }

    /// <summary>The preference store; by default the JSON file in the program's config folder.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>What fetches web requests; files and HTTP(S) when left out.</summary>
    public IWebRequestHandler? WebHandler { get; init; }

    /// <summary>The display; a fixed 1280 × 720 at 60 Hz when left out.</summary>
    public IDisplay? Display { get; init; }

    /// <summary>The platform reported to components; this machine's when left out.</summary>
    public RuntimePlatform? Platform { get; init; }
}

/// <summary>
/// One engine per host: scenes and their objects, the frame loop with its stages, time,
/// routines, tweens, input and the platform services. A host calls <see cref="Tick"/> once per
/// frame with the frame's duration.
/// </summary>
/// <remarks>
/// The thread that ticks the engine is its frame thread; every engine call must come from it
/// (background tasks hop there through <see cref="Dispatcher"/> or <see cref="Tasks"/>).
/// Frame order: time → XR layer → input → dispatched actions → one scene operation → fixed
/// steps (starts, FixedUpdate, fixed-step routines) → starts → Update → routines → tweens →
/// starts → LateUpdate → destroys → render → end-of-frame routines → destroys → audio.
/// </remarks>
public sealed partial class Engine
{
    [ThreadStatic]
    private static Engine? t_current;

    private readonly PhaseList _fixed = new(PhaseList.Fixed);
    private readonly PhaseList _update = new(PhaseList.Update);
    private readonly PhaseList _late = new(PhaseList.Late);
    private readonly List<Component> _startQueue = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<SceneObject> _destroyScratch = [];
    private readonly Dictionary<Type, int> _phaseMasks = [];
    private readonly List<SceneObject> _constructedObjects = [];
    private readonly List<Component> _constructedComponents = [];
    private readonly FrameLoopSynchronizationContext _context;
    private readonly AppFolders _folders;
    private IAudioOutput _audio;
    private PreferenceStore? _preferences;
    private int _frameThreadId;
    private int _constructionDepth;
    private bool _inTick;

    /// <summary>Makes an engine; the calling thread is its frame thread until the first tick.</summary>
    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _frameThreadId = Environment.CurrentManagedThreadId;
        _folders = options.Folders ?? AppFolders.ForProgram(options.ProductName);
        Time = new EngineTime();
        Random = options.RandomSeed is { } seed ? new RandomSource(seed) : new RandomSource();
        Dispatcher = new FrameDispatcher(this);
        _context = new FrameLoopSynchronizationContext(Dispatcher);
        Tasks = new BackgroundTasks(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenManager(this);
        Xr = options.Xr ?? new DesktopXrLayer();
        Input = new InputManager(this, options.InputSource ?? new NoInputSource());
        _audio = options.Audio ?? new SilentAudioOutput();
        GoogleVr = options.GoogleVr ?? new DesktopGoogleVrSdk(Dispatcher);
        Android = options.Android ?? new DesktopAndroidServices(_folders.HomeFolder, "org.sombrix." + options.ProductName.ToLowerInvariant(), Dispatcher);
        Analytics = options.Analytics ?? new LogAnalytics();
        _preferences = options.Preferences;
        Web = new WebRequests(Dispatcher, options.WebHandler);
        Display = options.Display ?? new FixedDisplay();
        Application = new AppInfo(options.ProductName, options.Version, options.Platform ?? AppInfo.CurrentPlatform, _folders.DataFolder);
    }

    /// <summary>The engine whose frame is running on this thread, if any.</summary>
    public static Engine? Current => t_current;

    /// <summary>The frame clock and time settings.</summary>
    public EngineTime Time { get; }

    /// <summary>The one random source (seeded by the options).</summary>
    public RandomSource Random { get; }

    /// <summary>Scene builders, loaded scenes and lookups.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The running routines.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>The tween facility.</summary>
    public TweenManager Tweens { get; }

    /// <summary>Ray casts against the colliders of the loaded scenes.</summary>
    public PhysicsWorld Physics { get; } = new();

    /// <summary>This frame's input answers.</summary>
    public InputManager Input { get; }

    /// <summary>Runs actions on the frame thread.</summary>
    public FrameDispatcher Dispatcher { get; }

    /// <summary>Background tasks that move between worker threads and the frame loop.</summary>
    public BackgroundTasks Tasks { get; }

    /// <summary>File and HTTP(S) requests that complete on the frame loop.</summary>
    public WebRequests Web { get; }

    /// <summary>Product, version, platform, data folder and the quit request.</summary>
    public AppInfo Application { get; }

    /// <summary>The program's data, config and home folders.</summary>
    public AppFolders Folders => _folders;

    /// <summary>The audio device of the host (silent when there is none).</summary>
    public IAudioOutput Audio
    {
        get => _audio;
        set => _audio = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where input comes from; the window host plugs its devices in here.</summary>
    public IInputSource InputSource
    {
        get => Input.Source;
        set => Input.Source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The XR layer (a window host may plug a real one in).</summary>
    public IXrLayer Xr { get; set; }

    /// <summary>The Google VR SDK stand-in.</summary>
    public IGoogleVrSdk GoogleVr { get; set; }

    /// <summary>Android services (permissions, external storage, package name).</summary>
    public IAndroidServices Android { get; set; }

    /// <summary>Usage analytics.</summary>
    public IAnalytics Analytics { get; set; }

    /// <summary>The display the host draws on.</summary>
    public IDisplay Display { get; set; }

    /// <summary>The stored preferences; opened from the program's config folder on first use.</summary>
    public PreferenceStore Preferences
    {
        get => _preferences ??= PreferenceStore.Open(_folders.PreferencesFile);
        set => _preferences = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The render phase; null draws nothing (headless).</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Which frames the window host must draw (every frame unless the program says otherwise).</summary>
    public Rendering.FrameDemand Frames { get; } = new();

    /// <summary>True on the thread that ticks the engine.</summary>
    public bool IsFrameThread => Environment.CurrentManagedThreadId == _frameThreadId;

    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public bool IsTicking => _inTick;

    /// <summary>Components whose per-frame updates run (started, enabled, active).</summary>
    public int UpdatingComponentCount => _update.Count;

    internal bool IsConstructing => _constructionDepth > 0;

    internal FrameLoopSynchronizationContext FrameContext => _context;

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> (the host's measured or fixed frame
    /// duration). See the class remarks for the order of its stages.
    /// </summary>
    /// <remarks>Frame thread. Not re-entrant.</remarks>
    public void Tick(double deltaSeconds)
    {
        RunFrame(deltaSeconds, draw: true);
        RunFramesAheadIfAsked();
    }

    private void RunFrame(double deltaSeconds, bool draw)
    {
        if (_inTick)
            throw new InvalidOperationException("Tick is already running.");
        _inTick = true;
        _frameThreadId = Environment.CurrentManagedThreadId;
        var previousEngine = t_current;
        var previousContext = SynchronizationContext.Current;
        t_current = this;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            Time.BeginFrame(TakeFrameDuration(deltaSeconds));
            try
            {
                Xr.BeginFrame();
            }
            catch (Exception e)
            {
                ReportHost("the XR layer", e);
            }
            if (draw)
                Input.BeginFrame();
            Dispatcher.RunQueued();
            Scenes.ProcessQueue();

            var steps = Time.TakeFixedSteps();
            for (var i = 0; i < steps; i++)
            {
                Time.EnterFixedStep();
                try
                {
                    StablePoint(_fixed);
                    RunPhase<FixedStage>(_fixed);
                    Routines.Run(ResumePoint.AfterFixedUpdate);
                }
                finally
                {
                    Time.ExitFixedStep();
                }
            }

            StablePoint(_update);
            RunPhase<UpdateStage>(_update);
            Routines.Run(ResumePoint.AfterUpdate);
            Tweens.Update();

            StablePoint(_late);
            RunPhase<LateStage>(_late);
            FlushDestroys();

            try
            {
                if (draw)
                    Renderer?.Render(this);
            }
            catch (Exception e)
            {
                ReportHost("the renderer", e);
            }
            Routines.Run(ResumePoint.EndOfFrame);
            FlushDestroys();
            _audio.Update(Time.UnscaledDeltaTime);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            t_current = previousEngine;
            _inTick = false;
        }
    }

    /// <summary>Destroys every object of every scene (their OnDisable and OnDestroy run), stops routines and tweens, and closes the web client.</summary>
    /// <remarks>Frame thread; hosts call it when the program ends.</remarks>
    public void Shutdown()
    {
        ThrowIfNotFrameThread();
        Scenes.DestroyAll();
        Routines.StopAll();
        Tweens.CancelAll();
        _destroyQueue.Clear();
        Web.Dispose();
    }

    /// <summary>Makes an empty active object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>
    /// Builds a copy of <paramref name="template"/> at the pose its builder gives. The copy goes
    /// into the active scene, or under <paramref name="parent"/>.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        using (BeginConstruction())
        {
            var root = new SceneObject(this, template.Name, parent);
            template.Build(root);
            return root;
        }
    }

    /// <summary>Builds a copy of <paramref name="template"/> at a world position and rotation.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        using (BeginConstruction())
        {
            var root = new SceneObject(this, template.Name, parent);
            template.Build(root);
            root.Transform.SetPositionAndRotation(position, rotation);
            return root;
        }
    }

    /// <summary>
    /// Opens a construction scope: objects and components made inside it wake (Awake, OnEnable)
    /// only when the outermost scope is disposed, so builders can configure them first.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        ThrowIfNotFrameThread();
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    /// <summary>Destroys an object and everything below it at the end of the frame.</summary>
    public void Destroy(SceneObject? target)
    {
        if (target == null || target.IsDestroyRequested)
            return;
        ThrowIfNotFrameThread();
        target.IsDestroyRequested = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? target)
    {
        if (target == null || target.IsDestroyed)
            return;
        ThrowIfNotFrameThread();
        _destroyQueue.Add(target);
    }

    /// <summary>Destroys at once (scene unloads, clean-up): OnDisable, then OnDestroy of every woken component.</summary>
    public void DestroyNow(SceneObject? target)
    {
        if (target == null || target.IsDestroyed)
            return;
        ThrowIfNotFrameThread();
        target.IsDestroyRequested = true;
        target.BeginTearDown();
        target.RefreshActiveInHierarchy();
        _destroyScratch.Clear();
        Collect(target, _destroyScratch);
        var objects = _destroyScratch.ToArray();
        foreach (var obj in objects)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
                DestroyComponentState(components[i]);
        }
        var scene = target.Scene;
        target.Transform.DetachForDestroy();
        if (target.HomeScene != null)
            target.HomeScene.RemoveRoot(target);
        else
            scene?.RemoveRoot(target);
        foreach (var obj in objects)
        {
            obj.MarkDestroyed();
            obj.HomeScene = null;
            Routines.StopOwnedBy(obj);
            Tweens.CancelLinkedTo(obj);
        }
    }

    /// <summary>Throws when called from another thread than the frame thread.</summary>
    public void ThrowIfNotFrameThread()
    {
        if (!IsFrameThread)
            throw new InvalidOperationException("Engine objects may only be used on the frame thread; hop there with Dispatcher or Tasks.SwitchToFrameLoop.");
    }

    internal void EndConstruction()
    {
        if (_constructionDepth == 0)
            return;
        if (--_constructionDepth > 0)
            return;
        // Wake in creation order. Waking may build more (a template made in Awake), which opens
        // and closes a scope of its own, so work on copies.
        var objects = _constructedObjects.ToArray();
        var components = _constructedComponents.ToArray();
        _constructedObjects.Clear();
        _constructedComponents.Clear();
        foreach (var obj in objects)
            obj.Constructing = false;
        foreach (var c in components)
        {
            if (!c.IsDestroyed && !c.SceneObject.IsDestroyed)
                RefreshComponent(c);
        }
    }

    internal void TrackConstructed(SceneObject obj) => _constructedObjects.Add(obj);

    internal void OnComponentAdded(Component c)
    {
        if (_constructionDepth > 0 || c.SceneObject.Constructing)
        {
            _constructedComponents.Add(c);
            return;
        }
        RefreshComponent(c);
    }

    /// <summary>Brings a component's lifecycle in line with its object's state and its enabled flag.</summary>
    internal void RefreshComponent(Component c)
    {
        var obj = c.SceneObject;
        if (c.IsDestroyed || obj.Constructing)
            return;
        var active = obj.ActiveInHierarchy;
        if (active && !c.IsAwake)
        {
            c.IsAwake = true;
            Call(c, c.InvokeAwake, "Awake");
            if (c.IsDestroyed)
                return;
            active = obj.ActiveInHierarchy;
        }
        var live = active && c.Enabled;
        if (live == c.IsLive)
            return;
        c.IsLive = live;
        if (live)
        {
            Call(c, c.InvokeOnEnable, "OnEnable");
            if (!c.IsLive)
                return;
            if (c.IsStarted)
                Join(c);
            else if (!c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else
        {
            _fixed.Remove(c);
            _update.Remove(c);
            _late.Remove(c);
            Call(c, c.InvokeOnDisable, "OnDisable");
        }
    }

    private void StablePoint(PhaseList list)
    {
        // Starts may add components that start too: the loop runs until the queue is empty.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.IsStarted || !c.IsLive)
                continue;
            c.IsStarted = true;
            Call(c, c.InvokeStart, "Start");
            if (c.IsLive)
                Join(c);
        }
        _startQueue.Clear();
        list.Apply();
    }

    private void Join(Component c)
    {
        var mask = PhaseMask(c.GetType());
        if ((mask & 1) != 0)
            _fixed.Add(c);
        if ((mask & 2) != 0)
            _update.Add(c);
        if ((mask & 4) != 0)
            _late.Add(c);
    }

    // One loop serves the three stages; the struct parameter picks the call without a delegate.
    private static void RunPhase<TStage>(PhaseList list)
        where TStage : struct, IStage
    {
        var items = list.Items;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = items[i];
            if (c == null)
                continue;
            try
            {
                TStage.Invoke(c);
            }
            catch (Exception e)
            {
                Report(c, TStage.Name, e);
            }
        }
    }

    private interface IStage
    {
        static abstract string Name { get; }

        static abstract void Invoke(Component c);
    }

    private struct FixedStage : IStage
    {
        public static string Name => "FixedUpdate";

        public static void Invoke(Component c) => c.InvokeFixedUpdate();
    }

    private struct UpdateStage : IStage
    {
        public static string Name => "Update";

        public static void Invoke(Component c) => c.InvokeUpdate();
    }

    private struct LateStage : IStage
    {
        public static string Name => "LateUpdate";

        public static void Invoke(Component c) => c.InvokeLateUpdate();
    }

    private void FlushDestroys()
    {
        // Destroys asked for by OnDestroy handlers are done in the same flush.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject obj:
                    DestroyNow(obj);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }
        _destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        DestroyComponentState(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void DestroyComponentState(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c.IsLive)
        {
            c.IsLive = false;
            _fixed.Remove(c);
            _update.Remove(c);
            _late.Remove(c);
            Call(c, c.InvokeOnDisable, "OnDisable");
        }
        c.IsDestroyed = true;
        Routines.StopOwnedBy(c);
        if (c.IsAwake)
            Call(c, c.InvokeOnDestroy, "OnDestroy");
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList)
            Collect(child.SceneObject, into);
    }

    private int PhaseMask(Type type)
    {
        if (_phaseMasks.TryGetValue(type, out var mask))
            return mask;
        mask = (Overrides(type, "FixedUpdate") ? 1 : 0) | (Overrides(type, "Update") ? 2 : 0) | (Overrides(type, "LateUpdate") ? 4 : 0);
        _phaseMasks[type] = mask;
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    private static void Call(Component c, Action stage, string name)
    {
        try
        {
            stage();
        }
        catch (Exception e)
        {
            Report(c, name, e);
        }
    }

    private static void Report(Component c, string stage, Exception e)
    {
        Log.Error($"{e.GetType().Name} in {c.GetType().Name}.{stage} on '{c.SceneObject.Name}': {e.Message}");
        Log.Debug(e.ToString());
    }

    private static void ReportHost(string what, Exception e)
    {
        Log.Error($"{e.GetType().Name} in {what}: {e.Message}");
        Log.Debug(e.ToString());
    }
}
