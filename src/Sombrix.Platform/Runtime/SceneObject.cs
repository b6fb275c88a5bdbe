using System.Numerics;

namespace Sombrix.Platform.Runtime;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and components.
/// </summary>
/// <remarks>
/// Frame thread only. An object made inside a construction scope (a template or scene being
/// built) wakes its components when the scope ends, so their configuration is in place first.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;
    private string _name;

    /// <summary>Makes an active object at the origin; see <see cref="Engine.CreateObject"/>.</summary>
    public SceneObject(Engine engine, string name = "SceneObject", Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.ThrowIfNotFrameThread();
        Engine = engine;
        _name = name;
        Transform = new Transform(this);
        Constructing = engine.IsConstructing;
        if (Constructing)
            engine.TrackConstructed(this);
        if (parent != null)
        {
            HomeScene = parent.SceneObject.Scene;
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            HomeScene = engine.Scenes.SceneForNewObject();
            HomeScene.AddRoot(this);
        }
        ActiveInHierarchy = _activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
    }

    /// <summary>The engine the object belongs to.</summary>
    public Engine Engine { get; }

    /// <summary>The object's name (lookups and templates use it).</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>A free-form tag that lookups match exactly; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>0 to 31; see <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count)
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>The object's place in the world and the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every parent active: only then its components run.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object has been destroyed; a destroyed object must not be used.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while a destroy is queued for the end of the frame or has happened.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>The scene this object belongs to: the one of the top of its hierarchy.</summary>
    public Scene? Scene => Transform.Root.SceneObject.HomeScene;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    internal Scene? HomeScene { get; set; }

    internal bool Constructing { get; set; }

    /// <summary>Sets the active flag; components below wake, enable or disable as the hierarchy's state changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>True when the tag is exactly <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Adds a component; it wakes and enables at once when the object is active (after its construction scope otherwise).</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component and lets <paramref name="configure"/> set it up before it wakes.</summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new()
    {
        var component = new T();
        using (Engine.BeginConstruction())
        {
            AddComponent(component);
            configure(component);
        }
        return component;
    }

    /// <summary>Adds a component of a type known at run time (a public parameterless constructor is needed).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private T AddComponent<T>(T component)
        where T : Component
    {
        Engine.ThrowIfNotFrameThread();
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.Attach(this);
        _components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or interface), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>Finds a component of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
                results.Add(match);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and below, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object and below to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Makes an active child object at the parent's origin.</summary>
    public SceneObject CreateChild(string name) => new(Engine, name, Transform);

    /// <summary>Makes a child object at a local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition)
    {
        var child = new SceneObject(Engine, name, Transform);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void OnParentChanged(Scene? oldScene)
    {
        if (Transform.Parent == null)
        {
            HomeScene = oldScene ?? Engine.Scenes.SceneForNewObject();
            HomeScene.AddRoot(this);
        }
        else if (HomeScene != null)
        {
            HomeScene.RemoveRoot(this);
            HomeScene = null;
        }
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var active = _activeSelf && !IsDestroyRequestedDeep() && (parent == null || parent.SceneObject.ActiveInHierarchy);
        if (active == ActiveInHierarchy)
            return;
        ActiveInHierarchy = active;
        if (active)
        {
            // Wake and enable this object's components before its children's.
            RefreshComponents();
            foreach (var child in Transform.Children.ToArray())
                child.SceneObject.RefreshActiveInHierarchy();
        }
        else
        {
            foreach (var child in Transform.Children.ToArray())
                child.SceneObject.RefreshActiveInHierarchy();
            RefreshComponents();
            Engine.Routines.StopOwnedBy(this);
        }
    }

    internal void RefreshComponents()
    {
        for (var i = 0; i < _components.Count; i++)
            Engine.RefreshComponent(_components[i]);
    }

    // Objects being torn down count as inactive, so their components disable first.
    private bool IsDestroyRequestedDeep() => IsDestroyed || _tearingDown;

    private bool _tearingDown;

    internal void BeginTearDown()
    {
        _tearingDown = true;
        foreach (var child in Transform.ChildList)
            child.SceneObject.BeginTearDown();
    }
}
