namespace Sombrix.Sessions;

/// <summary>
/// The session record in memory: one core object and one addendum object (never none). The
/// properties read and write the field of the same name of the core object or the addendum.
/// </summary>
/// <remarks>Plain data; not thread-safe.</remarks>
public class Session_1_1
{
    private readonly Session _sessionCore;
    private readonly SessionAddendumV1 _sessionAddendumV1;

    /// <summary>A record with a new core object and a new addendum (all fields none, 0 or false).</summary>
    public Session_1_1()
        : this(new Session(), null)
    {
    }

    /// <summary>A record over the given objects; a new addendum when <paramref name="sessionAddendumV1"/> is none.</summary>
    public Session_1_1(Session session, SessionAddendumV1? sessionAddendumV1)
    {
        ArgumentNullException.ThrowIfNull(session);
        _sessionCore = session;
        _sessionAddendumV1 = sessionAddendumV1 ?? new SessionAddendumV1();
    }

    /// <summary>The core object.</summary>
    public Session getSessionCore() => _sessionCore;

    /// <summary>The addendum object.</summary>
    public SessionAddendumV1 getAddedndumV1() => _sessionAddendumV1;

    /// <inheritdoc cref="Session.Name"/>
    public string? Name { get => _sessionCore.Name; set => _sessionCore.Name = value; }

    /// <inheritdoc cref="Session.Description"/>
    public string? Description { get => _sessionCore.Description; set => _sessionCore.Description = value; }

    /// <inheritdoc cref="Session.HypnoticEffect"/>
    public string? HypnoticEffect { get => _sessionCore.HypnoticEffect; set => _sessionCore.HypnoticEffect = value; }

    /// <inheritdoc cref="Session.formatVersion"/>
    public int formatVersion { get => _sessionCore.formatVersion; set => _sessionCore.formatVersion = value; }

    /// <inheritdoc cref="Session.audiofile"/>
    public Session.AudioFile? audiofile { get => _sessionCore.audiofile; set => _sessionCore.audiofile = value; }

    /// <inheritdoc cref="Session.textSubliminals"/>
    public Session.TextSubliminals? textSubliminals { get => _sessionCore.textSubliminals; set => _sessionCore.textSubliminals = value; }

    /// <inheritdoc cref="Session.IsLooping"/>
    public bool IsLooping { get => _sessionCore.IsLooping; set => _sessionCore.IsLooping = value; }

    /// <inheritdoc cref="Session.mindSyncSettings"/>
    public Session.MindSyncSettings? mindSyncSettings { get => _sessionCore.mindSyncSettings; set => _sessionCore.mindSyncSettings = value; }

    /// <inheritdoc cref="Session.TextSubliminalsSettings"/>
    public Session.SubliminalSettings? TextSubliminalsSettings { get => _sessionCore.TextSubliminalsSettings; set => _sessionCore.TextSubliminalsSettings = value; }

    /// <inheritdoc cref="Session.ImageSubliminalsSettings"/>
    public Session.SubliminalSettings? ImageSubliminalsSettings { get => _sessionCore.ImageSubliminalsSettings; set => _sessionCore.ImageSubliminalsSettings = value; }

    /// <inheritdoc cref="Session.textScript"/>
    public string? textScript { get => _sessionCore.textScript; set => _sessionCore.textScript = value; }

    /// <inheritdoc cref="Session.ContainsIconPng"/>
    public bool ContainsIconPng { get => _sessionCore.ContainsIconPng; set => _sessionCore.ContainsIconPng = value; }

    /// <inheritdoc cref="Session.IconData"/>
    public byte[]? IconData { get => _sessionCore.IconData; set => _sessionCore.IconData = value; }

    /// <inheritdoc cref="SessionAddendumV1.textscriptLength"/>
    public float textscriptLength { get => _sessionAddendumV1.textscriptLength; set => _sessionAddendumV1.textscriptLength = value; }

    /// <inheritdoc cref="SessionAddendumV1.Audiolength"/>
    public float Audiolength { get => _sessionAddendumV1.Audiolength; set => _sessionAddendumV1.Audiolength = value; }
}
