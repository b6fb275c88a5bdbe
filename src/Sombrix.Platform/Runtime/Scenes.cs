using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Runtime;

/// <summary>
/// A scene in code: a named builder that creates its objects and sets their configuration.
/// Register it with <see cref="SceneManager.Register(SceneDefinition)"/>.
/// </summary>
public abstract class SceneDefinition
{
    /// <summary>The name scenes are loaded by.</summary>
    public abstract string Name { get; }

    /// <summary>Creates the scene's objects; new objects land in <paramref name="scene"/>.</summary>
    /// <remarks>Frame thread, inside a construction scope: the objects wake after it returns.</remarks>
    public abstract void Build(Scene scene, Engine engine);
}

/// <summary>One loaded scene: a name and its top-level objects.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(Engine engine, string name, int handle)
    {
        Engine = engine;
        Name = name;
        Handle = handle;
    }

    /// <summary>The engine the scene belongs to.</summary>
    public Engine Engine { get; }

    /// <summary>The name the scene was loaded by.</summary>
    public string Name { get; }

    /// <summary>Unique among the scenes of one engine.</summary>
    public int Handle { get; }

    /// <summary>True from the moment its objects exist until it has been unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The top-level objects, in their order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal List<SceneObject> RootList => _roots;

    /// <summary>Makes an empty object at the top of this scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var previous = Engine.Scenes.BuildTarget;
        Engine.Scenes.BuildTarget = this;
        try
        {
            return new SceneObject(Engine, name);
        }
        finally
        {
            Engine.Scenes.BuildTarget = previous;
        }
    }

    /// <summary>Adds every object of the scene that is active in the hierarchy, depth first.</summary>
    public void GetActiveObjects(List<SceneObject> results)
    {
        foreach (var root in _roots)
            CollectActive(root, results);
    }

    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
            _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj))
            return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    private static void CollectActive(SceneObject obj, List<SceneObject> results)
    {
        if (!obj.ActiveInHierarchy)
            return;
        results.Add(obj);
        foreach (var child in obj.Transform.ChildList)
            CollectActive(child.SceneObject, results);
    }
}

/// <summary>Something that finishes later on the frame loop; routines can wait for it.</summary>
public interface IAsyncOperation
{
    /// <summary>True once finished, successfully or not.</summary>
    /// <remarks>Changes only on the frame thread.</remarks>
    bool IsDone { get; }
}

/// <summary>A scene load or unload in progress; done on a later frame.</summary>
public sealed class SceneOperation : IAsyncOperation
{
    internal SceneOperation(string sceneName, bool isLoad)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
    }

    /// <summary>The name of the scene to load or unload.</summary>
    public string SceneName { get; }

    /// <summary>True for a load, false for an unload.</summary>
    public bool IsLoad { get; }

    /// <summary>The scene loaded or unloaded; null until done, and for a failed operation.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True once the operation has run (successfully or not).</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 while queued, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Set when the operation failed (unknown scene, scene not loaded).</summary>
    public string? Error { get; private set; }

    /// <summary>Raised on the frame thread when done, after the scene notifications.</summary>
    public event Action<SceneOperation>? Completed;

    internal Scene? Target { get; set; }

    internal void Finish(Scene? scene, string? error)
    {
        Scene = scene;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes of one engine: registered builders, loaded scenes, the active scene that receives new
/// objects, the scene of objects kept across scene changes, and lookups across all of them.
/// </summary>
/// <remarks>
/// Frame thread only. Loads and unloads are queued and done one per frame, at the start of a
/// frame after the one that asked: the scene's objects are built, wake and enable, then
/// <see cref="SceneLoaded"/> is raised; they start before their first update in that frame.
/// </remarks>
public sealed class SceneManager
{
    /// <summary>The name of the scene that holds objects kept across scene changes.</summary>
    public const string SurvivorSceneName = "KeptAcrossScenes";

    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly Queue<SceneOperation> _queue = new();
    private int _nextHandle = 1;
    private Scene? _fallback;
    private Scene? _survivors;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>Raised on the frame thread when a scene has been loaded and its objects enabled.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised on the frame thread when a scene has been unloaded and its objects destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the active scene changes (old, new).</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects without a parent go to.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Every loaded scene, in load order (including the scene of kept objects once it exists).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>True while loads or unloads wait for their frame.</summary>
    public bool HasPendingOperations => _queue.Count > 0;

    internal Scene? BuildTarget { get; set; }

    /// <summary>Registers (or replaces) the builder of a scene name.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    /// <summary>Registers a scene class under its name.</summary>
    public void Register(SceneDefinition definition) =>
        Register(definition.Name, scene => definition.Build(scene, _engine));

    /// <summary>True when a builder of this name is registered.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>The first loaded scene with this name, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var scene in _loaded)
        {
            if (scene.Name == name)
                return scene;
        }
        return null;
    }

    /// <summary>Queues an additive load of a registered scene; it completes on a later frame.</summary>
    public SceneOperation LoadAsync(string name)
    {
        _engine.ThrowIfNotFrameThread();
        var op = new SceneOperation(name, isLoad: true);
        _queue.Enqueue(op);
        return op;
    }

    /// <summary>Queues the unload of the first loaded scene of this name; it completes on a later frame.</summary>
    public SceneOperation UnloadAsync(string name)
    {
        _engine.ThrowIfNotFrameThread();
        var op = new SceneOperation(name, isLoad: false);
        _queue.Enqueue(op);
        return op;
    }

    /// <summary>Queues the unload of this very scene.</summary>
    public SceneOperation UnloadAsync(Scene scene)
    {
        var op = UnloadAsync(scene.Name);
        op.Target = scene;
        return op;
    }

    /// <summary>Loads a registered scene at once (start-up, tests), with the same notifications.</summary>
    public Scene LoadNow(string name)
    {
        _engine.ThrowIfNotFrameThread();
        var op = new SceneOperation(name, isLoad: true);
        Run(op);
        return op.Scene ?? throw new InvalidOperationException(op.Error);
    }

    /// <summary>Makes <paramref name="scene"/> the one new objects go to; false when it is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == _survivors)
            return false;
        if (scene == ActiveScene)
            return true;
        var old = ActiveScene;
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>
    /// Keeps an object (with the whole hierarchy it is the top of) across scene changes: it moves
    /// to the scene of kept objects, which is never unloaded.
    /// </summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.IsDestroyed)
            return;
        var survivors = SurvivorScene;
        if (root.HomeScene == survivors)
            return;
        root.HomeScene?.RemoveRoot(root);
        root.HomeScene = survivors;
        survivors.AddRoot(root);
    }

    /// <summary>The scene of objects kept across scene changes.</summary>
    public Scene SurvivorScene
    {
        get
        {
            if (_survivors == null)
            {
                _survivors = new Scene(_engine, SurvivorSceneName, _nextHandle++) { IsLoaded = true };
                _loaded.Add(_survivors);
            }
            return _survivors;
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> across loaded scenes (active objects unless asked otherwise), or null.</summary>
    /// <remarks>Walks every object: callers keep the result.</remarks>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in _loaded)
        {
            foreach (var root in scene.RootList)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> across loaded scenes.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return results;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> across loaded scenes to <paramref name="results"/>.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (var scene in _loaded)
        {
            foreach (var root in scene.RootList)
                root.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in _loaded)
        {
            foreach (var root in scene.RootList)
            {
                var found = FindTagged(root, tag);
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        var all = new List<SceneObject>();
        foreach (var scene in _loaded)
        {
            all.Clear();
            scene.GetActiveObjects(all);
            foreach (var obj in all)
            {
                if (obj.CompareTag(tag))
                    results.Add(obj);
            }
        }
        return results;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        var all = new List<SceneObject>();
        foreach (var scene in _loaded)
        {
            all.Clear();
            scene.GetActiveObjects(all);
            foreach (var obj in all)
            {
                if (obj.Name == name)
                    return obj;
            }
        }
        return null;
    }

    /// <summary>Every object of the named scenes that is active in the hierarchy.</summary>
    public List<SceneObject> GetActiveObjects(string sceneName)
    {
        var results = new List<SceneObject>();
        foreach (var scene in _loaded)
        {
            if (scene.Name == sceneName)
                scene.GetActiveObjects(results);
        }
        return results;
    }

    internal Scene SceneForNewObject()
    {
        if (BuildTarget != null)
            return BuildTarget;
        if (ActiveScene != null && ActiveScene.IsLoaded)
            return ActiveScene;
        // Objects made before any scene is loaded get a scene of their own.
        _fallback ??= NewLoadedScene("Untitled");
        if (ActiveScene == null)
            SetActiveScene(_fallback);
        return _fallback;
    }

    /// <summary>Runs the next queued operation; called once per frame by the engine.</summary>
    internal void ProcessQueue()
    {
        if (_queue.Count > 0)
            Run(_queue.Dequeue());
    }

    internal void DestroyAll()
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            var scene = _loaded[i];
            foreach (var root in scene.RootObjects.ToArray())
                _engine.DestroyNow(root);
            scene.IsLoaded = false;
        }
        _loaded.Clear();
        ActiveScene = null;
    }

    private Scene NewLoadedScene(string name)
    {
        var scene = new Scene(_engine, name, _nextHandle++) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }

    private void Run(SceneOperation op)
    {
        if (op.IsLoad)
            RunLoad(op);
        else
            RunUnload(op);
    }

    private void RunLoad(SceneOperation op)
    {
        if (!_builders.TryGetValue(op.SceneName, out var build))
        {
            var error = $"Scene '{op.SceneName}' cannot be loaded: no scene of that name is registered.";
            Log.Error(error);
            op.Finish(null, error);
            return;
        }
        var scene = NewLoadedScene(op.SceneName);
        if (ActiveScene == null || ActiveScene == _fallback && _fallback.RootObjects.Count == 0)
            SetActiveScene(scene);
        var previousTarget = BuildTarget;
        BuildTarget = scene;
        try
        {
            using (_engine.BeginConstruction())
                build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{op.SceneName}' failed while building: {e.Message}");
            Log.Debug(e.ToString());
        }
        finally
        {
            BuildTarget = previousTarget;
        }
        Notify(SceneLoaded, scene);
        op.Finish(scene, null);
    }

    private void RunUnload(SceneOperation op)
    {
        var scene = op.Target ?? GetSceneByName(op.SceneName);
        if (scene == null || !scene.IsLoaded || scene == _survivors)
        {
            var error = $"Scene '{op.SceneName}' cannot be unloaded: it is not loaded.";
            Log.Warning(error);
            op.Finish(null, error);
            return;
        }
        foreach (var root in scene.RootObjects.ToArray())
            _engine.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = null;
            foreach (var other in _loaded)
            {
                if (other != _survivors)
                {
                    SetActiveScene(other);
                    break;
                }
            }
        }
        if (_fallback == scene)
            _fallback = null;
        Notify(SceneUnloaded, scene);
        op.Finish(scene, null);
    }

    private static void Notify(Action<Scene>? handlers, Scene scene)
    {
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)handler)(scene);
            }
            catch (Exception e)
            {
                Log.Error($"Scene notification for '{scene.Name}' failed: {e.Message}");
                Log.Debug(e.ToString());
            }
        }
    }

    private static SceneObject? FindTagged(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy)
            return null;
        if (obj.CompareTag(tag))
            return obj;
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindTagged(child.SceneObject, tag);
            if (found != null)
                return found;
        }
        return null;
    }
}
