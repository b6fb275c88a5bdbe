namespace Sombrix.Playback.Flow;

/// <summary>
/// The names of the stored player settings that playback itself reads. The settings screen
/// publishes them under its own names; both mean the same stored values. Booleans are the ints 0 and 1.
/// </summary>
public static class PlaybackPreferences
{
    /// <summary>The brainwave synchronisation may use its visual strobe.</summary>
    public const string BrainSyncVfx = "BrainSyncVfx";

    /// <summary>The brainwave synchronisation may play its tones.</summary>
    public const string BrainSyncSfx = "BrainSyncSfx";

    /// <summary>The volume of the session's sound, audio track and tone together: a float from 0 to 1 (1 when not stored).</summary>
    public const string SessionVolume = "SessionVolume";

    /// <summary>The spiral starts locked to the head.</summary>
    public const string LockSpiralToHead = "LockSpiralToHead";

    /// <summary>Seating pitch in whole degrees, −85 … 10 (0 when not stored).</summary>
    public const string PositionAngle = "PositionAngle";

    /// <summary>The strobe keeps its rhythm but changes the view's brightness only a little, with soft edges (0 when not stored).</summary>
    public const string GentleStrobe = "GentleStrobe";

    /// <summary>Sessions with binaural beats say "Best with headphones" during their lead-in (1 when not stored).</summary>
    public const string HeadphonesHint = "HeadphonesHint";
}
