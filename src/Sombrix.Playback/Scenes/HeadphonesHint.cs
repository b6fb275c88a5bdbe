using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Playback.Scenes;

/// <summary>
/// Binaural beats work only when each ear hears its own tone: a session that plays them says
/// "Best with headphones" for a few seconds of its lead-in, unless the setting turns the hint off.
/// </summary>
/// <remarks>Frame thread only; once per scene.</remarks>
public sealed class HeadphonesHint : Component
{
    public const string Text = "Best with headphones";

    /// <summary>Seconds the hint stays fully shown (after half a second of fading in, before half a second of fading out).</summary>
    public const float StaySeconds = 2.5f;

    public SessionManager? Runner;
    public BrainSyncDown? Sync;
    public TextSubliminal? Display;

    /// <summary>True once the hint has been shown.</summary>
    public bool Shown { get; private set; }

    protected override void Update()
    {
        if (Shown || Runner == null || Sync == null || Display == null)
            return;
        // Set up and in its lead-in: the runner knows what the session plays, and nothing has begun.
        if (!Runner.initialized || Runner.sessionRunning || Runner.FailureMessage != null)
            return;
        Shown = true;
        var tones = Preferences.GetInt(PlaybackPreferences.BrainSyncSfx, 1) > 0;
        var wanted = Preferences.GetInt(PlaybackPreferences.HeadphonesHint, 1) > 0;
        if (!tones || !wanted || !Sync.useBinauralBeats || !Sync.IsActiveAndEnabled)
            return;
        Display.SceneObject.SetActive(true);
        Display.SetText(Text);
        Display.Appear(0.5f, StaySeconds, 0.5f);
    }
}
