using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>
/// Chooses the one visible spiral among the direct children of its object: by name from the
/// session record, or the next and previous one, each change hidden behind a short fade when
/// the scene has a screen fader.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SpiralChanger : Component
{
    /// <summary>Seconds of each half of a faded change (darkening, then clearing).</summary>
    public const float HalfChangeTime = 0.125f;

    /// <summary>The spiral visuals: the direct children of this object in child order, built on first need.</summary>
    public List<SceneObject> spirals = [];

    /// <summary>Index of the visible spiral; -1 before any is chosen.</summary>
    public int activechild = -1;

    /// <summary>The scene's screen fader, found when the changer starts; without one every change is immediate.</summary>
    public ScreenFader? ScreenFader;

    /// <summary>A faded change is running; further changes are ignored until it ends.</summary>
    public bool busy;

    private Action? _setNext;
    private Action? _setPrevious;
    private Action? _clearBusy;

    /// <summary>Shows the next spiral (after the last, the first).</summary>
    public void NextSpiral() => Step(+1);

    /// <summary>Shows the previous spiral (before the first, the last).</summary>
    public void PreviousSpiral() => Step(-1);

    /// <summary>
    /// Shows the spiral whose object name equals <paramref name="name"/> without regard to case
    /// (the last of several such) and hides the others; with no match the current spiral (or
    /// the first) stays shown.
    /// </summary>
    public void SetSpiral(string name)
    {
        if (spirals.Count == 0)
            BuildSpiralsArray();
        if (spirals.Count == 0)
            return;
        var wanted = (name ?? "").ToLowerInvariant();
        var match = -1;
        for (var i = 0; i < spirals.Count; i++)
        {
            if (spirals[i].Name.ToLowerInvariant() == wanted)
                match = i;
        }
        if (match < 0)
        {
            // Keep the one spiral shown now (the first before any); hiding the rest keeps a
            // scene whose spirals all start active from showing them all at once.
            if (activechild < 0 || activechild >= spirals.Count)
                activechild = 0;
            for (var i = 0; i < spirals.Count; i++)
                spirals[i].SetActive(i == activechild);
            return;
        }
        // Of several spirals with one name only the chosen one shows: showing them all would
        // leave one visible after the next change.
        for (var i = 0; i < spirals.Count; i++)
            spirals[i].SetActive(i == match);
        activechild = match;
    }

    /// <summary>Hides the current spiral, moves <paramref name="step"/> places (wrapping) and shows that one; with a fader, clears the view afterwards.</summary>
    public void ChangeSpiral(int step)
    {
        if (spirals.Count == 0)
            BuildSpiralsArray();
        if (spirals.Count > 0)
        {
            if (activechild >= 0 && activechild < spirals.Count)
                spirals[activechild].SetActive(false);
            activechild = ((activechild + step) % spirals.Count + spirals.Count) % spirals.Count;
            spirals[activechild].SetActive(true);
        }
        if (ScreenFader is not null)
        {
            EnsureDelegates();
            ScreenFader.FadeIn(HalfChangeTime, _clearBusy);
        }
    }

    /// <summary>The change to the next spiral, run when the view is dark.</summary>
    public void SetNextSpiral() => ChangeSpiral(+1);

    /// <summary>The change to the previous spiral, run when the view is dark.</summary>
    public void SetPreviousSpiral() => ChangeSpiral(-1);

    /// <summary>Takes the direct children of this object, in order, as the spirals.</summary>
    public void BuildSpiralsArray()
    {
        spirals.Clear();
        foreach (var child in Transform.Children)
            spirals.Add(child.SceneObject);
    }

    protected override void Start()
    {
        if (spirals.Count == 0)
        {
            BuildSpiralsArray();
            activechild = 0;
            for (var i = 0; i < spirals.Count; i++)
                spirals[i].SetActive(i == 0);
        }
        ScreenFader = Scenes.FindObjectOfType<ScreenFader>();
    }

    private void Step(int step)
    {
        // A paused session's clock stands still, and the fade with it: change at once instead of leaving the view dark.
        if (ScreenFader is null || Time.TimeScale <= 0)
        {
            ChangeSpiral(step);
            return;
        }
        if (busy)
            return;
        busy = true;
        EnsureDelegates();
        ScreenFader.FadeOut(HalfChangeTime, step > 0 ? _setNext : _setPrevious);
    }

    private void EnsureDelegates()
    {
        if (_clearBusy is not null)
            return;
        _setNext = SetNextSpiral;
        _setPrevious = SetPreviousSpiral;
        _clearBusy = () => busy = false;
    }
}
