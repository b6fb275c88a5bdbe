using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Flow;

/// <summary>
/// The scene flow of the base scene: one scene at a time above the base, exchanged behind the
/// loading overlay (fade in, unload, clean-up, load, camera hand-over, fade out), and the
/// program's end behind the quitting overlay.
/// </summary>
/// <remarks>
/// Frame thread only. The machine goes on when its own scene operations and tweens complete;
/// a transition asked for while one runs is ignored, and names no scene is registered under
/// are refused before anything is unloaded.
/// </remarks>
public sealed class ZupSceneManager : Component, ISceneTransitions, IPlayerRigSource, ISceneObjectSpawner
{
    /// <summary>The scene the flow starts with.</summary>
    public const string SplashSceneName = "splash";

    /// <summary>The scene the first transition loads (the splash unless a caller starts elsewhere).</summary>
    public string FirstScene = SplashSceneName;

    /// <summary>The scene shown above the base scene; null before the first one has loaded.</summary>
    public string? currentScene;

    /// <summary>The scene a transition is heading for; "" once it is loaded.</summary>
    public string nextScene = "";

    public ViewOverlay? LoadingCanvasGroup;
    public ViewOverlay? BlacknessCanvasGroup;
    public ViewOverlay? QuittingCanvasGroup;

    public float LoadingFadeInTime = 0.25f;
    public float LoadingFadeOutTime = 0.25f;

    /// <summary>Set by the first transition.</summary>
    public bool sceneProgression;

    /// <summary>Objects the next transition makes sure are gone.</summary>
    public readonly List<WeakReference<SceneObject>> SceneObjects = [];

    /// <summary>The player rig: placed by each scene's camera configuration.</summary>
    public SceneObject? _playerObject;

    /// <summary>The gaze pointer.</summary>
    public Staredown? GazerObject;

    /// <summary>The ease of the overlays' fades.</summary>
    public const Ease FadeEase = Ease.InOutSine;

    private readonly List<SceneObject> _scratch = [];
    private readonly List<ZupCameraConfig> _configs = [];
    private readonly List<Tween> _tweens = [];
    private bool _transitioning;
    private bool _shuttingDown;
    private ZupCameraConfig? _fovSource;
    private Camera? _fovCamera;
    private (int Width, int Height) _fovSize;
    private Camera? _coveredCamera;
    private LayerMask _uncoveredMask;
    private bool _overlaysMerged;

    /// <summary>Raised when a transition has been accepted (scene name), before anything is unloaded.</summary>
    public event Action<string>? TransitionStarted;

    /// <summary>Raised when a transition has ended: the new scene shows and the overlays are gone.</summary>
    public event Action<string>? TransitionFinished;

    /// <summary>True from an accepted <see cref="TransitionTo"/> until the overlays are gone again.</summary>
    public bool IsTransitioning => _transitioning;

    /// <summary>True once <see cref="ShutDown"/> has been called.</summary>
    public bool IsShuttingDown => _shuttingDown;

    /// <summary>The single scene manager of the loaded scenes, or null.</summary>
    public static ZupSceneManager? GetInstance(Engine engine) => engine.Scenes.FindObjectOfType<ZupSceneManager>(includeInactive: true);

    /// <summary>The player rig.</summary>
    public SceneObject? GetPlayer() => _playerObject;

    /// <summary>Starts a transition to <paramref name="sceneName"/>.</summary>
    public void TransitionTo(string sceneName)
    {
        if (_shuttingDown)
        {
            Log.Warning($"Transition to '{sceneName}' ignored: the program is closing.");
            return;
        }
        if (_transitioning)
        {
            Log.Warning($"Transition to '{sceneName}' ignored: the transition to '{nextScene}' is still running.");
            return;
        }
        if (string.IsNullOrEmpty(sceneName) || !Scenes.IsRegistered(sceneName))
        {
            Log.Error($"Transition to '{sceneName}' refused: no scene of that name is registered.");
            return;
        }
        Log.Info($"Transition to '{sceneName}'");
        nextScene = sceneName;
        sceneProgression = true;
        _transitioning = true;
        TransitionStarted?.Invoke(sceneName);
        if (currentScene == null)
            LoadNextScene();
        else
            FadeIn();
        var vr = ZupVrManager.Find(Engine);
        vr?.ShowControllers(false);
        Engine.Xr.EyeTextureResolutionScale = 1f;
    }

    /// <summary>Makes a copy of <paramref name="source"/> that the next transition removes.</summary>
    public SceneObject InstantiateSceneObject(Template source, Vector3 position, Quaternion rotation)
    {
        var copy = Instantiate(source, position, rotation);
        SceneObjects.Add(new WeakReference<SceneObject>(copy));
        return copy;
    }

    /// <summary>Removes <paramref name="obj"/> at the next transition, wherever it has been moved to.</summary>
    public void RegisterSceneObject(SceneObject obj) => SceneObjects.Add(new WeakReference<SceneObject>(obj));

    /// <summary>Covers the view with the quitting overlay, then closes the program. Works at any time, once.</summary>
    public void ShutDown()
    {
        if (_shuttingDown)
            return;
        _shuttingDown = true;
        Log.Info("Shutting down");
        CancelFades();
        if (BlacknessCanvasGroup != null)
        {
            BlacknessCanvasGroup.SceneObject.SetActive(true);
            Fade(BlacknessCanvasGroup, 1, LoadingFadeOutTime);
        }
        if (QuittingCanvasGroup != null)
        {
            QuittingCanvasGroup.SceneObject.SetActive(true);
            Fade(QuittingCanvasGroup, 1, LoadingFadeOutTime).OnComplete(Engine.Application.Quit);
        }
        else
        {
            Tweens.To(() => 0f, _ => { }, 1f, LoadingFadeOutTime).OnComplete(Engine.Application.Quit);
        }
    }

    protected override void Start()
    {
        GazerObject ??= Scenes.FindObjectOfType<Staredown>(includeInactive: true);
        ZupVrManager.Find(Engine)?.ShowControllers(false);
        GazerObject?.SetActive(false);
        // The view starts covered; the first scene appears through the fade-out that ends every transition.
        foreach (var overlay in new[] { LoadingCanvasGroup, BlacknessCanvasGroup })
        {
            if (overlay == null)
                continue;
            overlay.alpha = 1;
            overlay.SceneObject.SetActive(true);
        }
        if (QuittingCanvasGroup != null)
        {
            QuittingCanvasGroup.alpha = 0;
            QuittingCanvasGroup.SceneObject.SetActive(false);
        }
        TransitionTo(FirstScene);
        if (_playerObject == null)
            Log.Error("player object not Set");
    }

    protected override void LateUpdate()
    {
        UpdateCoveredView();
        MergeFadingOverlays();
        // The flat-screen field of view follows the window's shape.
        if (_fovSource == null || _fovCamera == null || _fovSource.IsDestroyed || _fovCamera.IsDestroyed)
            return;
        var size = (_fovCamera.PixelWidth, _fovCamera.PixelHeight);
        if (size == _fovSize)
            return;
        _fovSize = size;
        _fovSource.ApplyFlatScreenFieldOfView(_fovCamera);
    }

    /// <summary>True while an overlay hides the whole view, so the main camera draws overlays only.</summary>
    public bool IsViewCovered => _coveredCamera != null;

    /// <summary>
    /// While an overlay covers the view completely, the main camera draws that overlay and the
    /// ones nearer than it only (each overlay has a layer of its own): the frames that unload,
    /// build and first set up a scene then cost no drawing of it, and the picture is the same.
    /// The camera's own mask comes back as soon as anything behind shows through.
    /// </summary>
    private void UpdateCoveredView()
    {
        var mask = CoveringMask();
        if (mask == 0 && _coveredCamera == null)
            return;
        if (mask == 0)
        {
            if (!_coveredCamera!.IsDestroyed)
                _coveredCamera.CullingMask = _uncoveredMask;
            _coveredCamera = null;
            return;
        }
        if (_coveredCamera == null)
        {
            if (Camera.Main(Engine) is not { } main)
                return;
            _coveredCamera = main;
            _uncoveredMask = main.CullingMask;
        }
        if (!_coveredCamera.IsDestroyed)
            _coveredCamera.CullingMask = new LayerMask(mask);
    }

    /// <summary>
    /// The loading overlay and the blackness behind it fade together: drawn as one image, which
    /// shows the same, the view is blended once per frame instead of twice.
    /// </summary>
    private void MergeFadingOverlays()
    {
        var (loading, blackness) = (LoadingCanvasGroup, BlacknessCanvasGroup);
        if (loading is { IsDestroyed: false } && blackness is { IsDestroyed: false }
            && loading.SceneObject.ActiveInHierarchy && blackness.SceneObject.ActiveInHierarchy)
        {
            loading.DrawOver(blackness);
            _overlaysMerged = true;
        }
        else if (_overlaysMerged)
        {
            // Each shows its own image again.
            _overlaysMerged = false;
            if (loading is { IsDestroyed: false })
                loading.DrawAlone();
            if (blackness is { IsDestroyed: false })
                blackness.DrawAlone();
        }
    }

    /// <summary>The layers of the nearest overlay that covers the view and of those nearer than it; 0 when none covers it.</summary>
    private int CoveringMask()
    {
        var cover = MathF.Min(CoverDistance(LoadingCanvasGroup), MathF.Min(CoverDistance(BlacknessCanvasGroup), CoverDistance(QuittingCanvasGroup)));
        if (cover == float.MaxValue)
            return 0;
        return LayerIfNearer(LoadingCanvasGroup, cover) | LayerIfNearer(BlacknessCanvasGroup, cover) | LayerIfNearer(QuittingCanvasGroup, cover);
    }

    // The overlays hang under the camera, so their local z is their distance ahead of the eye.
    private static float CoverDistance(ViewOverlay? overlay) =>
        overlay is { IsDestroyed: false, CoversView: true } ? overlay.Transform.LocalPosition.Z : float.MaxValue;

    private static int LayerIfNearer(ViewOverlay? overlay, float distance) =>
        overlay is { IsDestroyed: false } && overlay.SceneObject.ActiveInHierarchy && overlay.Transform.LocalPosition.Z <= distance ? 1 << overlay.SceneObject.Layer : 0;

    private void FadeIn()
    {
        ShowOverlay(BlacknessCanvasGroup);
        Fade(BlacknessCanvasGroup, 1, LoadingFadeInTime);
        ShowOverlay(LoadingCanvasGroup);
        Fade(LoadingCanvasGroup, 1, LoadingFadeInTime).OnComplete(UnloadCurrentScene);
    }

    private void UnloadCurrentScene()
    {
        if (_shuttingDown)
            return;
        var scene = currentScene != null ? Scenes.GetSceneByName(currentScene) : null;
        if (scene == null)
        {
            LoadNextScene();
            return;
        }
        Scenes.UnloadAsync(scene).Completed += _ => LoadNextScene();
    }

    private void LoadNextScene()
    {
        if (_shuttingDown)
            return;
        CleanUpRogueObjects();
        Scenes.LoadAsync(nextScene).Completed += OnNextSceneLoaded;
    }

    private void OnNextSceneLoaded(SceneOperation operation)
    {
        if (_shuttingDown)
            return;
        var scene = operation.Scene;
        if (scene == null)
        {
            // Registered names load; this is a scene that vanished from the list in between.
            Log.Error($"Scene '{nextScene}' did not load: {operation.Error}");
            currentScene = null;
            nextScene = "";
            FadeOut();
            return;
        }
        currentScene = nextScene;
        nextScene = "";

        if (GazerObject is { IsDestroyed: false } pointer)
        {
            pointer.SceneObject.SetActive(true);
            pointer.SetActive(true);
        }

        _scratch.Clear();
        scene.GetActiveObjects(_scratch);
        foreach (var obj in _scratch)
            SceneObjects.Add(new WeakReference<SceneObject>(obj));
        _scratch.Clear();

        Scenes.SetActiveScene(scene);
        ManageCameraUpdate();
        FadeOut();
        Engine.Xr.EyeTextureResolutionScale = 1f;
    }

    private void FadeOut()
    {
        Fade(BlacknessCanvasGroup, 0, LoadingFadeOutTime);
        var loading = Fade(LoadingCanvasGroup, 0, LoadingFadeOutTime);
        loading.OnComplete(() =>
        {
            LoadingCanvasGroup?.SceneObject.SetActive(false);
            BlacknessCanvasGroup?.SceneObject.SetActive(false);
            _transitioning = false;
            TransitionFinished?.Invoke(currentScene ?? "");
        });
    }

    /// <summary>Destroys what is left of the previous scenes' objects, except what was kept on purpose.</summary>
    private void CleanUpRogueObjects()
    {
        var kept = Scenes.SurvivorScene;
        var count = 0;
        foreach (var handle in SceneObjects)
        {
            if (!handle.TryGetTarget(out var obj) || obj.IsDestroyed || obj.IsDestroyRequested)
                continue;
            // Kept across scene changes (a run-wide manager, the session carrier): not rogue.
            if (obj.Scene == kept)
                continue;
            Engine.DestroyNow(obj);
            count++;
        }
        SceneObjects.Clear();
        Log.Info("cleaned up " + count + " 'rogue' objects");
    }

    /// <summary>Hands the camera over to the loaded scene's one camera configuration.</summary>
    private void ManageCameraUpdate()
    {
        _configs.Clear();
        Scenes.FindObjectsOfType(_configs);
        if (_configs.Count == 0)
            return;
        if (_configs.Count > 1)
        {
            Log.Warning("More than one CameraConfig!");
            _configs.Clear();
            return;
        }
        var config = _configs[0];
        _configs.Clear();
        var main = Camera.Main(Engine);
        var vr = ZupVrManager.Find(Engine);
        if (_playerObject == null)
            Log.Warning("The camera set-up has no player rig to move; the camera is set up where it is.");
        config.SetupCamera(_playerObject, main, vr);
        // Canvases draw in the world or over the window here, never in a camera's space: nothing to hand over.
        _fovSource = vr is { IsFlatScreen: true } && config.nonVrDependentFov > 0 ? config : null;
        _fovCamera = main;
        _fovSize = main != null ? (main.PixelWidth, main.PixelHeight) : default;
    }

    private static void ShowOverlay(ViewOverlay? overlay) => overlay?.SceneObject.SetActive(true);

    private Tween Fade(ViewOverlay? overlay, float to, float seconds)
    {
        Tween tween = overlay == null
            ? Tweens.To(() => 0f, _ => { }, to, seconds)
            : Tweens.To(() => overlay.alpha, v => overlay.alpha = v, to, seconds);
        tween.SetEase(FadeEase);
        _tweens.RemoveAll(t => !t.IsActive);
        _tweens.Add(tween);
        return tween;
    }

    private void CancelFades()
    {
        foreach (var tween in _tweens)
            tween.Cancel();
        _tweens.Clear();
    }
}
