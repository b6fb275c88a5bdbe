using Sombrix.Platform.Input;
using Sombrix.Platform.Logging;
using Sombrix.Platform.OldDizuravirazi;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Platform.UI.Dialogs;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// The main window: the ribbon's commands, the title, the empty state, the summary and feature
/// tabs or the transfer screen, the status line, the keyboard shortcuts and files dropped on the
/// window.
/// </summary>
/// <remarks>Frame thread only. Lives on the editor canvas for the whole run.</remarks>
public sealed class MainViewFlat : Component, IMainView
{
    /// <summary>The text of the status line when a dropped file needs a session first.</summary>
    public const string NoSessionForDropText = "Create or load a session first.";

    public UILabel? titleText;
    public SceneObject? SummaryRoot;
    public SceneObject? featuresRoot;
    public SceneObject? wifiRoot;
    public SceneObject? emptyRoot;
    public FeaturesTabManager? featuresTabManager;
    public RibbonMenuViewFlat? ribbonMenu;
    public UILabel? statusText;

    /// <summary>Where a dropped picture counts as meant for the icon (the icon view's area).</summary>
    public UIRect? iconDropArea;

    /// <summary>The audio tab's view, which takes dropped audio files.</summary>
    public AudioTabViewFlat? audioTab;

    /// <summary>The PICTURES tab's view, which takes dropped pictures that are not meant for the icon.</summary>
    public Pictures.PictureSubliminalsViewFlat? picturesView;

    /// <summary>The icon view, which takes dropped pictures.</summary>
    public SessionIconViewFlat? iconView;

    public MainViewModel mainViewModel { get; } = new();

    /// <summary>The text shown in the status line.</summary>
    public string StatusText => statusText?.Text ?? "";

    public void UpdateTitle(string title)
    {
        if (titleText is not null)
            titleText.Text = title;
    }

    public void ShowSummaryAndFeatures(bool value)
    {
        SummaryRoot?.SetActive(value);
        featuresRoot?.SetActive(value);
        featuresTabManager?.SetTab(FeatureTab.GENERAL);
        UpdateEmptyState();
    }

    public void ShowWifiTransfer(bool value)
    {
        wifiRoot?.SetActive(value);
        UpdateEmptyState();
    }

    public void LoadSessionSelection()
    {
        NativeFileDialog.OpenFilePanel("Load Session", PreferencesModel.SessionPath, ["zup"], (canceled, path) =>
        {
            if (canceled || path is null)
            {
                Log.Info("[Open File] Canceled");
                return;
            }
            Log.Info("[Open File] Selected file: " + path);
            PreferencesModel.SessionPath = Path.GetDirectoryName(path) ?? PreferencesModel.SessionPath;
            mainViewModel.LoadSessionFromFile(path);
        });
    }

    public bool SaveSessionSelection()
    {
        var saved = false;
        NativeFileDialog.SaveFilePanel("Save file Title", "", PreferencesModel.SessionPath, "New Session", ["zup"], (canceled, path) =>
        {
            if (canceled || path is null)
            {
                Log.Info("[Save File] Canceled");
                return;
            }
            PreferencesModel.SessionPath = Path.GetDirectoryName(path) ?? PreferencesModel.SessionPath;
            saved = mainViewModel.SaveSessionTo(path);
        });
        return saved;
    }

    public bool FinalizeSessionSelection()
    {
        var written = false;
        var proposed = string.IsNullOrWhiteSpace(CurrentSessionModel.Title) ? "Finalized Session" : CurrentSessionModel.Title + " (final)";
        NativeFileDialog.SaveFilePanel("Finalize Session", "", PreferencesModel.SessionPath, proposed, ["zup"], (canceled, path) =>
        {
            if (canceled || path is null)
            {
                Log.Info("[Save File] Canceled");
                return;
            }
            PreferencesModel.SessionPath = Path.GetDirectoryName(path) ?? PreferencesModel.SessionPath;
            written = mainViewModel.FinalizeSessionTo(path);
        });
        return written;
    }

    public SaveChangesAnswer AskToSaveChanges(string title)
    {
        var answer = QuestionPanel.Ask(Engine, "Save changes to \"" + title + "\"?", ["Save", "Don't Save", "Cancel"], cancelIndex: 2);
        return answer switch
        {
            0 => SaveChangesAnswer.Save,
            1 => SaveChangesAnswer.DontSave,
            _ => SaveChangesAnswer.Cancel,
        };
    }

    public void ShowStatus(string text)
    {
        if (statusText is not null)
            statusText.Text = text;
    }

    public T RunWithProgress<T>(string title, Func<Action<string, double>, T> work) => ProgressPanel.Run(Engine, title, work);

    public void EndEdit() => UISystem.For(Engine).SetFocus(null);

    public void OnButtonNewSession() => mainViewModel.OnButtonNewSession();

    public void OnButtonLoadSession() => mainViewModel.OnButtonLoadSession();

    public void OnButtonSaveSession() => mainViewModel.OnButtonSaveSession();

    public void OnButtonSaveAs() => mainViewModel.OnButtonSaveAs();

    public void OnButtonWirelessTransferSession() => mainViewModel.OnButtonWirelessTransferSession();

    public void OnButtonFinalizeSession() => mainViewModel.OnButtonFinalizeSession();

    protected override void Awake()
    {
        SummaryRoot?.SetActive(false);
        featuresRoot?.SetActive(false);
        wifiRoot?.SetActive(false);
        UpdateEmptyState();
        mainViewModel.Init(this, MainAppTitleBuilder.BuildTitle(Engine.Application));
        Engine.Application.ConfirmClose = ConfirmClose;
    }

    protected override void OnDestroy()
    {
        mainViewModel.Shutdown();
        if (Engine.Application.ConfirmClose == ConfirmClose)
            Engine.Application.ConfirmClose = null;
    }

    // The window asks between frames; the question (and a Save As it may lead to) needs a frame
    // of its own, so the answer is worked out in the next update.
    private bool ConfirmClose()
    {
        EndEdit();
        if (!mainViewModel.ChangedSinceFileOperation || !CurrentSessionModel.hasSession())
            return true;
        _closeRequested = true;
        return false;
    }

    private bool _closeRequested;

    protected override void Update()
    {
        if (_closeRequested)
        {
            _closeRequested = false;
            if (mainViewModel.OnCloseRequested())
                Engine.Application.Quit();
            return;
        }
        // A modal screen over the window (the preview) has the keys and the window's drops.
        if (UISystem.For(Engine).ModalCanvas is not null)
            return;
        HandleShortcuts();
        if (Input.DroppedFiles.Count > 0)
            HandleDrop(Input.DroppedFiles, Input.DropPosition);
    }

    private void HandleShortcuts()
    {
        var input = Input;
        var control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (!control)
            return;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var ribbon = ribbonMenu?.ribbonMenuViewModel;
        if (input.GetKeyDown(Key.N) && ribbon is { NewSessionEnabled: true })
            OnButtonNewSession();
        else if (input.GetKeyDown(Key.O) && ribbon is { LoadSessionEnabled: true })
            OnButtonLoadSession();
        else if (input.GetKeyDown(Key.S) && shift && ribbon is { SaveAsEnabled: true })
            OnButtonSaveAs();
        else if (input.GetKeyDown(Key.S) && !shift && ribbon is { SaveSessionEnabled: true })
            OnButtonSaveSession();
        else if (input.GetKeyDown(Key.T) && ribbon is { TransferWirelessEnabled: true })
            OnButtonWirelessTransferSession();
        else if (featuresTabManager is not null && featuresRoot is { ActiveInHierarchy: true } && NumberKey(input) is { } n)
        {
            var shown = featuresTabManager.ShownTabs().ToList();
            if (n < shown.Count)
                featuresTabManager.SetTab(shown[n]);
        }
    }

    private static int? NumberKey(InputManager input)
    {
        for (var k = Key.Alpha1; k <= Key.Alpha9; k++)
        {
            if (input.GetKeyDown(k))
                return k - Key.Alpha1;
        }
        return null;
    }

    /// <summary>
    /// Files dropped on the window: an archive is loaded (asking about unsaved changes first),
    /// audio becomes the session's audio, a picture dropped on the icon becomes the icon and other
    /// pictures join the subliminal pictures; what
    /// cannot be used is named in the status line.
    /// </summary>
    public void HandleDrop(IReadOnlyList<string> paths, System.Numerics.Vector2 pixel)
    {
        var archive = paths.FirstOrDefault(p => HasExtension(p, ".zup"));
        if (archive is not null)
        {
            var ignored = paths.Where(p => p != archive).Select(Path.GetFileName).ToList();
            if (!mainViewModel.ConfirmDiscard())
                return;
            if (mainViewModel.LoadSessionFromFile(archive) && ignored.Count > 0)
                ShowStatus(StatusText + " Not used: " + string.Join(", ", ignored) + ".");
            return;
        }
        if (!CurrentSessionModel.hasSession())
        {
            ShowStatus(NoSessionForDropText);
            return;
        }
        var overIcon = OverIcon(pixel);
        var unused = new List<string>();
        var messages = new List<string>();
        var audioTaken = false;
        var iconTaken = false;
        var pictures = new List<string>();
        foreach (var path in paths)
        {
            if (!audioTaken && IsAudio(path) && audioTab is not null)
            {
                audioTaken = true;
                messages.Add(audioTab.TakeAudioFile(path));
                // Dropped on the icon, the files stay in view on the General tab.
                if (!overIcon)
                    featuresTabManager?.SetTab(FeatureTab.AUDIO);
            }
            else if (!iconTaken && IsPicture(path) && iconView is not null && overIcon)
            {
                iconTaken = true;
                messages.Add(iconView.TakeIconFile(path));
            }
            else if (IsPicture(path) && picturesView is not null && !overIcon)
            {
                pictures.Add(path);
            }
            else
            {
                unused.Add(Path.GetFileName(path));
            }
        }
        if (pictures.Count > 0)
        {
            messages.Add(picturesView!.TakePictureFiles(pictures));
            featuresTabManager?.SetTab(FeatureTab.PICTURES);
        }
        if (unused.Count > 0)
            messages.Add("Not used: " + string.Join(", ", unused) + ".");
        ShowStatus(string.Join(" ", messages));
    }

    private bool OverIcon(System.Numerics.Vector2 pixel)
    {
        if (iconDropArea is not { } area || !area.SceneObject.ActiveInHierarchy || area.Canvas is not { } canvas)
            return false;
        return area.Rect.Contains(canvas.ScreenToCanvas(pixel));
    }

    private static bool HasExtension(string path, string extension) =>
        string.Equals(Path.GetExtension(path), extension, StringComparison.OrdinalIgnoreCase);

    private static bool IsAudio(string path) => HasExtension(path, ".ogg") || HasExtension(path, ".mp3") || HasExtension(path, ".wav");

    private static bool IsPicture(string path) => HasExtension(path, ".png") || HasExtension(path, ".jpg") || HasExtension(path, ".jpeg");

    private void UpdateEmptyState() =>
        emptyRoot?.SetActive(SummaryRoot is not { ActiveSelf: true } && wifiRoot is not { ActiveSelf: true });
}
