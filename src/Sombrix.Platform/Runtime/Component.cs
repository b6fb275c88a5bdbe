using System.Numerics;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Input;
using Sombrix.Platform.Preferences;
using Sombrix.Platform.Tweens;

namespace Sombrix.Platform.Runtime;

/// <summary>
/// Behaviour on a scene object. The frame loop calls the lifecycle methods a subclass overrides:
/// <see cref="Awake"/> once when the object is first active, <see cref="OnEnable"/> whenever the
/// component becomes enabled and active, <see cref="Start"/> once before its first update,
/// <see cref="Update"/> every frame, <see cref="FixedUpdate"/> every fixed step,
/// <see cref="LateUpdate"/> after all updates and tweens, <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/>.
/// </summary>
/// <remarks>
/// Frame thread only. Only methods a subclass overrides are called, so empty stages cost
/// nothing. Exceptions thrown by a lifecycle method are logged and the frame goes on.
/// </remarks>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal readonly int[] PhaseSlots = [-1, -1, -1];

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not on an object yet.");

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine the object belongs to (for its other services).</summary>
    public Engine Engine => SceneObject.Engine;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component wants to run; it runs only while its object is active in the hierarchy too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_sceneObject != null && !IsDestroyed)
                Engine.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an active object, and enabled by the frame loop (between OnEnable and OnDisable).</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    // Convenience access to the engine's services, so components read like the idiom they follow.

    /// <summary>The engine's clock.</summary>
    public EngineTime Time => Engine.Time;

    /// <summary>This frame's input.</summary>
    public InputManager Input => Engine.Input;

    /// <summary>The engine's random source.</summary>
    public RandomSource Random => Engine.Random;

    /// <summary>Scenes and lookups.</summary>
    public SceneManager Scenes => Engine.Scenes;

    /// <summary>The tween facility.</summary>
    public TweenManager Tweens => Engine.Tweens;

    /// <summary>The stored preferences.</summary>
    public PreferenceStore Preferences => Engine.Preferences;

    /// <summary>The audio device.</summary>
    public IAudioOutput Audio => Engine.Audio;

    internal bool IsAwake { get; set; }

    internal bool IsLive { get; set; }

    internal bool IsStarted { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Finds a component of type <typeparamref name="T"/> on this object.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class => SceneObject.TryGetComponent(out component);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> on this object and below.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above.</summary>
    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Adds a component to this object.</summary>
    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    /// <remarks>The routine stops when the object is deactivated or the component destroyed.</remarks>
    public Routine StartRoutine(IEnumerator<Wait?> routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops one routine (nothing for null).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Engine.Routines.StopOwnedBy(this);

    /// <summary>Destroys an object (with everything below it) at the end of the frame.</summary>
    public void Destroy(SceneObject? target) => Engine.Destroy(target);

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? target) => Engine.Destroy(target);

    /// <summary>Builds a copy of <paramref name="template"/> in the active scene.</summary>
    public SceneObject Instantiate(Template template) => Engine.Instantiate(template);

    /// <summary>Builds a copy of <paramref name="template"/> at a world pose, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    /// <summary>Makes an empty object in the active scene.</summary>
    public SceneObject CreateObject(string name) => Engine.CreateObject(name);

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{GetType().Name} on {_sceneObject.Name}";

    /// <summary>Once, when the object is first active (even while this component is disabled).</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Whenever the component becomes enabled on an active object.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, before the component's first update (at the next stable point of the frame).</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Every frame while active and enabled.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Every fixed-rate step (see <see cref="EngineTime.FixedDeltaTime"/>) while active and enabled.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Every frame after all updates, routines and tweens.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>When the component stops being enabled and active (also before it is destroyed).</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Once when destroyed, if it ever woke.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject != null)
            throw new InvalidOperationException("A component belongs to one object only.");
        _sceneObject = owner;
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();
}
