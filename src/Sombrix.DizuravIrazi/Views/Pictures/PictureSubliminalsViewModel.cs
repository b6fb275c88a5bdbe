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
/// <remarks>Frame thread only. Adding blocks while the files are copied and decoded.</remarks>
public sealed class PictureSubliminalsViewModel : DatabindingViewModelBehavior
{
    public const string KEY_PICTURE_SUBLIMINALS = "KEY_PICTURE_SUBLIMINALS";

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The pictures shown, in the model's order.</summary>
    public readonly List<Sprite> spriteList = [];

    // The model's list object last shown: the model makes a new one whenever its pictures change.
    private IReadOnlyList<Sprite>? _shownList;

    /// <summary>
    /// Copies the PNG and JPEG files among <paramref name="filePaths"/> into the session (a file
    /// of the same name is replaced) and shows the new list.
    /// </summary>
    public PictureAddResult LoadPicture(IEnumerable<string> filePaths)
    {
        ArgumentNullException.ThrowIfNull(filePaths);
        var added = new List<string>();
        var replaced = new List<string>();
        var skipped = new List<string>();
        if (!CurrentSessionModel.hasSession())
            return new PictureAddResult(added, replaced, skipped);
        var before = new HashSet<string>(CurrentSessionModel.GetSublimPictures().Select(p => p.Name), StringComparer.Ordinal);
        var copied = new List<string>();
        foreach (var path in filePaths)
        {
            var name = Path.GetFileName(path);
            if (!PictureExtensions.Contains(Path.GetExtension(path).ToLowerInvariant()))
            {
                skipped.Add(name);
                continue;
            }
            try
            {
                SessionFileHandler.AddSublimPictures([path]);
                copied.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("could not add picture " + path + ": " + e.Message);
                skipped.Add(name);
            }
        }
        CurrentSessionModel.ReloadAllPicturesForSession();
        var now = new HashSet<string>(CurrentSessionModel.GetSublimPictures().Select(p => p.Name), StringComparer.Ordinal);
        var undecodable = copied.Where(n => !now.Contains(n)).Distinct().ToList();
        if (undecodable.Count > 0)
        {
            // A file that does not decode would be packed into the archive all the same.
            foreach (var name in undecodable)
                SessionFileHandler.RemoveSubliminalPicture(name);
            CurrentSessionModel.ReloadAllPicturesForSession();
            skipped.AddRange(undecodable);
        }
        foreach (var name in copied.Where(now.Contains).Distinct())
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
