using Sombrix.Sessions;

namespace Sombrix.Player.Library;

/// <summary>The features text of an installed session: what it offers, in a fixed order.</summary>
/// <remarks>Reads the file system (the picture folder); thread-safe.</remarks>
public static class SessionFeatures
{
    /// <summary>The text of a session that offers none of the features.</summary>
    public const string None = "None";

    /// <summary>
    /// "text script", then with brainwave settings "strobe effect", "binaural beats",
    /// "isochronic tones", then "recorded audiofile", "text subliminals" and "picture subliminals"
    /// (a "sublimpics" folder in the session folder with at least one file), joined by ", ";
    /// "None" without any.
    /// </summary>
    public static string Of(Session core, string sessionFolder)
    {
        ArgumentNullException.ThrowIfNull(core);
        var items = new List<string>(7);
        if (!string.IsNullOrEmpty(core.textScript))
            items.Add("text script");
        if (core.mindSyncSettings is { } sync)
        {
            if (sync.UseSlowStrobe)
                items.Add("strobe effect");
            if (sync.UseBinauralBeats)
                items.Add("binaural beats");
            if (sync.UseIsochronicTones)
                items.Add("isochronic tones");
        }
        if (core.audiofile != null)
            items.Add("recorded audiofile");
        if (core.textSubliminals is { Subliminals: { Length: > 0 } })
            items.Add("text subliminals");
        if (HasPictures(Path.Join(sessionFolder, "sublimpics")))
            items.Add("picture subliminals");
        return items.Count == 0 ? None : string.Join(", ", items);
    }

    private static bool HasPictures(string folder)
    {
        try
        {
            return Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
