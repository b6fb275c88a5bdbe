using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Sessions;

namespace Sombrix.Playback;

/// <summary>
/// The common base of the flashed displays, <see cref="TextSubliminal"/> and
/// <see cref="PictureSubliminal"/>: the times, opacity and size range of a showing.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public abstract class Subliminal : Component
{
    /// <summary>Set from outside to show once with the object's own times (a test switch).</summary>
    public bool debugAppear;

    /// <summary>Opacity at full showing.</summary>
    public float MaxAlpha = 1f;

    /// <summary>Times of <see cref="Appear()"/>, in seconds.</summary>
    public float FadeInTime = 0.1337f;

    /// <inheritdoc cref="FadeInTime"/>
    public float FadeOutTime = 0.1337f;

    /// <inheritdoc cref="FadeInTime"/>
    public float StayTime = 0.1337f;

    /// <summary>Range of the random size factor of a showing.</summary>
    public float minScale = 1f;

    /// <inheritdoc cref="minScale"/>
    public float maxScale = 1f;

    /// <summary>One showing with the object's own <see cref="FadeInTime"/>, <see cref="StayTime"/> and <see cref="FadeOutTime"/>.</summary>
    public void Appear() => Appear(FadeInTime, StayTime, FadeOutTime);

    /// <summary>One showing: fade in over <paramref name="fadeIn"/>, stay <paramref name="stay"/>, fade out over <paramref name="fadeout"/>; fades of an earlier showing keep running.</summary>
    public abstract void Appear(float fadeIn, float stay, float fadeout);

    protected override void Update()
    {
        if (debugAppear)
        {
            debugAppear = false;
            Appear();
        }
    }
}

/// <summary>
/// What the text and picture subliminal managers share: the timing of a showing taken from a
/// record's settings, the pool of displays under the main camera, the steady rhythm, and the
/// steps of one showing after its place and content are chosen.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public abstract class SubliminalManager<T> : Component
    where T : Subliminal
{
    /// <summary>Seconds between two showings.</summary>
    public float Interval = 1f;

    /// <summary>Kept, not read.</summary>
    public int DebugIndex;

    /// <summary>Set from outside to show one at once (a test switch).</summary>
    public bool DebugTrigger;

    /// <summary>Pool object used next.</summary>
    public int currentSublimIndex;

    /// <summary>Seconds to the next showing.</summary>
    public float countDown;

    /// <summary>Fade times handed to each showing.</summary>
    public float FadeInTime = 0.1337f;

    /// <inheritdoc cref="FadeInTime"/>
    public float FadeOutTime = 0.1337f;

    /// <summary>Stay time used when <see cref="StayTimeMin"/> is 0 or less.</summary>
    public float StayTime = 0.1337f;

    /// <summary>Range of a random stay time, used when <see cref="StayTimeMin"/> is above 0.</summary>
    public float StayTimeMin = -1f;

    /// <inheritdoc cref="StayTimeMin"/>
    public float StayTimeMax = -1f;

    /// <summary>Opacity at full showing.</summary>
    public float MaxAlpha = 1f;

    /// <summary>Range of a random size factor.</summary>
    public float minScale = 1f;

    /// <inheritdoc cref="minScale"/>
    public float maxScale = 1f;

    /// <summary>The pool, or none before it first grows.</summary>
    protected abstract List<T>? Pool { get; }

    /// <summary>The pool size wanted.</summary>
    protected abstract int PoolSizeWanted { get; set; }

    /// <summary>Takes a record's subliminal settings: fades, stay range, opacity, interval and size range.</summary>
    public virtual void SetSubliminalSettings(Session.SubliminalSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        FadeInTime = settings.FadeInTime;
        FadeOutTime = settings.FadeOutTime;
        StayTimeMin = settings.StayMin;
        StayTimeMax = settings.StayMax;
        MaxAlpha = settings.MaxOpacity;
        Interval = settings.Interval;
        minScale = settings.ScaleMin;
        maxScale = settings.ScaleMax;
    }

    /// <summary>Raises the pool size wanted to the number of showings that can overlap, plus one (at most <see cref="SubliminalPool.MaxPoolSize"/>), and grows the pool.</summary>
    public void CheckAndIncreasePoolSize()
    {
        var needed = SubliminalPool.SizeNeeded(FadeInTime, FadeOutTime, StayTimeMax, StayTime, Interval);
        if (PoolSizeWanted < needed)
        {
            PoolSizeWanted = needed;
            GrowPool();
        }
    }

    /// <summary>One showing with the next pool object.</summary>
    public abstract void ShowNextSublim();

    /// <summary>Grows the pool to the size wanted.</summary>
    protected abstract void GrowPool();

    /// <summary>
    /// The per-frame rhythm: a showing whenever the countdown passes 0 (at most one a frame,
    /// the countdown keeping its overshoot), or at once when the test switch is set.
    /// </summary>
    protected void RunRhythm()
    {
        countDown -= Time.DeltaTime;
        if (countDown < 0)
        {
            countDown += Interval;
            ShowNextSublim();
        }
        else if (DebugTrigger)
        {
            DebugTrigger = false;
            CheckAndIncreasePoolSize();
            ShowNextSublim();
        }
    }

    /// <summary>The pool object a showing uses now, or none with an empty pool.</summary>
    protected T? CurrentDisplay()
    {
        var pool = Pool;
        if (pool is null || pool.Count == 0)
            return null;
        if (currentSublimIndex >= pool.Count)
            currentSublimIndex = 0;
        return pool[currentSublimIndex];
    }

    /// <summary>
    /// The rest of a showing once place and content are set: the eye, the stay time, the
    /// timing handed to the display, its appearance, and the turn of the next pool object.
    /// </summary>
    protected void Present(T sublim)
    {
        SetLayerRecursively(sublim.SceneObject, PickEyeLayer());
        var stay = StayTimeMin > 0 ? Random.Range(StayTimeMin, StayTimeMax) : StayTime;
        sublim.FadeInTime = FadeInTime;
        sublim.FadeOutTime = FadeOutTime;
        sublim.MaxAlpha = MaxAlpha;
        sublim.StayTime = stay;
        sublim.minScale = minScale;
        sublim.maxScale = maxScale;
        sublim.Appear(FadeInTime, stay, FadeOutTime);
        currentSublimIndex++;
        if (currentSublimIndex >= PoolSizeWanted)
            currentSublimIndex = 0;
    }

    /// <summary>
    /// Adds copies of <paramref name="template"/>, attached to the main camera at a whole-metre
    /// place 6 m ahead, until the pool holds the size wanted.
    /// </summary>
    protected void GrowPool(Template? template, List<T> pool, string templateField)
    {
        var wanted = Math.Min(PoolSizeWanted, SubliminalPool.MaxPoolSize);
        if (pool.Count >= wanted)
            return;
        if (template is null)
        {
            Log.Error($"{GetType().Name}: {templateField} is not set; no subliminals can be shown.");
            return;
        }
        var camera = Scenes.FindWithTag(SubliminalPool.MainCameraTag)?.Transform;
        // Through the scene flow when there is one: the copies hang under the persistent camera,
        // so only the flow's clean-up removes them when the session scene goes.
        var spawner = Scenes.FindObjectOfType<Flow.ISceneObjectSpawner>();
        while (pool.Count < wanted)
        {
            var copy = spawner?.InstantiateSceneObject(template, Vector3.Zero, Quaternion.Identity)
                ?? Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var display = copy.GetComponent<T>();
            if (display is null)
            {
                Log.Error($"{GetType().Name}: {templateField} makes no {typeof(T).Name}; no subliminals can be shown.");
                Engine.DestroyNow(copy);
                return;
            }
            copy.Transform.SetParent(camera, worldPositionStays: false);
            copy.Transform.LocalPosition = new Vector3(Random.Range(-2, 2), Random.Range(-2, 2), 6);
            copy.Transform.LocalRotation = Quaternion.Identity;
            pool.Add(display);
        }
    }

    // The pool objects hang under the camera, which may live in a scene that outlasts this one.
    protected override void OnDestroy()
    {
        if (Pool is not { } pool)
            return;
        foreach (var display in pool)
        {
            if (!display.IsDestroyed)
                Engine.Destroy(display.SceneObject);
        }
        pool.Clear();
    }

    /// <summary>
    /// With a headset present, half the showings go to one eye only (either with equal
    /// chances); the others, and every showing without a headset, to both.
    /// </summary>
    private int PickEyeLayer()
    {
        if (Engine.Xr.IsPresent && Random.Value < 0.5f)
            return Random.Value < 0.5f ? Layers.LeftEye : Layers.RightEye;
        return Layers.Default;
    }

    // The whole object goes on the layer, so an eye camera that leaves it out draws no part of it.
    private static void SetLayerRecursively(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        // By index: a foreach over the list interface would box an enumerator per showing.
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            SetLayerRecursively(children[i].SceneObject, layer);
    }
}

/// <summary>The pool rules the subliminal managers share.</summary>
public static class SubliminalPool
{
    /// <summary>
    /// The largest pool a manager grows. An interval of 0 (which the authoring tool accepts) or
    /// a tiny one would otherwise ask for an unbounded number of objects; showings happen at
    /// most once a frame, so 64 covers a full second of overlapping showings at 60 frames per
    /// second. Beyond it the pool wraps and the oldest showing's fades restart.
    /// </summary>
    public const int MaxPoolSize = 64;

    /// <summary>The tag of the viewer's main camera, which the pools hang under.</summary>
    public const string MainCameraTag = Camera.MainCameraTag;

    /// <summary>The whole part of (fade-in + fade-out + the longer stay) / interval, plus one, within 1..<see cref="MaxPoolSize"/>.</summary>
    public static int SizeNeeded(float fadeIn, float fadeOut, float stayMax, float stay, float interval)
    {
        var overlap = (fadeIn + fadeOut + Math.Max(stayMax, stay)) / interval;
        if (float.IsNaN(overlap) || interval <= 0 || overlap >= MaxPoolSize - 1)
            return MaxPoolSize;
        return Math.Max(1, (int)overlap + 1);
    }
}
