using Sombrix.Platform.Audio;
using Sombrix.Platform.Events;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Logging;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi;

/// <summary>
/// The one session being edited: its record, icon, subliminal pictures, the archive Save writes
/// to and the unsaved-changes flag. Every change made through it is announced on the
/// <see cref="EventBus"/>: <see cref="SessionUpdatedEvent"/>, then
/// <see cref="SessionUpdatedSaveStatusEvent"/>; New and Load post <see cref="SessionLoadedEvent"/>.
/// </summary>
/// <remarks>Frame thread only; it takes no lock.</remarks>
public static class CurrentSessionModel
{
    /// <summary>Posted after New or a successful Load has put a session in place.</summary>
    public sealed class SessionLoadedEvent;

    /// <summary>Posted for every change made through the model, before the unsaved-changes flag is set.</summary>
    public sealed class SessionUpdatedEvent;

    /// <summary>Posted on every assignment of <see cref="HasUnsavedChanges"/>.</summary>
    public sealed class SessionUpdatedSaveStatusEvent;

    internal const string NewSessionName = "NewSession1";

    private static Session_1_1? _currentSession;
    private static bool _hasUnsavedChanges;
    private static string? _currentSessionPath;
    private static Sprite? _sessionIcon;
    private static List<Sprite> _sessionSubliminalPictures = [];
    private static List<SessionPicture> _sessionPictures = [];
    // Pictures already decoded, by file name: a rebuild decodes only files that are new or changed.
    private static readonly Dictionary<string, SessionPicture> s_decodedPictures = new(StringComparer.Ordinal);
    private static Texture2D? _texture;
    private static string? _audioLengthFailedFor;

    /// <summary>The record being edited; null until the first New or Load.</summary>
    public static Session_1_1? CurrentSession => _currentSession;

    /// <summary>The archive Save writes to; null after New, until the first Save As.</summary>
    public static string? CurrentSessionPath => _currentSessionPath;

    /// <summary>The record's <c>Name</c>; setting it needs a session and announces the change.</summary>
    public static string? Title
    {
        get => _currentSession?.Name;
        set => Update(s => s.Name = value);
    }

    /// <summary>The record's <c>Description</c>; setting it needs a session and announces the change.</summary>
    public static string? Description
    {
        get => _currentSession?.Description;
        set => Update(s => s.Description = value);
    }

    /// <summary>The record's <c>IsLooping</c>; setting it needs a session and announces the change.</summary>
    public static bool IsLooping
    {
        get => _currentSession?.IsLooping ?? false;
        set => Update(s => s.IsLooping = value);
    }

    /// <summary>The record's <c>HypnoticEffect</c> (null without a session); setting it needs a session and announces the change.</summary>
    public static string? HypnoticEffect
    {
        get => _currentSession?.HypnoticEffect;
        set => Update(s => s.HypnoticEffect = value);
    }

    /// <summary>The record's <c>textScript</c>; setting it needs a session and announces the change.</summary>
    public static string? TextScript
    {
        get => _currentSession?.textScript;
        set => Update(s => s.textScript = value);
    }

    /// <summary>The record's <c>textSubliminals</c>; setting it needs a session and announces the change.</summary>
    /// <remarks>The record stores the object itself: a view model that changes it in place changes the session.</remarks>
    public static Session.TextSubliminals? TextSubliminals
    {
        get => _currentSession?.textSubliminals;
        set => Update(s => s.textSubliminals = value);
    }

    /// <summary>The record's <c>TextSubliminalsSettings</c>, stored as given; setting it needs a session and announces the change.</summary>
    public static Session.SubliminalSettings? TextSubliminalSettings
    {
        get => _currentSession?.TextSubliminalsSettings;
        set => Update(s => s.TextSubliminalsSettings = value);
    }

    /// <summary>The record's <c>ImageSubliminalsSettings</c>, stored as given; setting it needs a session and announces the change.</summary>
    public static Session.SubliminalSettings? ImageSubliminalsSettings
    {
        get => _currentSession?.ImageSubliminalsSettings;
        set => Update(s => s.ImageSubliminalsSettings = value);
    }

    /// <summary>The record's <c>mindSyncSettings</c>, stored as given; setting it needs a session and announces the change.</summary>
    public static Session.MindSyncSettings? MindSyncSettings
    {
        get => _currentSession?.mindSyncSettings;
        set => Update(s => s.mindSyncSettings = value);
    }

    /// <summary>The session icon; written into the record only when the session is saved.</summary>
    public static Sprite? SessionIcon
    {
        get => _sessionIcon;
        set
        {
            _sessionIcon = value;
            OnSessionUpdated();
        }
    }

    /// <summary>Set by every change, cleared by Save; every assignment posts <see cref="SessionUpdatedSaveStatusEvent"/>.</summary>
    public static bool HasUnsavedChanges
    {
        get => _hasUnsavedChanges;
        set
        {
            _hasUnsavedChanges = value;
            EventBus.Instance.PostEvent(new SessionUpdatedSaveStatusEvent());
        }
    }

    /// <summary>The audio file's name in the working folder; empty without a record or an audio entry.</summary>
    public static string AudioFileName => _currentSession?.audiofile?.Path ?? "";

    /// <summary>
    /// The audio length in seconds: 0 without a record or an audio entry; the stored length,
    /// measured from the file first when it is not above 0.
    /// </summary>
    public static float AudioFileLength
    {
        get
        {
            if (_currentSession?.audiofile == null)
                return 0;
            // A file that could not be measured is not tried (and logged) again at every refresh,
            // only once the session's audio changes.
            if (_currentSession.Audiolength <= 0 && !string.Equals(_audioLengthFailedFor, _currentSession.audiofile.Path, StringComparison.Ordinal))
                ReloadAudioLengthFromAudioFile();
            return _currentSession.Audiolength;
        }
    }

    /// <summary>Posts <see cref="SessionUpdatedEvent"/>, then marks the session changed.</summary>
    public static void OnSessionUpdated()
    {
        EventBus.Instance.PostEvent(new SessionUpdatedEvent());
        HasUnsavedChanges = true;
    }

    /// <summary>Whether there is a session, after the first New or Load.</summary>
    public static bool hasSession() => _currentSession != null;

    /// <summary>New: an empty working folder and a default record named "NewSession1".</summary>
    public static void Reinitialize()
    {
        SessionFileHandler.CleanFolder(SessionFileHandler.GetTemporaryPath());
        _currentSession = new Session_1_1 { Name = NewSessionName };
        _audioLengthFailedFor = null;
        _sessionIcon = null;
        s_decodedPictures.Clear();
        ReloadAllPicturesForSession();
        _currentSessionPath = null;
        EventBus.Instance.PostEvent(new SessionLoadedEvent());
    }

    /// <summary>
    /// Load: unpacks the archive and makes its record, icon and pictures the session. A file
    /// that yields no record changes nothing.
    /// </summary>
    /// <returns>False, with the reason logged, when the file yielded no record.</returns>
    public static bool LoadSessionFile(string filePath) => LoadSessionFile(filePath, null);

    /// <inheritdoc cref="LoadSessionFile(string)"/>
    /// <param name="progress">Told each step (unpacking, decoding pictures n/N) and how far it is (0 to 1).</param>
    public static bool LoadSessionFile(string filePath, Action<string, double>? progress)
    {
        var record = SessionFileHandler.LoadSessionFile(filePath, progress is null ? null : (step, f) => progress(step, UnpackShare * f));
        if (record == null)
        {
            Log.Error("could not load a session from " + filePath + "; the current session stays as it was");
            return false;
        }
        _currentSession = record;
        _audioLengthFailedFor = null;
        _currentSessionPath = filePath;
        _sessionIcon = record.ContainsIconPng ? LoadIconFromSession() : null;
        s_decodedPictures.Clear();
        ReloadAllPicturesForSession(progress is null ? null : (done, count) => progress("Decoding pictures " + done + "/" + count, UnpackShare + (1 - UnpackShare) * done / Math.Max(1, count)));
        EventBus.Instance.PostEvent(new SessionLoadedEvent());
        return true;
    }

    // The share of a load's progress that unpacking takes; decoding the pictures takes the rest.
    private const double UnpackShare = 0.7;

    /// <summary>Save: writes the session to its archive and clears the unsaved-changes flag.</summary>
    /// <returns>
    /// False when nothing was saved: no session, no archive path yet (after New; the caller
    /// offers Save As), or the archive could not be written (the old one stays).
    /// </returns>
    public static bool SaveSessionFile() => SaveSessionFile(null);

    /// <inheritdoc cref="SaveSessionFile()"/>
    /// <param name="progress">Told each step and how far the save is (0 to 1).</param>
    public static bool SaveSessionFile(Action<string, double>? progress)
    {
        if (_currentSession == null)
            return false;
        if (string.IsNullOrEmpty(_currentSessionPath))
        {
            Log.Warning("the session has no archive yet; nothing was saved (use Save As)");
            return false;
        }
        WriteIconDataToSession();
        if (!SessionFileHandler.SaveSessionFile(_currentSession, _currentSessionPath, progress))
            return false;
        HasUnsavedChanges = false;
        return true;
    }

    /// <summary>Save As: writes the session to <paramref name="filePath"/>, which becomes its archive. The unsaved-changes flag stays.</summary>
    /// <returns>False when the archive could not be written; the archive path then stays as it was.</returns>
    public static bool SaveSessionFileAs(string filePath) => SaveSessionFileAs(filePath, null);

    /// <inheritdoc cref="SaveSessionFileAs(string)"/>
    /// <param name="progress">Told each step and how far the save is (0 to 1).</param>
    public static bool SaveSessionFileAs(string filePath, Action<string, double>? progress)
    {
        if (_currentSession == null)
            return false;
        WriteIconDataToSession();
        if (!SessionFileHandler.SaveSessionFile(_currentSession, filePath, progress))
            return false;
        _currentSessionPath = filePath;
        return true;
    }

    /// <summary>
    /// Finalize: writes the session as a finalized archive to <paramref name="filePath"/> (the
    /// layout the player unscrambles, keyed with <paramref name="settings"/>). The session's own
    /// archive path and unsaved-changes flag stay as they were.
    /// </summary>
    /// <returns>False when there is no session or the archive could not be written.</returns>
    public static bool FinalizeSessionFile(string filePath, FinalizedSessionSettings settings, Action<string, double>? progress = null)
    {
        if (_currentSession == null)
            return false;
        WriteIconDataToSession();
        return SessionFileHandler.SaveFinalizedSessionFile(_currentSession, filePath, settings, progress);
    }

    /// <summary>Copies the icon into the record as PNG, or clears the record's icon.</summary>
    public static void WriteIconDataToSession()
    {
        if (_currentSession == null)
            return;
        if (_sessionIcon == null)
        {
            _currentSession.ContainsIconPng = false;
            _currentSession.IconData = null;
            return;
        }
        _currentSession.ContainsIconPng = true;
        _currentSession.IconData = _sessionIcon.Texture.EncodeToPNG();
    }

    /// <summary>
    /// Takes an audio file into the session: checks its type, measures it, copies it into the
    /// working folder and names it in the record. The audio file it replaces is deleted from the
    /// working folder unless the record names it again. A file that cannot be used changes
    /// nothing: the session keeps its audio entry, length and file.
    /// </summary>
    /// <returns>True when the file was taken.</returns>
    public static bool LoadAudioAtPath(string filePath) => LoadAudioAtPath(filePath, out _);

    /// <inheritdoc cref="LoadAudioAtPath(string)"/>
    /// <param name="problem">Why the file was not taken, for the user; null when it was.</param>
    public static bool LoadAudioAtPath(string filePath, out string? problem)
    {
        problem = null;
        if (_currentSession == null)
        {
            problem = "there is no session";
            return false;
        }
        var extension = Path.GetExtension(filePath);
        if (extension.Length == 0 || AudioFileLoader.TypeOf(extension.ToLowerInvariant()) == null)
        {
            Log.Info("unsupported file type: " + extension);
            problem = extension.Length == 0 ? "the file has no type" : extension + " files are not supported";
            return false;
        }
        float length;
        try
        {
            using var clip = AudioFileLoader.Load(filePath, AudioLoadMode.Streamed);
            length = clip.Length;
        }
        catch (AudioFileException e)
        {
            Log.Error("could not load " + filePath);
            problem = e.Message;
            return false;
        }
        var replaced = _currentSession.audiofile?.Path;
        var previousLength = _currentSession.Audiolength;
        _currentSession.Audiolength = length;
        Log.Info("loaded file " + filePath + " successfully, length is: " + length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            _audioLengthFailedFor = null;
            SessionFileHandler.CopyAudioFileAndUpdateSessionModel(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _currentSession.Audiolength = previousLength;
            Log.Error("could not copy " + filePath + ": " + e.Message);
            problem = e.Message;
            return false;
        }
        ForgetAudioFile(replaced);
        return true;
    }

    /// <summary>Removes the session's audio, and its file from the working folder.</summary>
    public static void ClearAudio()
    {
        // Without audio there is nothing to remove, and the session stays as it was.
        if (_currentSession == null || (_currentSession.audiofile == null && _currentSession.Audiolength == 0))
            return;
        var removed = _currentSession.audiofile?.Path;
        _currentSession.audiofile = null;
        _currentSession.Audiolength = 0;
        _audioLengthFailedFor = null;
        ForgetAudioFile(removed);
        OnSessionUpdated();
    }

    /// <summary>Measures the audio file in the working folder into the record's length; posts nothing.</summary>
    public static void ReloadAudioLengthFromAudioFile()
    {
        if (_currentSession?.audiofile == null)
            return;
        _currentSession.Audiolength = 0;
        var path = SessionFileHandler.getPathForAudioFile(_currentSession.audiofile.Path);
        if (path.Length == 0)
            return;
        var clip = TryLoadClip(path);
        if (clip == null)
        {
            _audioLengthFailedFor = _currentSession.audiofile.Path;
            return;
        }
        _currentSession.Audiolength = clip.Length;
        Log.Info(clip.UnloadAudioData() ? "Unload successful!" : "Unload failed!");
    }

    /// <summary>Names the copied audio file in the record and announces the change.</summary>
    public static void SetAudioFileLoaded(string fileName)
    {
        if (_currentSession == null)
            return;
        (_currentSession.audiofile ??= new Session.AudioFile()).Path = fileName;
        OnSessionUpdated();
    }

    /// <summary>Decodes a PNG or JPEG file into the icon texture and makes it the session icon.</summary>
    /// <returns>False, with the icon unchanged, when the file is not a picture we can read.</returns>
    public static bool LoadIconFile(string filePath)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not read icon " + filePath + ": " + e.Message);
            return false;
        }
        _texture ??= NewTexture();
        if (!_texture.LoadImage(bytes))
        {
            Log.Error("could not load icon " + filePath);
            return false;
        }
        SessionIcon = Sprite.Whole(_texture);
        return true;
    }

    /// <summary>Decodes the record's icon into the icon texture.</summary>
    /// <returns>The icon, or null when the record holds none or it is not a picture.</returns>
    public static Sprite? LoadIconFromSession()
    {
        var data = _currentSession?.IconData;
        if (data == null)
            return null;
        _texture ??= NewTexture();
        if (!_texture.LoadImage(data))
        {
            Log.Error("the session's icon is not a picture");
            return null;
        }
        return Sprite.Whole(_texture);
    }

    /// <summary>
    /// One thumbnail per readable file of the working folder's <c>sublimpics</c> (at most
    /// <see cref="Views.Pictures.PictureThumbnails.Size"/> pixels a side; smaller pictures as they
    /// are), named after the file, in the folder's order.
    /// </summary>
    public static IReadOnlyList<Sprite> GetSublimPictures() => _sessionSubliminalPictures;

    /// <summary>The pictures behind <see cref="GetSublimPictures"/>, in the same order: size, file and thumbnail.</summary>
    public static IReadOnlyList<SessionPicture> GetSessionPictures() => _sessionPictures;

    /// <summary>The picture whose file is named <paramref name="name"/> exactly, or null.</summary>
    public static SessionPicture? FindSessionPicture(string name) => _sessionPictures.Find(p => string.Equals(p.Name, name, StringComparison.Ordinal));

    /// <summary>Copies the files into the working folder's <c>sublimpics</c>, replacing files of the same name, and rebuilds the picture list; posts nothing.</summary>
    public static void AddSublimPictures(IEnumerable<string> filePaths)
    {
        SessionFileHandler.AddSublimPictures(filePaths);
        ReloadAllPicturesForSession();
    }

    /// <summary>
    /// Takes pictures already decoded from files now in the working folder's <c>sublimpics</c>
    /// (copied there off the frame thread) and rebuilds the list without decoding them again; posts nothing.
    /// </summary>
    public static void TakeDecodedPictures(IEnumerable<SessionPicture> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        foreach (var picture in pictures)
            s_decodedPictures[picture.Name] = picture;
        ReloadAllPicturesForSession();
    }

    /// <summary>Deletes the first picture file named exactly <paramref name="selectedItemName"/> and rebuilds the picture list; posts nothing.</summary>
    public static void RemoveSubliminalPicture(string selectedItemName)
    {
        SessionFileHandler.RemoveSubliminalPicture(selectedItemName);
        ReloadAllPicturesForSession();
    }

    /// <summary>Rebuilds the picture list from the working folder; files that are not pictures are left out.</summary>
    public static void ReloadAllPicturesForSession() => ReloadAllPicturesForSession(null);

    // Files are decoded on worker threads, a few at a time; the caller's thread reports progress.
    private static void ReloadAllPicturesForSession(Action<int, int>? decoded)
    {
        var paths = SessionFileHandler.GetSublimPictures();
        var results = new SessionPicture?[paths.Count];
        var toDecode = new List<int>();
        for (var i = 0; i < paths.Count; i++)
        {
            if (s_decodedPictures.TryGetValue(Path.GetFileName(paths[i]), out var known) && known.FilePath == paths[i] && known.IsCurrent())
                results[i] = known;
            else
                toDecode.Add(i);
        }
        var done = paths.Count - toDecode.Count;
        if (toDecode.Count > 0)
        {
            var work = Task.Run(() => Parallel.ForEach(toDecode, new ParallelOptions { MaxDegreeOfParallelism = DecodeWorkers }, i =>
            {
                results[i] = SessionPicture.FromFile(paths[i]);
                Interlocked.Increment(ref done);
            }));
            var shown = -1;
            while (!work.Wait(15))
            {
                var now = Volatile.Read(ref done);
                if (decoded is not null && now != shown)
                    decoded(shown = now, paths.Count);
            }
            work.GetAwaiter().GetResult();
        }
        decoded?.Invoke(paths.Count, paths.Count);
        var pictures = new List<SessionPicture>(paths.Count);
        s_decodedPictures.Clear();
        for (var i = 0; i < paths.Count; i++)
        {
            if (results[i] is { } picture)
            {
                pictures.Add(picture);
                s_decodedPictures[picture.Name] = picture;
            }
            else
            {
                Log.Warning("not a picture: " + paths[i]);
            }
        }
        _sessionPictures = pictures;
        _sessionSubliminalPictures = pictures.ConvertAll(p => p.Thumbnail);
    }

    /// <summary>Pictures decoded at once (a core is left to the frame thread): each holds its full size in memory while it is decoded (48 MB at 12 megapixels).</summary>
    internal static int DecodeWorkers => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Decodes bytes into a new texture of its own, as a picture named <paramref name="fileName"/>.</summary>
    /// <returns>Null when the bytes are not a picture we can read.</returns>
    public static Sprite? LoadSprite(byte[] iconData, string fileName)
    {
        var texture = NewTexture();
        return texture.LoadImage(iconData) ? Sprite.Whole(texture, fileName) : null;
    }

    private static void Update(Action<Session_1_1> change)
    {
        if (_currentSession == null)
            return;
        change(_currentSession);
        OnSessionUpdated();
    }

    // A streamed load reads only the headers and still knows the exact length.
    private static AudioClip? TryLoadClip(string path)
    {
        try
        {
            return AudioFileLoader.Load(path, AudioLoadMode.Streamed);
        }
        catch (AudioFileException)
        {
            Log.Error("could not load " + path);
            return null;
        }
    }

    private static void ForgetAudioFile(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || string.Equals(fileName, _currentSession?.audiofile?.Path, StringComparison.Ordinal))
            return;
        SessionFileHandler.RemoveAudioFile(fileName);
    }

    // Created at 2 by 2 pixels; decoding gives it the picture's size.
    private static Texture2D NewTexture() => new(2, 2);

    /// <summary>Back to the state at program start, for tests.</summary>
    internal static void ResetForTests()
    {
        _currentSession = null;
        _hasUnsavedChanges = false;
        _currentSessionPath = null;
        _sessionIcon = null;
        _sessionSubliminalPictures = [];
        _sessionPictures = [];
        s_decodedPictures.Clear();
        _texture = null;
        _audioLengthFailedFor = null;
    }
}
