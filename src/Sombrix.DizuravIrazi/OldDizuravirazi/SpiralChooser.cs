using Sombrix.Platform.Events;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Playback.Spirals;

namespace Sombrix.DizuravIrazi.OldDizuravirazi;

/// <summary>
/// The SPIRAL tab: steps forwards and backwards through the spirals the player knows, shows a
/// preview of the chosen one and stores its name as the session's effect.
/// </summary>
/// <remarks>
/// Frame thread only. Names match without regard to letter case, as the player matches them; a
/// stored name that matches no spiral shows the none picture and stays stored until the author steps.
/// </remarks>
public sealed class SpiralChooser : Component
{
    /// <summary>The choosable spirals; by default every spiral of the player's list, in its order.</summary>
    public List<SpiralTemplate> Spirals = [];

    /// <summary>The chosen entry; -1 when none is chosen.</summary>
    public int currentSpiralIndex = -1;

    /// <summary>The image widget of the preview.</summary>
    public UIImage? spiralPreviewImage;

    /// <summary>The label under the preview naming the choice.</summary>
    public UILabel? spiralNameLabel;

    /// <summary>The picture shown when no spiral is chosen: the preview widget's own at start.</summary>
    public Texture2D? noneSpiralSprite;

    /// <summary>The caption shown under the none picture.</summary>
    public const string NoneCaption = "None chosen: the player shows its default";

    /// <summary>The next spiral (wrapping to the first; from none the first), stored in the session.</summary>
    public void NextSpiral() => Step(+1);

    /// <summary>The previous spiral (wrapping to the last; from none the last), stored in the session.</summary>
    public void PreviousSpiral() => Step(-1);

    /// <summary>Clears the session's effect: the player shows its default spiral.</summary>
    public void ChoosePlayersDefault()
    {
        currentSpiralIndex = -1;
        UpdateSpiralPreview();
        if (!string.IsNullOrEmpty(CurrentSessionModel.HypnoticEffect))
            CurrentSessionModel.HypnoticEffect = "";
    }

    /// <summary>Chooses the entry named <paramref name="spiralName"/> (any letter case); none when no entry has that name.</summary>
    /// <returns>Whether the name was found.</returns>
    public bool SetSpiral(string? spiralName)
    {
        EnsureSpirals();
        currentSpiralIndex = -1;
        if (!string.IsNullOrEmpty(spiralName))
        {
            for (var i = 0; i < Spirals.Count; i++)
            {
                if (string.Equals(Spirals[i].name, spiralName, StringComparison.InvariantCultureIgnoreCase))
                {
                    currentSpiralIndex = i;
                    break;
                }
            }
        }
        UpdateSpiralPreview();
        return currentSpiralIndex >= 0;
    }

    /// <summary>Shows the chosen entry's preview and name, or the none picture.</summary>
    public void UpdateSpiralPreview()
    {
        var entry = currentSpiralIndex >= 0 && currentSpiralIndex < Spirals.Count ? Spirals[currentSpiralIndex] : null;
        if (entry != null && entry.image == null && !entry.previewTried)
        {
            entry.previewTried = true;
            entry.image = SpiralList.RenderPreview(Engine, entry.name);
        }
        if (spiralPreviewImage != null)
            spiralPreviewImage.Texture = entry == null ? noneSpiralSprite : entry.image ?? noneSpiralSprite;
        if (spiralNameLabel != null)
            spiralNameLabel.Text = entry?.name ?? NoneCaption;
    }

    /// <summary>The chosen entry's name; empty text when none is chosen.</summary>
    public string GetCurrentSpiralName() => currentSpiralIndex < 0 || currentSpiralIndex >= Spirals.Count ? "" : Spirals[currentSpiralIndex].name;

    public void ReloadFromSession() => SetSpiral(CurrentSessionModel.HypnoticEffect);

    public void OnEvent(CurrentSessionModel.SessionLoadedEvent e) => ReloadFromSession();

    public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e) => ReloadFromSession();

    protected override void Awake()
    {
        EnsureSpirals();
        EventBus.Instance.Register(this);
    }

    protected override void Start() => noneSpiralSprite ??= spiralPreviewImage?.Texture;

    protected override void OnEnable()
    {
        noneSpiralSprite ??= spiralPreviewImage?.Texture;
        ReloadFromSession();
    }

    protected override void OnDestroy() => EventBus.Instance.Unregister(this);

    private void Step(int direction)
    {
        EnsureSpirals();
        if (Spirals.Count == 0)
            return;
        var count = Spirals.Count;
        currentSpiralIndex = direction > 0
            ? (currentSpiralIndex < 0 ? 0 : (currentSpiralIndex + 1) % count)
            : (currentSpiralIndex <= 0 ? count - 1 : currentSpiralIndex - 1);
        UpdateSpiralPreview();
        CurrentSessionModel.HypnoticEffect = GetCurrentSpiralName();
    }

    private void EnsureSpirals()
    {
        if (Spirals.Count > 0)
            return;
        foreach (var name in SpiralList.Names)
            Spirals.Add(new SpiralTemplate { name = name });
    }
}
