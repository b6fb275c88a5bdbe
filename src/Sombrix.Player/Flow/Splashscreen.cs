using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;
using Sombrix.Platform.UI;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Flow;

/// <summary>
/// The splash: fades its view in over a second, waits <see cref="TimeBeforeLoadingHub"/>, fades
/// out and goes to the hub. A mode chooser holds it with <see cref="shouldGoToHub"/> until the
/// user has chosen, then calls <see cref="ContinueAfterCountDown"/>.
/// </summary>
/// <remarks>Frame thread only. The way to the hub starts once per splash, however often it is asked for.</remarks>
public sealed class Splashscreen : Component
{
    public const string HubSceneName = "hub";

    /// <summary>Seconds of the splash's fade in and of its fade out.</summary>
    public const float FadeTime = 1f;

    public UIGroup? OverallCanvasGroup;
    public float TimeBeforeLoadingHub = 1f;
    public bool shouldGoToHub = true;
    public Staredown? GazerObject;

    private bool _fadedIn;
    private bool _hubLoadingStarted;

    /// <summary>True once the way to the hub has begun.</summary>
    public bool HubLoadingStarted => _hubLoadingStarted;

    /// <summary>After the fade in (or a mode choice): starts the way to the hub when allowed; once per splash.</summary>
    public void ContinueAfterCountDown()
    {
        if (!shouldGoToHub || _hubLoadingStarted)
            return;
        _hubLoadingStarted = true;
        StartRoutine(HubLoadingRoutine());
    }

    /// <summary>Goes to the hub.</summary>
    public void LoadHub() => ZupSceneManager.GetInstance(Engine)?.TransitionTo(HubSceneName);

    protected override void Start()
    {
        GazerObject ??= Scenes.FindObjectOfType<Staredown>(includeInactive: true);
        GazerObject?.SetActive(false);
        if (OverallCanvasGroup == null)
        {
            OnFadedIn();
            return;
        }
        OverallCanvasGroup.Alpha = 0;
        var group = OverallCanvasGroup;
        Tweens.To(() => group.Alpha, v => group.Alpha = v, 1f, FadeTime).SetEase(ZupSceneManager.FadeEase).SetLink(SceneObject).OnComplete(OnFadedIn);
    }

    // A choice made during the fade in must not start a second way to the hub when it ends.
    private void OnFadedIn()
    {
        if (_fadedIn)
            return;
        _fadedIn = true;
        ContinueAfterCountDown();
    }

    private IEnumerator<Wait?> HubLoadingRoutine()
    {
        yield return Wait.Seconds(TimeBeforeLoadingHub);
        if (OverallCanvasGroup != null)
        {
            var group = OverallCanvasGroup;
            var fade = Tweens.To(() => group.Alpha, v => group.Alpha = v, 0f, FadeTime).SetEase(ZupSceneManager.FadeEase).SetLink(SceneObject);
            yield return Wait.For(fade);
        }
        LoadHub();
    }
}
