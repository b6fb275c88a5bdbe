using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Sessions;

namespace Sombrix.Playback;

/// <summary>
/// Flashes the session's text subliminals at random places in front of the viewer at a steady
/// rhythm, reusing a pool of <see cref="TextSubliminal"/> displays attached to the main camera.
/// </summary>
/// <remarks>Frame thread only. Showings begin one <see cref="SubliminalManager{T}.Interval"/> after the component starts.</remarks>
public sealed class TextSubliminalsManager : SubliminalManager<TextSubliminal>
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

    /// <summary>The template of a text display object (with a <see cref="TextSubliminal"/> on its root).</summary>
    public Template? SublimTextTemplate;

    /// <summary>Pool size wanted.</summary>
    public int SublimTextsToSpawn = 1;

    public TextSubliminalsManager()
    {
        FadeInTime = 0.4f;
        FadeOutTime = 0.4f;
        MaxAlpha = 0.3f;
    }

    protected override List<TextSubliminal>? Pool => SublimTexts;

    protected override int PoolSizeWanted
    {
        get => SublimTextsToSpawn;
        set => SublimTextsToSpawn = value;
    }

    /// <summary>The texts, split at every line feed; empty pieces stay (choosing one shows nothing), carriage returns stay in the pieces.</summary>
    public void SetupWithNewSublims(string newlineSeperatedSubliminals)
    {
        subliminals = (newlineSeperatedSubliminals ?? "").Split('\n');
        PrepareTexts();
    }

    /// <summary>Takes a record's subliminal settings, then grows the pool to what the timing needs.</summary>
    public override void SetSubliminalSettings(Session.SubliminalSettings settings)
    {
        base.SetSubliminalSettings(settings);
        CheckAndIncreasePoolSize();
    }

    /// <summary>Grows the pool to <see cref="SublimTextsToSpawn"/> objects.</summary>
    public void SpawnSublimanalTexts()
    {
        SublimTexts ??= [];
        GrowPool(SublimTextTemplate, SublimTexts, nameof(SublimTextTemplate));
        PrepareTexts();
    }

    // Each display wraps every text once now rather than at a showing.
    private void PrepareTexts()
    {
        if (SublimTexts is not { } pool)
            return;
        foreach (var display in pool)
        {
            foreach (var text in subliminals)
                display.PrepareText(text);
        }
    }

    /// <summary>One showing: a random place within the spawn ranges and one of the texts, chosen with equal chances.</summary>
    public override void ShowNextSublim()
    {
        if (CurrentDisplay() is not { } sublim)
            return;
        sublim.Transform.LocalPosition = new Vector3(
            Random.Range(spawnPosMinX, spawnPosMaxX),
            Random.Range(spawnPosMinY, spawnPosMaxY),
            Random.Range(spawnPosMinZ, spawnPosMaxZ));
        sublim.SetText(subliminals.Length == 0 ? "" : subliminals[Random.Range(0, subliminals.Length)]);
        Present(sublim);
    }

    protected override void GrowPool() => SpawnSublimanalTexts();

    protected override void Start()
    {
        SpawnSublimanalTexts();
        countDown = Interval;
    }

    protected override void Update() => RunRhythm();
}
