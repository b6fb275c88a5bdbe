using System.Diagnostics;
using System.Globalization;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tasks;
using Sombrix.Platform.UI;
using Sombrix.Sessions;
using SessionDescriptor = Sombrix.Player.Library.SessionContainer.SessionDescriptor;

namespace Sombrix.Player.Library;

/// <summary>
/// The library screen's list: every time it is shown it empties the list, shows the spinner and
/// scans the library folder in the background; then it builds one item per entry, built-in
/// sessions first, then installed ones newest first. A scan started while another runs
/// supersedes it (the old one's results are dropped).
/// </summary>
/// <remarks>Frame thread only; the scan's file work runs on workers.</remarks>
public sealed class SessionListHandler : Component
{
    /// <summary>The entries of the last scan, in display order.</summary>
    public List<SessionDescriptor> sessionList = [];

    /// <summary>The built-in sessions, in their order (configuration).</summary>
    public List<SessionDescriptor> hardcodedSessions = [];

    /// <summary>The container of the list's item objects.</summary>
    public SceneObject? ScrollviewContentRoot;

    /// <summary>
    /// The item: a <see cref="SessionContainer"/>, a child "Image" with a <see cref="UIImage"/>
    /// for the icon, and a <see cref="UILabel"/> for the title.
    /// </summary>
    public Template? ItemTemplate;

    /// <summary>The busy indicator, shown for the whole scan.</summary>
    public SceneObject? Spinner;

    /// <summary>Beside the spinner: how many sessions are read.</summary>
    public UILabel? SpinnerText;

    /// <summary>Below the list: how to add sessions, files that could not be read, a failed delete.</summary>
    public UILabel? NoteText;

    /// <summary>The information view the items fill.</summary>
    public SessionInfoPresenter? InfoPresenter;

    /// <summary>Milliseconds of each frame spent making textures and items.</summary>
    public double BuildBudgetMilliseconds = 4;

    /// <summary>The thumbnails' longer side in pixels.</summary>
    public int ThumbnailSize = LibraryScan.ThumbnailSize;

    /// <summary>
    /// With a height above 0 the items are placed one below the other at this height (canvas
    /// units) and only those in and near the scroll view's viewport are active, so a long list
    /// costs what its visible part costs; otherwise the content's own layout places them.
    /// </summary>
    public float WindowedItemHeight;

    /// <summary>Space between windowed items.</summary>
    public float WindowedItemSpacing;

    /// <summary>Items kept active beyond each edge of the viewport, so the keys can step onto them.</summary>
    public int WindowMargin = 2;

    /// <summary>Raised once the list shows every entry of a scan.</summary>
    public UIEvent OnListShown { get; } = new();

    /// <summary>What the library says when no session is installed.</summary>
    public const string EmptyLibraryNote =
        "No sessions are installed yet. Put session archives (.zup) into the folder \"zup_imports\" in your home folder and use Import, or receive them over Wi-Fi from DizuravIrazi.";

    private int _generation;
    private CancellationTokenSource? _cancel;
    private ScanProgress? _progress;
    private Routine? _building;
    private string? _pendingNote;
    private double _countShownAt = double.NegativeInfinity;
    private readonly List<SceneObject> _items = [];
    private (int First, int Last) _window = (0, -1);

    /// <summary>True from the start of a scan until its list is built.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The progress of the running scan, or none.</summary>
    public ScanProgress? Progress => _progress;

    /// <summary>Files the last scan could not read.</summary>
    public int UnreadableCount { get; private set; }

    /// <summary>Shown with the next list (a failed delete, say).</summary>
    public void ShowNoteWithNextList(string note) => _pendingNote = note;

    protected override void OnEnable() => Show();

    protected override void OnDisable() => Supersede();

    protected override void OnDestroy() => Supersede();

    /// <summary>Empties the list, shows the spinner and starts a scan (what showing the screen does).</summary>
    public BackgroundTask Show()
    {
        ClearList();
        SetSpinner(true, "Loading sessions…");
        if (NoteText != null)
            NoteText.Text = "";
        return LoadSessionList();
    }

    /// <summary>Destroys every item object under <see cref="ScrollviewContentRoot"/>, from the last to the first.</summary>
    public void ClearList()
    {
        _items.Clear();
        _window = (0, -1);
        if (ScrollviewContentRoot == null)
            return;
        var children = ScrollviewContentRoot.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].SceneObject;
            if (child.GetComponent<SessionContainer>() != null)
            {
                child.SetActive(false);
                Destroy(child);
            }
        }
    }

    /// <summary>Scans the library folder in the background and then builds the list; supersedes a scan still running.</summary>
    public BackgroundTask LoadSessionList()
    {
        Supersede();
        var generation = ++_generation;
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        var progress = new ScanProgress();
        _progress = progress;
        IsLoading = true;
        sessionList = new List<SessionDescriptor>(hardcodedSessions);
        var list = sessionList;
        var folders = new PlayerFolders(Engine.Folders);
        var thumbnailSize = ThumbnailSize;
        return Engine.Tasks.Run(async () =>
        {
            await BackgroundTasks.SwitchToWorker();
            ScanResult result;
            try
            {
                result = LibraryScan.Run(folders, progress, cancel.Token, thumbnailSize);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            await Engine.Tasks.SwitchToFrameLoop();
            if (generation != _generation || IsDestroyed)
                return;
            var thumbnails = new Thumbnail?[result.Sessions.Count];
            for (var i = 0; i < result.Sessions.Count; i++)
            {
                list.Add(result.Sessions[i].Session);
                thumbnails[i] = result.Sessions[i].Thumbnail;
            }
            UnreadableCount = result.UnreadableCount;
            _building = StartRoutine(RepopulateLibraryView(generation, list, hardcodedSessions.Count, thumbnails));
        }, "library scan");
    }

    /// <summary>Builds the item objects of <see cref="sessionList"/> in order, a few milliseconds per frame.</summary>
    public IEnumerator<Wait?> RepopulateLibraryView() =>
        RepopulateLibraryView(_generation, sessionList, sessionList.Count, []);

    private IEnumerator<Wait?> RepopulateLibraryView(int generation, List<SessionDescriptor> list, int firstScanned, Thumbnail?[] thumbnails)
    {
        // The content's height is set once, so the panel does not repaint for each new item.
        if (IsWindowed)
            UIRect.Of(ScrollviewContentRoot!).PreferredHeight = Math.Max(0, list.Count * (WindowedItemHeight + WindowedItemSpacing) - WindowedItemSpacing);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < list.Count; i++)
        {
            if (generation != _generation)
                yield break;
            var descriptor = list[i];
            var t = i - firstScanned;
            if (t >= 0 && t < thumbnails.Length && thumbnails[t] is { } thumbnail)
            {
                descriptor.Icon = thumbnail.ToSprite(descriptor.Title);
                thumbnails[t] = null;
            }
            MakeItem(descriptor);
            if (clock.Elapsed.TotalMilliseconds >= BuildBudgetMilliseconds)
            {
                UpdateCount(i + 1, list.Count);
                yield return null;
                clock.Restart();
            }
        }
        SetSpinner(false, "");
        ShowNotes(list.Count - firstScanned);
        yield return null;
        if (generation != _generation)
            yield break;
        IsLoading = false;
        _progress = null;
        OnListShown.Invoke();
    }

    /// <summary>The icon of a record: its picture decoded into a texture, covered whole with the pivot at the lower-left corner; none without one.</summary>
    public static Sprite? LoadIconFromSession(Session core)
    {
        ArgumentNullException.ThrowIfNull(core);
        return LibraryScan.DecodeThumbnail(core, int.MaxValue)?.ToSprite(core.Name ?? "");
    }

    protected override void Update()
    {
        if (IsLoading && _building == null && _progress is { Total: > 0 } p)
            UpdateCount(p.Done, p.Total);
        UpdateWindow();
    }

    private bool IsWindowed => WindowedItemHeight > 0 && ScrollviewContentRoot != null;

    /// <summary>Activates the items in and near the viewport and deactivates the rest.</summary>
    private void UpdateWindow()
    {
        if (!IsWindowed || _items.Count == 0)
            return;
        var view = ScrollviewContentRoot!.GetComponentInParent<UIScrollView>();
        var pitch = WindowedItemHeight + WindowedItemSpacing;
        var viewport = view is { ViewportHeight: > 0 } ? view.ViewportHeight : 10 * pitch;
        var content = _items.Count * pitch - WindowedItemSpacing;
        var offset = view == null ? 0 : (1 - view.NormalizedPosition) * Math.Max(0, content - viewport);
        var first = Math.Max(0, (int)(offset / pitch) - WindowMargin);
        var last = Math.Min(_items.Count - 1, (int)((offset + viewport) / pitch) + WindowMargin);
        if ((first, last) == _window)
            return;
        for (var i = 0; i < _items.Count; i++)
        {
            var wanted = i >= first && i <= last;
            if (_items[i].ActiveSelf != wanted)
                _items[i].SetActive(wanted);
        }
        _window = (first, last);
    }

    private void MakeItem(SessionDescriptor descriptor)
    {
        if (ItemTemplate == null || ScrollviewContentRoot == null)
            return;
        var item = Engine.Instantiate(ItemTemplate, ScrollviewContentRoot.Transform);
        var index = _items.Count;
        _items.Add(item);
        if (IsWindowed)
        {
            var pitch = WindowedItemHeight + WindowedItemSpacing;
            UIRect.Of(item).StretchWidth(index * pitch, WindowedItemHeight);
            // Shown by the window once it reaches it.
            item.SetActive(index <= _window.Last);
        }
        else
            item.SetActive(true);
        var container = item.GetComponent<SessionContainer>() ?? item.AddComponent<SessionContainer>();
        container.session = descriptor;
        container.InfoPresenter = InfoPresenter;
        if (item.Transform.Find("Image")?.SceneObject.GetComponent<UIImage>() is { } image)
            image.Texture = descriptor.Icon?.Texture ?? HardcodedSessions.PlaceholderIcon;
        if (item.GetComponentInChildren<UILabel>(includeInactive: true) is { } title)
            title.Text = descriptor.Title;
        if (item.Transform.Find("Detail")?.SceneObject.GetComponent<UILabel>() is { } detail)
            detail.Text = descriptor.getLengthFormatted();
    }

    private void UpdateCount(int done, int total)
    {
        // A few times a second is enough to read, and each change repaints the label's canvas.
        if (done < total && Time.UnscaledElapsed - _countShownAt < 0.2)
            return;
        _countShownAt = Time.UnscaledElapsed;
        if (SpinnerText != null)
            SpinnerText.Text = string.Create(CultureInfo.InvariantCulture, $"Loading sessions… {done} of {total}");
    }

    private void ShowNotes(int installed)
    {
        var notes = new List<string>(3);
        if (_pendingNote != null)
            notes.Add(_pendingNote);
        _pendingNote = null;
        if (installed == 0)
            notes.Add(EmptyLibraryNote);
        if (UnreadableCount > 0)
        {
            notes.Add(UnreadableCount == 1
                ? "1 session file could not be read"
                : string.Create(CultureInfo.InvariantCulture, $"{UnreadableCount} session files could not be read"));
        }
        if (NoteText != null)
            NoteText.Text = string.Join("\n", notes);
        if (notes.Count > 0)
            Log.Info("Library: " + string.Join(" / ", notes));
    }

    private void SetSpinner(bool on, string text)
    {
        Spinner?.SetActive(on);
        if (SpinnerText != null)
            SpinnerText.Text = text;
    }

    private void Supersede()
    {
        _generation++;
        _cancel?.Cancel();
        _cancel = null;
        if (_building != null)
        {
            StopRoutine(_building);
            _building = null;
        }
        IsLoading = false;
    }
}
