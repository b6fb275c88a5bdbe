using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Flow;

/// <summary>
/// The choice between the flat screen and VR on phone builds with Google VR: opened from a VR
/// launcher the player stays in VR; opened as an ordinary app it holds the splash and asks.
/// </summary>
/// <remarks>Frame thread only. The choice is made once per run and never stored; it settles the "GazeButtons" setting on a first start.</remarks>
public sealed class ZupGvrManager : Component, IGoogleVrModeChooser
{
    /// <summary>The 2D/VR choice panel of the splash (two buttons bound to <see cref="OnClicked2D"/> and <see cref="OnClickedVR"/>).</summary>
    public SceneObject? cardboardModeChoiceObject;

    private ZupVrManager? _vr;
    private bool _choosing;
    private bool _chosen;

    /// <summary>True while the choice is shown and not yet made.</summary>
    public bool IsChoosing => _choosing;

    /// <summary>The flat screen: XR off.</summary>
    public void OnClicked2D()
    {
        if (!TakeChoice())
            return;
        Engine.Xr.Enabled = false;
        _vr?.IdentifyVrPlatform();
        _vr?.UpdateMainHand();
        CardboardModeChoiceMade();
    }

    /// <summary>VR: Daydream, else Cardboard; the VR manager's loading routine reports back through <see cref="CardboardModeChoiceMade"/>.</summary>
    public void OnClickedVR()
    {
        if (!TakeChoice())
            return;
        if (_vr == null)
        {
            CardboardModeChoiceMade();
            return;
        }
        _vr.LoadGoogleVr();
    }

    /// <summary>After either choice: settles "GazeButtons", lets the splash go on, hides the choice.</summary>
    public void CardboardModeChoiceMade()
    {
        if (_chosen)
            return;
        _chosen = true;
        _choosing = false;
        SetGazing();
        if (Scenes.FindObjectOfType<Splashscreen>() is { } splash)
        {
            splash.shouldGoToHub = true;
            splash.ContinueAfterCountDown();
        }
        cardboardModeChoiceObject?.SetActive(false);
    }

    public void OnGoogleVrLoaded() => CardboardModeChoiceMade();

    /// <summary>Reads "GazeButtons" with 1 on Cardboard and 0 elsewhere as the default, and stores what it read.</summary>
    public void SetGazing()
    {
        var cardboard = _vr?.CurrentVrPlatform == VrPlatform.CARDBOARD;
        var key = SettingsUiManager.gazeButtonsPrefString;
        Preferences.SetInt(key, Preferences.GetInt(key, cardboard ? 1 : 0));
        Scenes.FindObjectOfType<Staredown>(includeInactive: true)?.ReloadPlayerSettings();
    }

    protected override void OnEnable()
    {
        _vr = ZupVrManager.Find(Engine);
        if (_chosen || _choosing)
            return;
        if (Engine.GoogleVr.LaunchedFromVr)
        {
            Log.Info("ZUP launched from VR! :)");
            return;
        }
        Log.Info("ZUP _not_ launched from VR! :)");
        Engine.Xr.Enabled = false;
        _vr?.IdentifyVrPlatform();
        _vr?.UpdateMainHand();
        if (Scenes.FindObjectOfType<Splashscreen>() is { } splash)
            splash.shouldGoToHub = false;
        _choosing = true;
        cardboardModeChoiceObject?.SetActive(true);
    }

    // Each choice button acts once: a double press never loads VR twice or starts the hub twice.
    private bool TakeChoice()
    {
        if (!_choosing)
            return false;
        _choosing = false;
        return true;
    }
}
