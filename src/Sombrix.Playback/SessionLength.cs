using Sombrix.Sessions;

namespace Sombrix.Playback;

/// <summary>How long a file session plays, worked out as <see cref="SessionManager.SetTimerFromSessionLength"/> does.</summary>
public static class SessionLength
{
    /// <summary>The length of a session with neither track, script nor a custom length of its own.</summary>
    public const float DefaultLength = 600;

    /// <summary>
    /// The longer of the audio track and the text script; without either, the brainwave settings'
    /// custom length when the synchronisation is on and that length is at least 1, else 600.
    /// </summary>
    /// <param name="clipLength">The decoded track's length in seconds; 0 without a track.</param>
    /// <param name="scriptLength">The script's length in seconds; below 0 without a script the presenter accepts.</param>
    public static float Of(float clipLength, float scriptLength, Session.MindSyncSettings? mindSync)
    {
        // Only a switched-on synchronisation hands its custom length to the runner.
        var on = mindSync is { } m && (m.UseBinauralBeats || m.UseIsochronicTones || m.UseSlowStrobe);
        return Of(clipLength, scriptLength, on ? mindSync!.CustomLength : 0);
    }

    /// <summary>The longer of the audio track and the text script; without either, <paramref name="customLength"/> when it is at least 1 (and finite), else 600.</summary>
    /// <param name="clipLength">The decoded track's length in seconds; 0 without a track.</param>
    /// <param name="scriptLength">The script's length in seconds; below 0 without a script the presenter accepts.</param>
    /// <param name="customLength">The length the session brings without either: its brainwave settings' or its built-in stages'.</param>
    public static float Of(float clipLength, float scriptLength, float customLength)
    {
        var length = 0f;
        if (clipLength > 0)
            length = clipLength;
        if (scriptLength >= 0)
            length = Math.Max(length, scriptLength);
        if (length < 1)
            length = customLength < 1 || !float.IsFinite(customLength) ? DefaultLength : customLength;
        return length;
    }
}
