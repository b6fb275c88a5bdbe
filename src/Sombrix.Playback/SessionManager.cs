using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Web;
using Sombrix.Playback.Flow;
using Sombrix.Sessions;

namespace Sombrix.Playback;

/// <summary>
/// Plays one session in the session scene: reads the record, sets up every presenter, loads the
/// audio, works out the length (the longer of audio and script, else the brainwave settings'
/// custom length), waits a lead-in, starts everything together, and at the end restarts the
/// session when it loops or leaves the scene. A session that cannot start shows a short message
/// and leaves after a few seconds.
/// </summary>
/// <remarks>Frame thread only, including the audio-loading routines, which wait a frame between steps.</remarks>
public sealed class SessionManager : Component
{
    /// <summary>Seconds the "cannot start" message stays before the runner leaves the scene.</summary>
    public const float FailureReturnDelay = 6;

    public const string UnreadableSessionMessage = "This session could not be opened.";
    public const string MissingAudioMessage = "The audio file of this session is missing.";
    public const string UnplayableAudioMessage = "The audio file of this session cannot be played.";

    /// <summary>Lead-in in seconds between setting the length and starting the session (scene setting).</summary>
    public float SecondsToStart = 5;

    /// <summary>Restart the session when it ends.</summary>
    public bool SessionIsLooping;

    /// <summary>Plays the session's audio track (scene setting).</summary>
    public AudioPlayer? AudioFile;

    /// <summary>The text script presenter (scene setting); none for a built-in brainwave session.</summary>
    public HypnoScriptPresenter? HypnoScript;

    public TextSubliminalsManager? TextSubliminalsManager;

    public BrainSyncDown? MindSyncManager;

    public SpiralChanger? SpiralChanger;

    public PictureSubliminalManager? PictureSubliminalManager;

    /// <summary>Session length in seconds.</summary>
    public float sessionLength;

    /// <summary>Seconds left in the current phase (lead-in or session).</summary>
    public float timer;

    /// <summary>The session phase (not the lead-in) is running.</summary>
    public bool sessionRunning;

    /// <summary>The length is set and the timer may run.</summary>
    public bool initialized;

    /// <summary>The session is built in (a stand-alone scene or a built-in brainwave session), not a file session (scene setting).</summary>
    public bool OverrideForHardCodedSession;

    /// <summary>The record's text script was accepted by the presenter.</summary>
    public bool hypnoScriptLoaded;

    /// <summary>The record of a file session.</summary>
    public Session_1_1? session;

    /// <summary>Full path of the core file of a file session.</summary>
    public string? sessionFile;

    /// <summary>Where the "cannot start" message is shown (scene setting).</summary>
    public TextSubliminal? StatusText;

    private WebRequest? _pendingRequest;

    // Set while the audio is the session's length and the session loops: the clip then wraps
    // round on the audio thread, and each round begins when the audio comes round, not when the
    // frame clock says (the device plays a little behind it).
    private bool _audioKeepsTheLoop;
    private float _lastAudioTime;
    private float _audioStillFor;

    /// <summary>Seconds a playing loop's audio may stand still (a device that stopped taking frames) before the frame clock takes over.</summary>
    private const float AudioStallSeconds = 5;

    /// <summary>The message shown because the session could not start, or null.</summary>
    public string? FailureMessage { get; private set; }

    /// <summary>Sets up a file session from the full path of its core file in the library folder.</summary>
    public void initFromSessionFile(string sessionFile)
    {
        ArgumentNullException.ThrowIfNull(sessionFile);
        this.sessionFile = sessionFile;
        var folders = new PlayerFolders(Engine.Folders);
        var sessionFolder = folders.SessionFolder(sessionFile);
        Session_1_1 record;
        try
        {
            record = CoreFile.Read(sessionFile);
        }
        catch (SessionFileException e)
        {
            Log.Error(e.Message);
            FailToStart(UnreadableSessionMessage);
            return;
        }
        initFromRecord(record, sessionFolder, folders.PictureFolder(sessionFile));
    }

    /// <summary>
    /// Sets up a session from a record already read: <paramref name="sessionFolder"/> holds its
    /// audio file, <paramref name="pictureFolder"/> its subliminal pictures. Nothing is written
    /// back (there is no core file to store measured lengths in).
    /// </summary>
    public void initFromRecord(Session_1_1 record, string sessionFolder, string pictureFolder)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(sessionFolder);
        ArgumentNullException.ThrowIfNull(pictureFolder);
        session = record;

        SessionIsLooping = record.IsLooping;
        var general = GeneralManager.Find(Engine);
        if (general is { overrideIsSet: true })
            SessionIsLooping = general.overrideShouldLoop;

        if (!string.IsNullOrEmpty(record.HypnoticEffect))
            SpiralChanger?.SetSpiral(record.HypnoticEffect);

        var sync = record.mindSyncSettings;
        if (sync != null && (sync.UseBinauralBeats || sync.UseIsochronicTones || sync.UseSlowStrobe))
            MindSyncManager?.InitFromFileSettings(sync);
        else
            MindSyncManager?.SceneObject.SetActive(false);

        SetUpTextSubliminals(record);
        SetUpPictureSubliminals(record, pictureFolder);

        var hasScript = !string.IsNullOrEmpty(record.textScript);
        HypnoScript?.SceneObject.SetActive(hasScript);
        if (hasScript && HypnoScript != null)
            hypnoScriptLoaded = HypnoScript.InitWithTextScript(record.textScript!);

        if (string.IsNullOrEmpty(record.audiofile?.Path))
        {
            SetTimerFromSessionLength();
            initialized = true;
            return;
        }

        var audioPath = sessionFolder + record.audiofile.Path;
        Log.Info("audiofilepath: " + audioPath);
        if (!IsInside(sessionFolder, audioPath))
        {
            // The name comes from an imported record: it must not lead the reader out of the
            // session's own folder (another session's files, or a device that never ends).
            Log.Warning("The audio file path leaves the session folder: " + record.audiofile.Path);
            FailToStart(MissingAudioMessage);
            return;
        }
        var extension = Path.GetExtension(audioPath);
        if (string.IsNullOrEmpty(extension))
        {
            FailToStart(UnplayableAudioMessage);
            return;
        }
        var decoder = AudioFileLoader.TypeOf(extension);
        if (decoder == null)
        {
            Log.Info("unsupported file type: " + extension);
            FailToStart(UnplayableAudioMessage);
            return;
        }
        StartRoutine(LoadClipViaRacl(audioPath, decoder.Value));
    }

    /// <summary>Sets up a built-in brainwave session from a copy of <paramref name="mindMassageTemplate"/>.</summary>
    public void initFromMindMassageTemplate(Template mindMassageTemplate)
    {
        ArgumentNullException.ThrowIfNull(mindMassageTemplate);
        var copy = Instantiate(mindMassageTemplate);
        var mindMassage = copy.GetComponentInChildren<MindMassage>(includeInactive: true);
        if (mindMassage == null || MindSyncManager == null)
        {
            Log.Error($"The built-in session '{mindMassageTemplate.Name}' has no brainwave stages to play.");
            FailToStart(UnreadableSessionMessage);
            return;
        }
        MindSyncManager.InitFromMindMassage(mindMassage);
        OverrideForHardCodedSession = true;
        SessionIsLooping = false;
        MindSyncManager.SceneObject.SetActive(true);
        if (TextSubliminalsManager != null)
            TextSubliminalsManager.Enabled = false;
        if (PictureSubliminalManager != null)
            PictureSubliminalManager.Enabled = false;
        HypnoScript?.SceneObject.SetActive(false);
        HypnoScript = null;
        sessionLength = mindMassage.GetLength();
        SetTimerFromSessionLength();
        initialized = true;
    }

    /// <summary>
    /// Works out <see cref="sessionLength"/> from the audio clip, the script and the brainwave
    /// settings, sets <see cref="initialized"/> and starts the lead-in.
    /// </summary>
    public void SetTimerFromSessionLength()
    {
        var clip = AudioFile?.clip;
        var clipLength = clip?.Length ?? 0;
        var scripted = HypnoScript != null && (hypnoScriptLoaded || OverrideForHardCodedSession);
        var scriptLength = scripted ? HypnoScript!.getLength() : -1;
        // A built-in brainwave session brings the length of its stages; a file session its brainwave settings'.
        var brought = clip == null && !scripted && sessionLength >= 1;
        sessionLength = SessionLength.Of(clipLength, scriptLength, brought ? sessionLength : MindSyncManager?.GetCustomLength() ?? 0);
        if (clip != null)
            Log.Info("setting sessionLength from audioclip: " + clipLength);
        if (scripted)
            Log.Info("setting sessionLength from MAX(HypnoScript,audioclip): " + Math.Max(clipLength, scriptLength));
        if (!brought && Math.Max(clipLength, scriptLength) < 1)
            Log.Info("setting sessionLength: " + sessionLength);
        initialized = true;
        timer = SecondsToStart;
    }

    /// <summary>Starts the session after the lead-in; at the first start of a record without lengths, stores what was measured.</summary>
    public void StartSession()
    {
        Scenes.FindObjectOfType<IQualityReset>()?.resetQuality();
        if (!OverrideForHardCodedSession)
            WriteBackLengths();
        Begin();
    }

    /// <summary>Starts the session again from its start: timer, audio, script and brainwave sequence.</summary>
    public void RestartSession() => Begin();

    /// <summary>Leaves the session scene for the hub.</summary>
    public void QuitSession() => Scenes.FindObjectOfType<QuitSessionOnEscape>()?.ExitSession();

    /// <summary>Loads the audio file over a few frames through the web request and the audio-file loader.</summary>
    public IEnumerator<Wait?> LoadClipViaRacl(string audiofilepath, AudioFileType decoder)
    {
        yield return null;
        Log.Info("loadClip " + audiofilepath);
        var url = WebRequests.FileUrl(audiofilepath);
        var request = _pendingRequest = Engine.Web.Get(url);
        while (!request.IsDone)
            yield return Wait.EndOfFrame;
        _pendingRequest = null;
        var bytes = request.Bytes;
        request.Dispose();
        if (bytes == null || bytes.Length == 0)
        {
            Log.Info("Error: downloaded zero bytes from " + url);
            FailToStart(MissingAudioMessage);
            yield break;
        }

        Log.Info("Loading " + url);
        var loading = LoadStreamed(bytes, audiofilepath, decoder);
        yield return Wait.For(loading);
        if (loading.Exception?.InnerException is AudioFileException e)
        {
            Log.Info("Loading has failed: " + e.Message);
            StartRoutine(loadClip2020(audiofilepath, AudioFileType.Mpeg));
            yield break;
        }
        var clip = loading.GetAwaiter().GetResult();
        Log.Info("Loading done.");
        if (AudioFile != null)
            AudioFile.clip = clip;
        yield return null;
        SetTimerFromSessionLength();
    }

    /// <summary>The second audio route: the file read again and decoded as <paramref name="audioType"/>.</summary>
    public IEnumerator<Wait?> loadClip2020(string path, AudioFileType audioType)
    {
        Log.Info("loadClip2020 " + path);
        var request = _pendingRequest = Engine.Web.Get(WebRequests.FileUrl(path));
        yield return Wait.For(request);
        _pendingRequest = null;
        var bytes = request.Result == WebRequestResult.Success ? request.Bytes : null;
        var error = request.Error;
        request.Dispose();
        if (bytes == null)
        {
            Log.Info(error ?? "The audio file could not be read.");
            FailToStart(MissingAudioMessage);
            yield break;
        }
        var loading = LoadStreamed(bytes, path, audioType);
        yield return Wait.For(loading);
        if (loading.Exception?.InnerException is AudioFileException e)
        {
            Log.Info(e.Message);
            FailToStart(UnplayableAudioMessage);
            yield break;
        }
        var clip = loading.GetAwaiter().GetResult();
        if (AudioFile != null)
            AudioFile.clip = clip;
        SetTimerFromSessionLength();
        initialized = true;
    }

    /// <summary>
    /// Reads an audio file's headers for a streamed clip on a worker thread: finding the length of
    /// a long file takes a while (about 70 ms for half an hour of Ogg Vorbis), and the frame that
    /// would wait for it falls in the transition's fade-out.
    /// </summary>
    private static Task<AudioClip> LoadStreamed(byte[] bytes, string path, AudioFileType type) =>
        Task.Run(() => AudioFileLoader.Load(bytes, path, type, AudioLoadMode.Streamed));

    protected override void Start()
    {
        if (AudioFile?.clip != null || HypnoScript != null)
        {
            if (HypnoScript != null && OverrideForHardCodedSession)
            {
                HypnoScript.LoadHardCodedSession();
                SetTimerFromSessionLength();
            }
        }
        else if (OverrideForHardCodedSession && sessionLength > 0)
        {
            SetTimerFromSessionLength();
            initialized = true;
        }
    }

    protected override void Update()
    {
        if (!initialized || timer <= 0)
            return;
        // Frames run ahead (a preview starting later in the session) outrun the device: they count by the frame clock.
        if (sessionRunning && _audioKeepsTheLoop && !Engine.IsRunningFramesAhead && FollowLoopingAudio())
            return;
        timer -= Time.DeltaTime;
        if (timer > 0)
            return;
        if (!sessionRunning)
        {
            StartSession();
            return;
        }
        sessionRunning = false;
        if (SessionIsLooping)
        {
            RestartSession();
            timer = sessionLength;
        }
        else
        {
            QuitSession();
        }
    }

    protected override void OnDestroy()
    {
        if (_pendingRequest is { IsDone: false })
        {
            _pendingRequest.Abort();
            Log.Info("Loading aborted.");
        }
        _pendingRequest = null;
    }

    private void Begin()
    {
        timer = sessionLength;
        sessionRunning = true;
        _audioKeepsTheLoop = SessionIsLooping && AudioFile?.clip is { } clip && clip.Length >= sessionLength;
        if (AudioFile != null)
        {
            AudioFile.Loop = _audioKeepsTheLoop;
            AudioFile.PlayFromStart();
        }
        _lastAudioTime = 0;
        _audioStillFor = 0;
        BeginRound();
    }

    /// <summary>Starts the script and the brainwave sequence from their start.</summary>
    private void BeginRound()
    {
        HypnoScript?.RestartScript();
        if (MindSyncManager is { IsActiveAndEnabled: true })
        {
            MindSyncManager.sessionTime = SessionIsLooping ? -1 : sessionLength;
            if (OverrideForHardCodedSession)
                MindSyncManager.HardcodedSessionStartNow();
            else
                MindSyncManager.StartNow();
        }
    }

    /// <summary>
    /// Keeps the timer on the looping audio's position and begins the next round when the audio
    /// has come round; false once the audio has stopped for good, and the frame clock takes over.
    /// </summary>
    private bool FollowLoopingAudio()
    {
        if (AudioFile is not { Loop: true } audio)
        {
            _audioKeepsTheLoop = false;
            return false;
        }
        // A paused session stands still, its sound fading out and then held.
        if (Time.DeltaTime <= 0)
            return true;
        var t = audio.time;
        // Coming round is a leap back by most of the clip; resuming from a pause steps back a moment.
        if (t < _lastAudioTime - sessionLength / 2)
            BeginRound();
        _audioStillFor = t == _lastAudioTime ? _audioStillFor + Time.DeltaTime : 0;
        _lastAudioTime = t;
        // Stopped for good (a failed stream rewinds to 0), or held for long by something else.
        if ((!audio.isPlaying && t <= 0) || _audioStillFor > AudioStallSeconds)
        {
            _audioKeepsTheLoop = false;
            return false;
        }
        // Never 0 here: the frame clock would end the round on its own.
        timer = Math.Max(sessionLength - t, 1e-3f);
        return true;
    }

    private void SetUpTextSubliminals(Session_1_1 record)
    {
        if (TextSubliminalsManager == null)
            return;
        var texts = record.textSubliminals?.Subliminals;
        if (string.IsNullOrEmpty(texts))
        {
            TextSubliminalsManager.Enabled = false;
            return;
        }
        TextSubliminalsManager.SetupWithNewSublims(texts);
        if (record.TextSubliminalsSettings != null)
            TextSubliminalsManager.SetSubliminalSettings(record.TextSubliminalsSettings);
        TextSubliminalsManager.SceneObject.SetActive(true);
    }

    private void SetUpPictureSubliminals(Session_1_1 record, string pictureFolder)
    {
        if (PictureSubliminalManager == null)
            return;
        string[] pictures;
        try
        {
            pictures = Directory.Exists(pictureFolder) ? Directory.GetFiles(pictureFolder) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The picture folder cannot be read: " + e.Message);
            pictures = [];
        }
        if (pictures.Length == 0)
        {
            PictureSubliminalManager.Enabled = false;
            return;
        }
        PictureSubliminalManager.LoadSubliminalPictures(pictures);
        if (record.ImageSubliminalsSettings != null)
            PictureSubliminalManager.SetSubliminalSettings(record.ImageSubliminalsSettings);
        PictureSubliminalManager.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Stores the lengths measured at the first start of a record that has none (audio, custom
    /// and script length all 0 or less), so the library can show them. A record without
    /// brainwave settings keeps none; the core file is replaced atomically.
    /// </summary>
    private void WriteBackLengths()
    {
        if (session == null || sessionFile == null)
            return;
        var sync = session.mindSyncSettings;
        if (session.Audiolength > 0 || (sync?.CustomLength ?? 0) > 0 || session.textscriptLength > 0)
            return;
        var audio = AudioFile?.clip?.Length ?? session.Audiolength;
        var script = HypnoScript != null && hypnoScriptLoaded ? HypnoScript.getLength() : session.textscriptLength;
        var custom = MindSyncManager?.GetCustomLength() ?? 600;
        // Nothing measured and nothing to convert: leave the file alone rather than rewrite it at every start.
        if (sync == null && audio == session.Audiolength && script == session.textscriptLength && session.formatVersion == 1)
            return;
        session.Audiolength = audio;
        session.textscriptLength = script;
        if (sync != null)
            sync.CustomLength = custom;
        session.formatVersion = 1;
        try
        {
            CoreFile.Write(sessionFile, session);
            Log.Info("stored the session's lengths in " + sessionFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The session's lengths could not be stored: " + e.Message);
        }
    }

    private void FailToStart(string message)
    {
        if (FailureMessage != null)
            return;
        FailureMessage = message;
        initialized = false;
        Log.Warning("The session cannot start: " + message);
        if (StatusText != null)
        {
            StatusText.SceneObject.SetActive(true);
            StatusText.SetText(message);
            StatusText.Appear(0.5f, FailureReturnDelay - 1, 0.5f);
        }
        StartRoutine(LeaveAfterFailure());
    }

    private IEnumerator<Wait?> LeaveAfterFailure()
    {
        yield return Wait.Seconds(FailureReturnDelay);
        QuitSession();
    }

    private static bool IsInside(string folder, string path)
    {
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar))
            root += Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }
}
