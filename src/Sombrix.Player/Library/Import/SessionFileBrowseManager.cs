using Sombrix.Platform.Android;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tasks;
using Sombrix.Platform.UI;
using Sombrix.Player.Shell;
using Sombrix.Sessions;

namespace Sombrix.Player.Library.Import;

/// <summary>
/// The local import screen: asks for the storage permission, scans the import folder for
/// archives on a worker, and lists them one item per frame, each showing whether its session is
/// already in the library.
/// </summary>
/// <remarks>Frame thread only; the scan runs on a worker and a newer scan supersedes an older one.</remarks>
public sealed class SessionFileBrowseManager : Component
{
    public static readonly string SLASH = "/";

    /// <summary>The import folder's name under the external storage root.</summary>
    public const string ImportFolderName = "zup_imports";

    public const string NoPermissionMessage =
        "Sombrix needs access to your storage to import sessions. Allow it in the system settings, then open this screen again.";

    public UILabel? OpenResultStatus;
    public UILabel? NoPermissionText;

    /// <summary>Container of the list's items.</summary>
    public SceneObject? ScrollviewContentRoot;

    /// <summary>One list item; its root (or a child) carries an <see cref="ImportableFileButton"/>.</summary>
    public Template? FileItemTemplate;

    public List<ImportableFile> importableFiles = [];

    /// <summary>The folder that is scanned.</summary>
    public string dir = "";

    /// <summary>Milliseconds of a frame the list building may take (it always makes one item a frame).</summary>
    public double BuildBudgetMilliseconds = 4;

    private int _generation;
    private CancellationTokenSource? _scanCancel;
    private Routine? _build;
    private string? _folderProblem;

    /// <summary>One archive found by the scan.</summary>
    /// <param name="name">The archive's file name without extension.</param>
    /// <param name="path">The archive's full path.</param>
    /// <param name="existsInLibrary">The library holds a core file of the same base name (letter case aside).</param>
    /// <param name="isNewer">Installed, and the archive was written after the installed core file.</param>
    public sealed record ImportableFile(string name, string path, bool existsInLibrary, bool isNewer);

    /// <summary>True while a scan or the list building runs.</summary>
    public bool IsBusy => _scanCancel is not null || _build is { IsDone: false };

    protected override void OnEnable() => CheckAndHandlePermission();

    protected override void OnDisable() => Supersede();

    /// <summary>Checks the storage permission, asking for it when it is denied, and then lists the archives.</summary>
    public void CheckAndHandlePermission()
    {
        var android = Engine.Android;
        var permission = AndroidPermissions.WriteExternalStorage;
        var answer = android.CheckSelfPermission(permission);
        if (answer == AndroidPermissions.Granted)
        {
            EnableFileBrowser();
            return;
        }
        if (answer != AndroidPermissions.Denied)
            return;
        var generation = _generation;
        if (ZupVrManager.Find(Engine)?.CurrentVrPlatform is VrPlatform.DAYDREAM or VrPlatform.CARDBOARD)
        {
            Engine.GoogleVr.RequestPermissions([permission], statuses =>
            {
                if (!StillWanted(generation))
                    return;
                foreach (var status in statuses)
                {
                    if (status.Granted)
                        EnableFileBrowser();
                    else
                        ShowNoPermissionText();
                }
            });
            return;
        }
        _ = android.ShouldShowRequestPermissionRationale(permission);
        android.RequestPermissions([permission], (_, results) =>
        {
            if (!StillWanted(generation))
                return;
            if (results.All(r => r == AndroidPermissions.Granted))
                EnableFileBrowser();
            else
                ShowNoPermissionText();
        });
    }

    /// <summary>Scans again and rebuilds the list, without asking for the permission again.</summary>
    public void Reload()
    {
        if (Engine.Android.CheckSelfPermission(AndroidPermissions.WriteExternalStorage) == AndroidPermissions.Granted)
            EnableFileBrowser();
        else
            ShowNoPermissionText();
    }

    /// <summary>Shows why nothing is listed: the storage permission was refused.</summary>
    public void ShowNoPermissionText()
    {
        Supersede();
        SetShown(OpenResultStatus, false);
        if (NoPermissionText is not null)
        {
            NoPermissionText.Text = NoPermissionMessage;
            SetShown(NoPermissionText, true);
        }
    }

    /// <summary>Finds the start folder, scans it on a worker and builds the list.</summary>
    public void EnableFileBrowser()
    {
        Supersede();
        SetShown(OpenResultStatus, false);
        SetShown(NoPermissionText, false);
        SetStartingDirectory();
        if (dir.Length == 0)
        {
            ClearList();
            importableFiles = [];
            UpdateStatus("No folder to import from");
            return;
        }
        ScanFiles();
    }

    /// <summary>The folder to scan: the import folder under the external storage root, made when missing.</summary>
    public void SetStartingDirectory()
    {
        var platform = Engine.Application.Platform;
        Log.Info("platform is android = " + (platform == RuntimePlatform.Android));
        _folderProblem = null;
        dir = Engine.Android.ExternalStorageRoot ?? "";
        if (dir.Length == 0 || platform == RuntimePlatform.IOS)
            return;
        var importFolder = dir + SLASH + ImportFolderName;
        if (!Directory.Exists(importFolder))
        {
            try
            {
                Directory.CreateDirectory(importFolder);
                Log.Info(importFolder + " successfully created");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.Error("failed to create zup_imports subfolder");
                Log.Warning(e.Message);
                _folderProblem = $"{Shorten(importFolder)} cannot be created: {e.Message}; looking in your home folder";
                return;
            }
        }
        dir = importFolder;
    }

    /// <summary>Scans <see cref="dir"/> on a worker; the list is built from the result unless a newer scan started meanwhile.</summary>
    public void ScanFiles()
    {
        Supersede();
        var generation = _generation;
        var cancel = _scanCancel = new CancellationTokenSource();
        var folder = dir;
        var library = new PlayerFolders(Engine.Folders).LibraryFolder;
        UpdateStatus(_folderProblem ?? "Scanning…");
        Engine.Tasks.Run(async () =>
        {
            await BackgroundTasks.SwitchToWorker();
            List<ImportableFile>? found = null;
            try
            {
                found = ImportScanner.ScanFiles(folder, library, cancel.Token);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            await Engine.Tasks.SwitchToFrameLoop();
            cancel.Dispose();
            if (!StillWanted(generation))
                return;
            _scanCancel = null;
            importableFiles = found ?? [];
            UpdateStatus(_folderProblem ?? (importableFiles.Count switch
            {
                0 => $"No session files (.zup) in {Shorten(folder)}",
                1 => $"1 session file in {Shorten(folder)}",
                var n => $"{n} session files in {Shorten(folder)}",
            }));
            _build = StartRoutine(BuildList(generation, importableFiles));
        }, "Import scan");
    }

    /// <summary><see cref="OpenResultStatus"/> = "Status: " + <paramref name="text"/>, shown.</summary>
    public void UpdateStatus(string text)
    {
        if (OpenResultStatus is null)
            return;
        OpenResultStatus.Text = "Status: " + text;
        SetShown(OpenResultStatus, true);
    }

    private IEnumerator<Wait?> BuildList(int generation, List<ImportableFile> files)
    {
        ClearList();
        var clock = new System.Diagnostics.Stopwatch();
        var next = 0;
        while (next < files.Count)
        {
            if (!StillWanted(generation) || ScrollviewContentRoot is null || FileItemTemplate is null)
                yield break;
            // At least one item a frame, more while the frame's budget lasts: every frame the list
            // changes the panel is drawn again, so fewer such frames cost less than one item each.
            clock.Restart();
            do
            {
                var item = Engine.Instantiate(FileItemTemplate, ScrollviewContentRoot.Transform);
                item.SetActive(true);
                if (item.GetComponentInChildren<ImportableFileButton>(includeInactive: true) is { } button)
                    button.ImportableFile = files[next];
                next++;
            }
            while (next < files.Count && clock.Elapsed.TotalMilliseconds < BuildBudgetMilliseconds);
            yield return null;
        }
    }

    private void ClearList()
    {
        if (ScrollviewContentRoot is null)
            return;
        var children = ScrollviewContentRoot.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            Destroy(children[i].SceneObject);
    }

    /// <summary>Ends a running scan or list building; their results no longer count.</summary>
    private void Supersede()
    {
        _generation++;
        _scanCancel?.Cancel();
        _scanCancel = null;
        if (_build is not null)
            StopRoutine(_build);
        _build = null;
    }

    private bool StillWanted(int generation) => generation == _generation && !IsDestroyed;

    private string Shorten(string path)
    {
        var home = Engine.Folders.HomeFolder;
        return home.Length > 0 && (path == home || path.StartsWith(home + "/", StringComparison.Ordinal))
            ? "~" + path[home.Length..]
            : path;
    }

    private static void SetShown(UIElement? element, bool shown)
    {
        if (element is not null && element.SceneObject.ActiveSelf != shown)
            element.SceneObject.SetActive(shown);
    }
}
