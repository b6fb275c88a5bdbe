using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Player.Shell;

/// <summary>
/// The player's settings screen: five toggles of stored settings, the seating position, and the
/// comfort settings beyond them (gentle strobe, session volume, the headphones hint). It owns the
/// names of the stored settings; every reader uses these names, never a literal of its own.
/// Booleans are stored as the ints 0 and 1 and read back as "greater than 0".
/// </summary>
/// <remarks>Frame thread only. Every change is stored at once and the toggles are read back from the store.</remarks>
public class SettingsUiManager : Component
{
    public static readonly string gazeButtonsPrefString = "GazeButtons";

    /// <summary>The brainwave synchronisation may use its visual strobe.</summary>
    public static readonly string brainSyncVfxPrefString = PlaybackPreferences.BrainSyncVfx;

    /// <summary>The brainwave synchronisation may play its tones.</summary>
    public static readonly string brainSyncSfxPrefString = PlaybackPreferences.BrainSyncSfx;

    public static readonly string startWithWarningPrefString = "StartWithWarning";

    public static readonly string lockSpiralToHeadPrefString = PlaybackPreferences.LockSpiralToHead;

    public static readonly string PositionAnglePrefString = PlaybackPreferences.PositionAngle;

    public static readonly string gentleStrobePrefString = PlaybackPreferences.GentleStrobe;

    public static readonly string sessionVolumePrefString = PlaybackPreferences.SessionVolume;

    public static readonly string headphonesHintPrefString = PlaybackPreferences.HeadphonesHint;

    /// <summary>Volume steps of the − and + buttons.</summary>
    public const float VolumeStep = 0.1f;

    // Agrees with the gaze pointer's own default, so the screen shows what the pointer does.
    public bool GazeButtonsDefault = true;
    public bool BrainSyncVfxDefault = true;
    public bool BrainSyncSfxDefault = true;
    public bool StartWithWarningDefault = true;
    public bool LockSpiralToHeadDefault;
    public bool GentleStrobeDefault;
    public bool HeadphonesHintDefault = true;

    public VrUGuiToggle? GazeButtonsToggle;
    public VrUGuiToggle? BrainSyncVfxToggle;
    public VrUGuiToggle? BrainSyncSfxToggle;
    public VrUGuiToggle? StartWithWarningToggle;
    public VrUGuiToggle? LockSpiralToHeadToggle;
    public VrUGuiToggle? GentleStrobeToggle;
    public VrUGuiToggle? HeadphonesHintToggle;

    /// <summary>Shows the session volume ("Volume 80 %").</summary>
    public Platform.UI.UILabel? VolumeLabel;

    public int PositionAngleUpright;
    public int PositionAngleLaidback = -25;
    public int PositionAngleBed = -75;
    public int PositionAngleFinetune = 5;
    public int PositionAngleMin = -85;
    public int PositionAngleMax = 10;

    /// <summary>The stored session volume, 0 to 1.</summary>
    public float SessionVolume => Math.Clamp(Preferences.GetFloat(sessionVolumePrefString, 1f), 0, 1);

    /// <summary>Reads every toggle back from the store (without raising their change events).</summary>
    public void ReloadToggleStates()
    {
        Load(GazeButtonsToggle, gazeButtonsPrefString, GazeButtonsDefault);
        Load(BrainSyncVfxToggle, brainSyncVfxPrefString, BrainSyncVfxDefault);
        Load(BrainSyncSfxToggle, brainSyncSfxPrefString, BrainSyncSfxDefault);
        Load(StartWithWarningToggle, startWithWarningPrefString, StartWithWarningDefault);
        Load(LockSpiralToHeadToggle, lockSpiralToHeadPrefString, LockSpiralToHeadDefault);
        Load(GentleStrobeToggle, gentleStrobePrefString, GentleStrobeDefault);
        Load(HeadphonesHintToggle, headphonesHintPrefString, HeadphonesHintDefault);
        // Gentle is a way of flashing: it means nothing while the strobe is off.
        if (GentleStrobeToggle != null && BrainSyncVfxToggle != null)
            GentleStrobeToggle.IsDisabled = !BrainSyncVfxToggle.IsOn;
        // Daydream's controller re-centres the view itself.
        if (LockSpiralToHeadToggle?.Transform.Parent is { } row && ZupVrManager.Find(Engine) is { CurrentVrPlatform: VrPlatform.DAYDREAM })
            row.SceneObject.SetActive(false);
        if (VolumeLabel != null)
            VolumeLabel.Text = VolumeText(SessionVolume);
    }

    /// <summary>Stores every toggle as it is shown.</summary>
    public void SaveAllPrefs()
    {
        Save(GazeButtonsToggle, gazeButtonsPrefString);
        Save(BrainSyncVfxToggle, brainSyncVfxPrefString);
        Save(BrainSyncSfxToggle, brainSyncSfxPrefString);
        Save(StartWithWarningToggle, startWithWarningPrefString);
        Save(LockSpiralToHeadToggle, lockSpiralToHeadPrefString);
        Save(GentleStrobeToggle, gentleStrobePrefString);
        Save(HeadphonesHintToggle, headphonesHintPrefString);
    }

    public void UpdateGazeToggle()
    {
        Save(GazeButtonsToggle, gazeButtonsPrefString);
        // Dwell switches on or off at once, even for a button being looked at now.
        SendSettingsEventToClass<Staredown>();
        ReloadToggleStates();
    }

    public void UpdateBrainSyncVfxToggle() => SaveAndReload(BrainSyncVfxToggle, brainSyncVfxPrefString);

    public void UpdateBrainSyncSfxToggle() => SaveAndReload(BrainSyncSfxToggle, brainSyncSfxPrefString);

    public void UpdateStartWithWarningToggle() => SaveAndReload(StartWithWarningToggle, startWithWarningPrefString);

    public void UpdateLockSpiralToggle() => SaveAndReload(LockSpiralToHeadToggle, lockSpiralToHeadPrefString);

    public void UpdateGentleStrobeToggle() => SaveAndReload(GentleStrobeToggle, gentleStrobePrefString);

    public void UpdateHeadphonesHintToggle() => SaveAndReload(HeadphonesHintToggle, headphonesHintPrefString);

    public void SetPositionUpright() => StoreAngle(PositionAngleUpright);

    public void SetPositionLaidback() => StoreAngle(PositionAngleLaidback);

    public void SetPositionBed() => StoreAngle(PositionAngleBed);

    /// <summary>Pitches 5° further upwards, never beyond the limits.</summary>
    public void AdjustPositionUp() =>
        StoreAngle(Math.Clamp(Preferences.GetInt(PositionAnglePrefString, 0) - PositionAngleFinetune, PositionAngleMin, PositionAngleMax));

    /// <summary>Pitches 5° further downwards, never beyond the limits.</summary>
    public void AdjustPositionDown() =>
        StoreAngle(Math.Clamp(Preferences.GetInt(PositionAnglePrefString, 0) + PositionAngleFinetune, PositionAngleMin, PositionAngleMax));

    /// <summary>Raises the session volume one step (at most 1).</summary>
    public void VolumeUp() => StoreVolume(SessionVolume + VolumeStep);

    /// <summary>Lowers the session volume one step (at least 0).</summary>
    public void VolumeDown() => StoreVolume(SessionVolume - VolumeStep);

    /// <summary>Tells every component of kind <typeparamref name="T"/> in the loaded scenes to read the settings again.</summary>
    public void SendSettingsEventToClass<T>()
        where T : class, iSettingsDependency
    {
        foreach (var dependency in Scenes.FindObjectsOfType<T>(includeInactive: true))
            dependency.ReloadPlayerSettings();
    }

    /// <summary>"Volume 80 %".</summary>
    public static string VolumeText(float volume) => $"Volume {(int)MathF.Round(volume * 100)} %";

    protected override void OnEnable() => ReloadToggleStates();

    private void Load(VrUGuiToggle? toggle, string key, bool defaultValue)
    {
        if (toggle != null)
            toggle.IsOn = Preferences.GetInt(key, defaultValue ? 1 : 0) > 0;
    }

    private void Save(VrUGuiToggle? toggle, string key)
    {
        if (toggle != null)
            Preferences.SetInt(key, toggle.IsOn ? 1 : 0);
    }

    private void SaveAndReload(VrUGuiToggle? toggle, string key)
    {
        Save(toggle, key);
        ReloadToggleStates();
    }

    private void StoreAngle(int angle)
    {
        Preferences.SetInt(PositionAnglePrefString, angle);
        SendSettingsEventToClass<PositionHandler>();
    }

    private void StoreVolume(float volume)
    {
        // Whole steps, so repeated presses land on 0 and 1 exactly.
        var stepped = MathF.Round(Math.Clamp(volume, 0, 1) / VolumeStep) * VolumeStep;
        Preferences.SetFloat(sessionVolumePrefString, stepped);
        Log.Info(VolumeText(stepped));
        ReloadToggleStates();
    }
}
