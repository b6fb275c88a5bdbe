namespace Sombrix.Sessions;

/// <summary>
/// The core object of a session record: what a core file stores first. A new one has every field
/// none, 0 or false. Fields are declared in their stored order.
/// </summary>
/// <remarks>Plain data; not thread-safe.</remarks>
public class Session
{
    /// <summary>Session title.</summary>
    public string? Name;

    /// <summary>Session description.</summary>
    public string? Description;

    /// <summary>Name of the visual effect to show, compared without regard to letter case; empty or none keeps the player's default.</summary>
    public string? HypnoticEffect;

    /// <summary>1: an addendum object follows the core object in the core file; any other value: no addendum is read.</summary>
    public int formatVersion;

    /// <summary>The audio track, or none.</summary>
    public AudioFile? audiofile;

    /// <summary>The subliminal texts, or none.</summary>
    public TextSubliminals? textSubliminals;

    /// <summary>The session restarts when it ends.</summary>
    public bool IsLooping;

    /// <summary>Brainwave synchronisation settings, or none.</summary>
    public MindSyncSettings? mindSyncSettings;

    /// <summary>Timing and look of the text subliminals, or none.</summary>
    public SubliminalSettings? TextSubliminalsSettings;

    /// <summary>Timing and look of the picture subliminals, or none.</summary>
    public SubliminalSettings? ImageSubliminalsSettings;

    /// <summary>The timed text script; empty or none: no script.</summary>
    public string? textScript;

    /// <summary><see cref="IconData"/> holds the session icon.</summary>
    public bool ContainsIconPng;

    /// <summary>The icon as an encoded picture file (PNG or JPEG), or none.</summary>
    public byte[]? IconData;

    /// <summary>The audio file of a session.</summary>
    public class AudioFile
    {
        /// <summary>File name (with extension, without folder) inside the session folder; empty or none: no audio.</summary>
        public string? Path;
    }

    /// <summary>The subliminal texts of a session. A new one has every field none or 0.</summary>
    public class TextSubliminals
    {
        /// <summary>The texts, one per line, lines separated by a line feed.</summary>
        public string? Subliminals;

        /// <summary>Stored but unused; the timing comes from <see cref="TextSubliminalsSettings"/>.</summary>
        public float StayMin;

        /// <summary>Stored but unused.</summary>
        public float StayMax;

        /// <summary>Stored but unused.</summary>
        public float MaxOpacity;
    }

    /// <summary>Timing and look of text or picture subliminals.</summary>
    public class SubliminalSettings
    {
        /// <summary>Shortest time in seconds one subliminal stays fully shown.</summary>
        public float StayMin;

        /// <summary>Longest such time.</summary>
        public float StayMax;

        /// <summary>Smallest scale factor.</summary>
        public float ScaleMin;

        /// <summary>Largest scale factor.</summary>
        public float ScaleMax;

        /// <summary>Fade-in time in seconds.</summary>
        public float FadeInTime;

        /// <summary>Fade-out time in seconds.</summary>
        public float FadeOutTime;

        /// <summary>Opacity at full showing, 0 to 1.</summary>
        public float MaxOpacity;

        /// <summary>Seconds from the start of one subliminal to the start of the next.</summary>
        public float Interval;

        /// <summary>Settings with their defaults (reading a file does not run this).</summary>
        public SubliminalSettings()
        {
            StayMin = 0.1f;
            StayMax = 0.1f;
            ScaleMin = 0.75f;
            ScaleMax = 1.25f;
            FadeInTime = 0.01f;
            FadeOutTime = 0.01f;
            MaxOpacity = 0.75f;
            Interval = 1f;
        }
    }

    /// <summary>Brainwave synchronisation settings; frequencies in hertz, times in seconds.</summary>
    public class MindSyncSettings
    {
        /// <summary>Play binaural beats.</summary>
        public bool UseBinauralBeats;

        /// <summary>Show the visual strobe.</summary>
        public bool UseSlowStrobe;

        /// <summary>Play isochronic tones.</summary>
        public bool UseIsochronicTones;

        /// <summary>While at the trance frequency, let the frequency swing up and down.</summary>
        public bool ShouldOscillateInTrance;

        /// <summary>Brainwave frequency at the start and at the end.</summary>
        public float WakeFrequency;

        /// <summary>Brainwave frequency of the trance phase.</summary>
        public float TranceFrequency;

        /// <summary>Total width of the swing around <see cref="TranceFrequency"/>.</summary>
        public float OscillationFrequencyRange;

        /// <summary>Seconds of one swing from one extreme to the other.</summary>
        public float OscillationTime;

        /// <summary>Carrier tone frequency of the binaural beats.</summary>
        public float BinauralBaseFrequency;

        /// <summary>Seconds from <see cref="WakeFrequency"/> down to <see cref="TranceFrequency"/>.</summary>
        public int BringDownTime;

        /// <summary>Seconds from <see cref="TranceFrequency"/> back to <see cref="WakeFrequency"/> at the end.</summary>
        public int WakeUpTime;

        /// <summary>Session length for a session with neither audio nor text script.</summary>
        public float CustomLength;

        /// <summary>Settings with their defaults (reading a file does not run this).</summary>
        public MindSyncSettings()
        {
            UseBinauralBeats = false;
            UseSlowStrobe = false;
            UseIsochronicTones = false;
            ShouldOscillateInTrance = false;
            WakeFrequency = 24f;
            TranceFrequency = 4f;
            OscillationFrequencyRange = 0f;
            OscillationTime = 10f;
            BinauralBaseFrequency = 200f;
            BringDownTime = 60;
            WakeUpTime = 60;
            CustomLength = 600f;
        }
    }
}
