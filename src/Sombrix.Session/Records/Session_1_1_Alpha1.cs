namespace Sombrix.Sessions;

/// <summary>
/// The early layout, in which the two lengths lay inside the core object (stored under the class
/// name "Session"). Read only; <see cref="getFixedSession"/> converts it to the current layout.
/// </summary>
/// <remarks>Plain data; not thread-safe.</remarks>
public class Session_1_1_Alpha1
{
    /// <inheritdoc cref="Session.Name"/>
    public string? Name;

    /// <inheritdoc cref="Session.Description"/>
    public string? Description;

    /// <inheritdoc cref="Session.HypnoticEffect"/>
    public string? HypnoticEffect;

    /// <inheritdoc cref="Session.formatVersion"/>
    public int formatVersion;

    /// <inheritdoc cref="Session.audiofile"/>
    public Session.AudioFile? audiofile;

    /// <inheritdoc cref="Session.textSubliminals"/>
    public Session.TextSubliminals? textSubliminals;

    /// <inheritdoc cref="Session.IsLooping"/>
    public bool IsLooping;

    /// <inheritdoc cref="Session.mindSyncSettings"/>
    public Session.MindSyncSettings? mindSyncSettings;

    /// <inheritdoc cref="Session.TextSubliminalsSettings"/>
    public Session.SubliminalSettings? TextSubliminalsSettings;

    /// <inheritdoc cref="Session.ImageSubliminalsSettings"/>
    public Session.SubliminalSettings? ImageSubliminalsSettings;

    /// <inheritdoc cref="Session.textScript"/>
    public string? textScript;

    /// <inheritdoc cref="SessionAddendumV1.textscriptLength"/>
    public float textscriptLength;

    /// <inheritdoc cref="SessionAddendumV1.Audiolength"/>
    public float audiolength;

    /// <inheritdoc cref="Session.ContainsIconPng"/>
    public bool ContainsIconPng;

    /// <inheritdoc cref="Session.IconData"/>
    public byte[]? IconData;

    /// <summary>
    /// The record in the current layout: a new core object with these fields (nested objects by
    /// reference) and <c>formatVersion</c> 1, and an addendum with the two lengths.
    /// </summary>
    public Session_1_1 getFixedSession()
    {
        var core = new Session
        {
            Name = Name,
            Description = Description,
            HypnoticEffect = HypnoticEffect,
            audiofile = audiofile,
            textSubliminals = textSubliminals,
            IsLooping = IsLooping,
            mindSyncSettings = mindSyncSettings,
            TextSubliminalsSettings = TextSubliminalsSettings,
            ImageSubliminalsSettings = ImageSubliminalsSettings,
            textScript = textScript,
            ContainsIconPng = ContainsIconPng,
            IconData = IconData,
            formatVersion = 1,
        };
        var addendum = new SessionAddendumV1
        {
            textscriptLength = textscriptLength,
            Audiolength = audiolength,
        };
        return new Session_1_1(core, addendum);
    }
}
