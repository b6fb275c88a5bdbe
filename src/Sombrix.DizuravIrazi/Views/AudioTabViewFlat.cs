using System.Runtime.InteropServices;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Platform.UI.Dialogs;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// The AUDIO tab: the session's audio file and length, choosing and removing it, and converting
/// the file chosen last to Ogg Vorbis (a new file beside it; the session keeps its own copy).
/// </summary>
/// <remarks>Frame thread only. The conversion plays the first seconds of the file, then encodes it in one go.</remarks>
public sealed class AudioTabViewFlat : Component, IAudioTabView
{
    /// <summary>How long the conversion lets the file play before it encodes.</summary>
    public const double PreviewSeconds = 5;

    public UILabel? filename;
    public UILabel? audioLength;
    public UIButton? browseButton;
    public UIButton? clearButton;
    public UIButton? convertButton;

    /// <summary>The path of the audio file chosen last in this tab.</summary>
    public string? hackyFilePath;

    /// <summary>The clip loaded for the conversion.</summary>
    public AudioClip? clip;

    /// <summary>Where outcomes are told; the main window's status line.</summary>
    public Action<string>? showStatus;

    /// <summary>Runs the blocking encoding with a progress panel (title, work told step and 0 to 1); without it the encoding runs bare.</summary>
    public Func<string, Func<Action<string, double>, string>, string>? runWithProgress;

    private AudioSource? _preview;

    public AudioTabViewModel _audioTabViewModel { get; } = new();

    /// <summary>True while a conversion runs.</summary>
    public bool IsConverting { get; private set; }

    public void SetFilename(string newFilename)
    {
        if (filename is not null)
            filename.Text = newFilename;
    }

    public void SetAudioLength(string formatAudioLength)
    {
        if (audioLength is not null)
            audioLength.Text = formatAudioLength;
    }

    public void SetAudioRemovable(bool removable)
    {
        if (clearButton is not null)
            clearButton.Interactable = removable;
    }

    /// <summary>The choose-audio button: the audio dialog, then the file becomes the session's audio.</summary>
    public void OnBrowseButtonClicked()
    {
        NativeFileDialog.OpenFilePanel("Choose Audio File", PreferencesModel.AudiofilePath, ["mp3", "ogg", "wav"], (canceled, path) =>
        {
            if (canceled || path is null)
            {
                Log.Info("[Open File] Canceled");
                return;
            }
            Log.Info("[Open File] Selected file: " + path);
            PreferencesModel.AudiofilePath = Path.GetDirectoryName(path) ?? PreferencesModel.AudiofilePath;
            showStatus?.Invoke(TakeAudioFile(path));
        });
    }

    /// <summary>Takes an audio file (chosen or dropped) as the session's audio; the text tells how it went.</summary>
    public string TakeAudioFile(string path)
    {
        hackyFilePath = path;
        UpdateConvertButton();
        var name = Path.GetFileName(path);
        return _audioTabViewModel.LoadAudiofileAtPath(path, out var problem)
            ? "Audio " + name + " chosen."
            : "Could not use " + name + " as audio: " + problem;
    }

    public void OnClearButtonClicked() => _audioTabViewModel.clearAudioFile();

    /// <summary>Loads the last chosen file, fully decoded, for the conversion.</summary>
    public void HackyFileLoad()
    {
        clip?.Dispose();
        clip = null;
        if (hackyFilePath is null)
            return;
        try
        {
            clip = AudioFileLoader.Load(hackyFilePath, AudioLoadMode.Decoded);
        }
        catch (Exception e) when (e is AudioFileException or OutOfMemoryException or InsufficientMemoryException)
        {
            Log.Error("could not load " + hackyFilePath);
        }
    }

    /// <summary>Starts the conversion of the last chosen file to Ogg Vorbis.</summary>
    public void HackyFileConversion() => StartRoutine(Conversion());

    /// <summary>The convert button: loads the last chosen file and converts it, so the clip is always that file's.</summary>
    public void ConvertToOgg()
    {
        if (IsConverting || !CanConvert(hackyFilePath))
            return;
        HackyFileLoad();
        HackyFileConversion();
    }

    /// <summary>True for a file the convert button may take: one with an extension other than Ogg's.</summary>
    public static bool CanConvert(string? path)
    {
        var extension = Path.GetExtension(path);
        return !string.IsNullOrEmpty(extension) && !string.Equals(extension, ".ogg", StringComparison.OrdinalIgnoreCase);
    }

    private IEnumerator<Wait?> Conversion()
    {
        var path = hackyFilePath;
        if (!CanConvert(path))
            yield break;
        var name = Path.GetFileName(path)!;
        Log.Info("file " + path + " is not an .ogg file -> trying to convert...");
        var source = clip;
        if (source is null || !source.LoadAudioData())
        {
            Log.Error("did not load?!");
            showStatus?.Invoke("Could not convert " + name + ": it could not be decoded.");
            yield break;
        }
        IsConverting = true;
        UpdateConvertButton();
        try
        {
            showStatus?.Invoke("Converting " + name + " to Ogg Vorbis…");
            _preview ??= AddComponent<AudioSource>();
            _preview.Clip = source;
            _preview.Play();
            yield return Wait.Seconds(PreviewSeconds);
            _preview.Stop();
            showStatus?.Invoke(Encode(path!, name, source));
        }
        finally
        {
            IsConverting = false;
            UpdateConvertButton();
        }
    }

    private string Encode(string path, string name, AudioClip source)
    {
        float[] samples;
        try
        {
            samples = MemoryMarshal.TryGetArray(source.Data, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
                ? segment.Array
                : source.Data.ToArray();
        }
        catch (Exception e) when (e is OutOfMemoryException or InsufficientMemoryException)
        {
            Log.Error("did not compute?!");
            return "Could not convert " + name + ": it is too long to convert in memory.";
        }
        string Write(Action<string, double> progress) =>
            SessionFileHandler.WriteAudioToOgg(path, source, samples, f => progress("Encoding", f));
        try
        {
            var written = runWithProgress is { } run ? run("Converting " + name + " to Ogg Vorbis", Write) : Write(static (_, _) => { });
            return "Converted " + name + " to " + Path.GetFileName(written) + ".";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("did not compute?!");
            return "Could not write the converted file beside " + name + ": " + e.Message;
        }
        catch (Exception e) when (e is OutOfMemoryException or InsufficientMemoryException)
        {
            Log.Error("did not compute?!");
            return "Could not convert " + name + ": it is too long to convert in memory.";
        }
    }

    protected override void Awake()
    {
        _audioTabViewModel.Init(this);
        browseButton?.OnClick.AddListener(OnBrowseButtonClicked);
        clearButton?.OnClick.AddListener(OnClearButtonClicked);
        convertButton?.OnClick.AddListener(ConvertToOgg);
        UpdateConvertButton();
    }

    protected override void OnDestroy()
    {
        _audioTabViewModel.Shutdown();
        clip?.Dispose();
    }

    private void UpdateConvertButton()
    {
        if (convertButton is not null)
            convertButton.Interactable = !IsConverting && CanConvert(hackyFilePath);
    }

    /// <summary>Builds the tab's widgets and view into <paramref name="content"/>.</summary>
    public static void Build(SceneObject content)
    {
        var theme = Widgets.ThemeOf(content);
        var stack = Widgets.Stack(content, StackOrientation.Vertical, theme.Spacing, "Audio");
        stack.Area.Stretch();
        var view = content.AddComponent<AudioTabViewFlat>(v =>
        {
            Heading(stack.SceneObject, "Audio file");
            v.filename = ValueRow(stack.SceneObject, "File", "File name");
            v.audioLength = ValueRow(stack.SceneObject, "Length", "Length");
            var buttons = Row(stack.SceneObject, "Audio buttons");
            v.browseButton = EditorWidgets.Button(buttons, "Choose audio file…", ButtonStyle.Primary);
            v.clearButton = EditorWidgets.Button(buttons, "Remove audio");
            var hint = Widgets.Label(stack.SceneObject, "Ogg Vorbis, MP3 or WAV. The file is stored in the session as it is.", theme.FontSizeSmall, name: "Audio hint");
            hint.Color = theme.TextMuted;
            EditorWidgets.Gap(stack.SceneObject, theme.SpacingLarge);
            Heading(stack.SceneObject, "Conversion");
            var about = Widgets.Label(stack.SceneObject, "Writes an Ogg Vorbis copy of the audio file chosen last beside it, after playing its first seconds.", wrap: true, name: "Conversion hint");
            about.Color = theme.TextMuted;
            about.Area.PreferredHeight = theme.FontSize * 2.6f;
            var convertRow = Row(stack.SceneObject, "Conversion buttons");
            v.convertButton = EditorWidgets.Button(convertRow, "Convert to Ogg Vorbis");
        });
        _ = view;
    }

    private static void Heading(SceneObject parent, string text)
    {
        var label = Widgets.Label(parent, text, Widgets.ThemeOf(parent).FontSizeTitle, name: text + " heading");
        label.Area.PreferredHeight = 28;
    }

    private static UILabel ValueRow(SceneObject parent, string caption, string name)
    {
        var theme = Widgets.ThemeOf(parent);
        var row = Row(parent, caption + " row");
        var label = Widgets.Label(row, caption, name: caption + " caption");
        label.Color = theme.TextMuted;
        label.Area.PreferredWidth = 80;
        var value = Widgets.Label(row, "", name: name);
        value.Ellipsis = true;
        value.Area.PreferredWidth = 520;
        return value;
    }

    private static SceneObject Row(SceneObject parent, string name)
    {
        var row = Widgets.Stack(parent, StackOrientation.Horizontal, Widgets.ThemeOf(parent).Spacing, name);
        row.StretchAcross = true;
        row.Area.PreferredHeight = Widgets.ThemeOf(parent).ControlHeight;
        return row.SceneObject;
    }
}
