using Sombrix.Platform.Events;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Logging;
using Sombrix.Sessions;
using Sombrix.DizuravIrazi.Views.Databinding;

namespace Sombrix.DizuravIrazi.Views.Pictures;

/// <summary>
/// The session's subliminal pictures as a list for the PICTURES tab. Adding the first picture to
/// a session without picture settings gives it default ones; every add and removal marks the
/// session changed.
/// </summary>
/// <remarks>Frame thread only. Adding returns once the files are decoded and copied.</remarks>
public sealed class PictureSubliminalsViewModel : DatabindingViewModelBehavior
{
    public const string KEY_PICTURE_SUBLIMINALS = "KEY_PICTURE_SUBLIMINALS";

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The pictures shown, in the model's order.</summary>
    public readonly List<Sprite> spriteList = [];

    // The model's list object last shown: the model makes a new one whenever its pictures change.
    private IReadOnlyList<Sprite>? _shownList;

    /// <summary>
    /// Copies the PNG and JPEG files among <paramref name="filePaths"/> that decode into the
    /// session (a file of the same name is replaced) and shows the new list. The files are decoded
    /// and copied off the frame thread; when they are large, under a progress panel whose Cancel
    /// (before the copying) leaves the session as it was.
    /// </summary>
    public PictureAddResult LoadPicture(IEnumerable<string> filePaths)
    {
        ArgumentNullException.ThrowIfNull(filePaths);
        var added = new List<string>();
        var replaced = new List<string>();
        var skipped = new List<string>();
        if (!CurrentSessionModel.hasSession())
            return new PictureAddResult(added, replaced, skipped);
        var candidates = new List<string>();
        foreach (var path in filePaths)
        {
            if (PictureExtensions.Contains(Path.GetExtension(path).ToLowerInvariant()))
                candidates.Add(path);
            else
                skipped.Add(Path.GetFileName(path));
        }
        var before = new HashSet<string>(CurrentSessionModel.GetSublimPictures().Select(p => p.Name), StringComparer.Ordinal);
        PictureCopy? copy;
        if (Engine is { NestedFrameHost: not null, IsInNestedFrames: false } engine && TotalBytes(candidates) >= PanelBytes)
        {
            var outcome = Export.ProgressPanel.Run(engine, AddingTitle(candidates.Count), (progress, cancel) => PictureCopy.Run(candidates, progress, cancel));
            if (outcome.Error is { } error)
                Log.Error("adding pictures failed: " + error.Message);
            copy = outcome.Result;
        }
        else
        {
            copy = PictureCopy.Run(candidates, null, CancellationToken.None);
        }
        if (copy is null)
            return new PictureAddResult(added, replaced, skipped) { Canceled = true };
        skipped.AddRange(copy.Skipped);
        CurrentSessionModel.TakeDecodedPictures(copy.Copied);
        foreach (var name in copy.Copied.Select(p => p.Name).Distinct())
            (before.Contains(name) ? replaced : added).Add(name);

        if (added.Count + replaced.Count > 0)
        {
            if (CurrentSessionModel.GetSublimPictures().Count > 0 && CurrentSessionModel.ImageSubliminalsSettings == null)
                CurrentSessionModel.ImageSubliminalsSettings = new Session.SubliminalSettings();
            else
                CurrentSessionModel.OnSessionUpdated();
        }
        ReloadFromSession();
        return new PictureAddResult(added, replaced, skipped);
    }

    /// <summary>Adds of this many bytes of files or more show their progress (a 12-megapixel JPEG is about 4 MB and decodes in a tenth of a second or more).</summary>
    internal static long PanelBytes { get; set; } = 4_000_000;

    internal static string AddingTitle(int count) => count == 1 ? "Adding 1 picture" : "Adding " + count + " pictures";

    private static long TotalBytes(List<string> paths)
    {
        long total = 0;
        foreach (var path in paths)
        {
            try
            {
                total += new FileInfo(path).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return total;
    }

    /// <summary>Removes the picture named <paramref name="selectedItemName"/> from the session.</summary>
    public void RemoveSubliminalPicture(string selectedItemName)
    {
        var had = CurrentSessionModel.GetSublimPictures().Count;
        CurrentSessionModel.RemoveSubliminalPicture(selectedItemName);
        if (CurrentSessionModel.GetSublimPictures().Count != had)
            CurrentSessionModel.OnSessionUpdated();
        ReloadFromSession();
    }

    /// <summary>Shows the model's pictures; the same list as last time is not shown again.</summary>
    public void ReloadFromSession()
    {
        var pictures = CurrentSessionModel.GetSublimPictures();
        if (ReferenceEquals(pictures, _shownList))
            return;
        _shownList = pictures;
        spriteList.Clear();
        spriteList.AddRange(pictures);
        UpdateAllValues();
    }

    /// <summary>Announces the pictures as thumbnails for the grid; <see cref="spriteList"/> keeps the pictures themselves.</summary>
    public override void UpdateAllValues() => UpdateValue(KEY_PICTURE_SUBLIMINALS, spriteList.Select(PictureThumbnails.For).ToArray());

    public void OnEvent(CurrentSessionModel.SessionLoadedEvent e) => ReloadFromSession();

    public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e) => ReloadFromSession();

    protected override void Awake() => EventBus.Instance.Register(this);

    protected override void OnEnable() => ReloadFromSession();

    protected override void OnDestroy() => EventBus.Instance.Unregister(this);
}
