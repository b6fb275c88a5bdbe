using Sombrix.Platform.Runtime;
using Sombrix.Player.Shell;
using Sombrix.Playback.Flow;

namespace Sombrix.Player.Hub;

/// <summary>
/// The health information screen. On the first visit of a run it is a warning whose OK button
/// becomes usable after <see cref="DelayForOkButton"/> seconds; opened again later it is a page
/// of the menu with a back button.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class HealthInfoRoot : Component
{
    public SceneObject? BackButton;
    public SceneObject? OkButton;
    public float DelayForOkButton = 5;

    private Routine? _enableOk;

    /// <summary>True while the screen is the first-visit warning.</summary>
    public bool IsWarning { get; private set; }

    /// <summary>Makes the OK button usable.</summary>
    public void EnableOkButton() => SetOkUsable(true);

    // Evaluated each time the screen is shown: the warning once per run, the menu page after.
    protected override void OnEnable()
    {
        var general = GeneralManager.Find(Engine);
        IsWarning = !(general?.HasShownWarningThisSession ?? false);
        BackButton?.SetActive(!IsWarning);
        OkButton?.SetActive(IsWarning);
        if (IsWarning)
        {
            SetOkUsable(false);
            _enableOk = StartRoutine(EnableOkLater());
        }
        if (general != null)
            general.HasShownWarningThisSession = true;
    }

    protected override void OnDisable() => StopRoutine(_enableOk);

    // The caption counts down, so the wait reads as a wait and not as a button that is broken.
    private IEnumerator<Wait?> EnableOkLater()
    {
        var button = OkButton?.GetComponent<VrUGuiButton>();
        var left = DelayForOkButton;
        while (left > 0)
        {
            button?.SetText($"OK ({(int)MathF.Ceiling(left)})");
            var step = left - MathF.Ceiling(left) + 1;
            yield return Wait.Seconds(step);
            left -= step;
        }
        button?.SetText("OK");
        EnableOkButton();
    }

    private void SetOkUsable(bool usable)
    {
        if (OkButton == null)
            return;
        if (OkButton.GetComponent<VrUGuiButton>() is { } button)
            button.IsDisabled = !usable;
    }
}
