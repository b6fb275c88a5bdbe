using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Player.Shell;

/// <summary>
/// The player's settings screen. It owns the names of the stored settings; every reader uses
/// these names, never a literal of its own. Booleans are stored as the ints 0 and 1.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public class SettingsUiManager : Component
{
    public static readonly string gazeButtonsPrefString = "GazeButtons";

    /// <summary>The brainwave synchronisation may use its visual strobe.</summary>
    public static readonly string brainSyncVfxPrefString = PlaybackPreferences.BrainSyncVfx;

    /// <summary>The brainwave synchronisation may play its tones.</summary>
    public static readonly string brainSyncSfxPrefString = PlaybackPreferences.BrainSyncSfx;

    public static readonly string startWithWarningPrefString = "StartWithWarning";

    public static readonly string lockSpiralToHeadPrefString = PlaybackPreferences.LockSpiralToHead;

    public static readonly string PositionAnglePrefString = "PositionAngle";
}
