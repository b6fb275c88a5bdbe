using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Sessions;

namespace Sombrix.Player.Playback;

/// <summary>
/// Flashes the session's text subliminals at random places in front of the viewer at a steady
/// rhythm, reusing a pool of <see cref="TextSubliminal"/> displays attached to the main camera.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class TextSubliminalsManager : Component
{
    /// <summary>Horizontal range of a showing in the camera's frame, metres.</summary>
    public float spawnPosMinX = -2f;

    /// <inheritdoc cref="spawnPosMinX"/>
    public float spawnPosMaxX = 2f;

    /// <summary>Vertical range of a showing, metres.</summary>
    public float spawnPosMinY = -2f;

    /// <inheritdoc cref="spawnPosMinY"/>
    public float spawnPosMaxY = 2f;

    /// <summary>Distance range in front of the camera, metres.</summary>
    public float spawnPosMinZ = 5f;

    /// <inheritdoc cref="spawnPosMinZ"/>
    public float spawnPosMaxZ = 7f;

    /// <summary>The texts to choose from.</summary>
    public string[] subliminals = ["Work harder", "Get things done", "Get rid of debt", "Save money", "Pay bills timely", "Be happy"];

    /// <summary>The pool; none until it first grows.</summary>
    public List<TextSubliminal>? SublimTexts;

    /// <summary>The template of a text display object (with a <see cref="TextSubliminal"/>).</summary>
    public Template? SublimTextTemplate;

    /// <summary>Seconds between two showings.</summary>
    public float Interval = 1f;

    /// <summary>Kept, not read.</summary>
    public int DebugIndex;

    /// <summary>Set from outside to show one text at once (a test switch).</summary>
    public bool DebugTrigger;

    /// <summary>Pool size wanted.</summary>
    public int SublimTextsToSpawn = 1;

    /// <summary>Pool object used next.</summary>
    public int currentSublimIndex;

    /// <summary>Seconds to the next showing.</summary>
    public float countDown;

    /// <summary>Fade times handed to each showing.</summary>
    public float FadeInTime = 0.4f;

    /// <inheritdoc cref="FadeInTime"/>
    public float FadeOutTime = 0.4f;

    /// <summary>Stay time used when <see cref="StayTimeMin"/> is 0 or less.</summary>
    public float StayTime = 0.1337f;

    /// <summary>Range of a random stay time, used when <see cref="StayTimeMin"/> is above 0.</summary>
    public float StayTimeMin = -1f;

    /// <inheritdoc cref="StayTimeMin"/>
    public float StayTimeMax = -1f;

    /// <summary>Opacity at full showing.</summary>
    public float MaxAlpha = 0.3f;

    /// <summary>Range of a random size factor.</summary>
    public float minScale = 1f;

    /// <inheritdoc cref="minScale"/>
    public float maxScale = 1f;

    /// <summary>The texts, split at every line feed; empty pieces stay (choosing one shows nothing), carriage returns stay in the pieces.</summary>
    public void SetupWithNewSublims(string newlineSeperatedSubliminals) =>
        subliminals = (newlineSeperatedSubliminals ?? "").Split('\n');

    /// <summary>Takes a record's subliminal settings, then grows the pool to what the timing needs.</summary>
    public void SetSubliminalSettings(Session.SubliminalSettings settings)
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
        CheckAndIncreasePoolSize();
    }

    /// <summary>Grows the pool to <see cref="SublimTextsToSpawn"/> objects.</summary>
    public void SpawnSublimanalTexts()
    {
        SublimTexts ??= [];
        SubliminalPool.Grow(this, SublimTextTemplate, SublimTexts, SublimTextsToSpawn, nameof(SublimTextTemplate));
    }

    /// <summary>Raises <see cref="SublimTextsToSpawn"/> to the number of showings that can overlap, plus one (at most <see cref="SubliminalPool.MaxPoolSize"/>), and grows the pool.</summary>
    public void CheckAndIncreasePoolSize()
    {
        var needed = SubliminalPool.SizeNeeded(FadeInTime, FadeOutTime, StayTimeMax, StayTime, Interval);
        if (SublimTextsToSpawn < needed)
        {
            SublimTextsToSpawn = needed;
            SpawnSublimanalTexts();
        }
    }

    /// <summary>One showing with the next pool object.</summary>
    public void ShowNextSublim()
    {
        if (SublimTexts is null || SublimTexts.Count == 0)
            return;
        if (currentSublimIndex >= SublimTexts.Count)
            currentSublimIndex = 0;
        var sublim = SublimTexts[currentSublimIndex];
        sublim.Transform.LocalPosition = new Vector3(
            Random.Range(spawnPosMinX, spawnPosMaxX),
            Random.Range(spawnPosMinY, spawnPosMaxY),
            Random.Range(spawnPosMinZ, spawnPosMaxZ));
        sublim.SetText(subliminals.Length == 0 ? "" : subliminals[Random.Range(0, subliminals.Length)]);
        Subliminal.SetLayerRecursively(sublim.SceneObject, Subliminal.PickEyeLayer(Engine));
        var stay = SubliminalPool.PickStayTime(Random, StayTimeMin, StayTimeMax, StayTime);
        sublim.FadeInTime = FadeInTime;
        sublim.FadeOutTime = FadeOutTime;
        sublim.MaxAlpha = MaxAlpha;
        sublim.StayTime = stay;
        sublim.minScale = minScale;
        sublim.maxScale = maxScale;
        sublim.Appear(FadeInTime, stay, FadeOutTime);
        currentSublimIndex++;
        if (currentSublimIndex >= SublimTextsToSpawn)
            currentSublimIndex = 0;
    }

    protected override void Start()
    {
        SpawnSublimanalTexts();
        countDown = Interval;
    }

    protected override void Update()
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

    // The pool objects hang under the camera, which may live in a scene that outlasts this one.
    protected override void OnDestroy() => SubliminalPool.DestroyAll(this, SublimTexts);
}

/// <summary>The pool rules the text and picture subliminals share.</summary>
internal static class SubliminalPool
{
    /// <summary>
    /// The largest pool either manager grows: an interval of 0 (which the authoring tool accepts)
    /// or a tiny one would otherwise ask for an unbounded number of objects. Showings happen at
    /// most once per frame, so 64 covers a full second of overlapping showings at 60 frames per
    /// second; beyond it the pool wraps and the oldest showing's fades restart.
    /// </summary>
    public const int MaxPoolSize = 64;

    /// <summary>Showings that can overlap, plus one: the whole part of (fade-in + fade-out + the longer stay) / interval, + 1, within 1..<see cref="MaxPoolSize"/>.</summary>
    public static int SizeNeeded(float fadeIn, float fadeOut, float stayMax, float stay, float interval)
    {
        var overlap = (fadeIn + fadeOut + Math.Max(stayMax, stay)) / interval;
        if (float.IsNaN(overlap) || interval <= 0 || overlap >= MaxPoolSize - 1)
            return MaxPoolSize;
        return Math.Max(1, (int)overlap + 1);
    }

    /// <summary>A random stay between the two bounds when the lower one is above 0, else the fixed stay.</summary>
    public static float PickStayTime(RandomSource random, float min, float max, float stay) =>
        min > 0 ? random.Range(min, max) : stay;

    /// <summary>
    /// Adds copies of <paramref name="template"/>, attached to the main camera at a whole-metre
    /// place 6 m ahead, until <paramref name="pool"/> holds <paramref name="wanted"/> displays.
    /// </summary>
    public static void Grow<T>(Component owner, Template? template, List<T> pool, int wanted, string templateField)
        where T : Subliminal
    {
        wanted = Math.Min(wanted, MaxPoolSize);
        if (pool.Count >= wanted)
            return;
        if (template is null)
        {
            Log.Error($"{owner.GetType().Name}: {templateField} is not set; no subliminals can be shown.");
            return;
        }
        var camera = owner.Scenes.FindWithTag(MainCameraTag)?.Transform;
        var random = owner.Random;
        while (pool.Count < wanted)
        {
            var copy = owner.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var display = copy.GetComponent<T>();
            if (display is null)
            {
                Log.Error($"{owner.GetType().Name}: {templateField} makes no {typeof(T).Name}; no subliminals can be shown.");
                owner.Engine.DestroyNow(copy);
                return;
            }
            copy.Transform.SetParent(camera, worldPositionStays: false);
            copy.Transform.LocalPosition = new Vector3(random.Range(-2, 2), random.Range(-2, 2), 6);
            copy.Transform.LocalRotation = Quaternion.Identity;
            pool.Add(display);
        }
    }

    /// <summary>Destroys the pool's objects (their roots, as the templates made them).</summary>
    public static void DestroyAll<T>(Component owner, List<T>? pool)
        where T : Subliminal
    {
        if (pool is null)
            return;
        foreach (var display in pool)
        {
            if (!display.IsDestroyed)
                owner.Engine.Destroy(display.SceneObject);
        }
        pool.Clear();
    }

    /// <summary>The tag of the viewer's main camera.</summary>
    public const string MainCameraTag = "MainCamera";
}
