using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tasks;
using Sombrix.Platform.UI;
using Sombrix.Sessions;
using SessionDescriptor = Sombrix.Player.Library.SessionContainer.SessionDescriptor;

namespace Sombrix.Player.Library;

/// <summary>The delete confirmation view: the entry's title and icon, and the button that removes it from the device.</summary>
/// <remarks>Frame thread only; the files are removed on a worker.</remarks>
public sealed class SessionDeleteInfoPresenter : Component
{
    /// <summary>Starts sessions (kept for the screens configured with it).</summary>
    public ISessionStarter? HubScenManager;

    public UILabel? titleText;
    public UIImage? iconImage;

    public string filename = "";
    public bool isStandAloneScene;

    /// <summary>Raised before a deletion.</summary>
    public UIEvent OnDeleteStart { get; } = new();

    /// <summary>Raised after a deletion (also when nothing could be deleted); not when the library folder is missing.</summary>
    public UIEvent OnDeleteFinished { get; } = new();

    /// <summary>Raised after <see cref="SetInfo"/> has filled the view (the screen shows it).</summary>
    public UIEvent<SessionDescriptor> OnShown { get; } = new();

    /// <summary>How the last deletion ended.</summary>
    public DeleteResult? LastResult { get; private set; }

    /// <summary>True while files are being removed.</summary>
    public bool IsDeleting { get; private set; }

    protected override void OnEnable() => FindParts();

    /// <summary>Shows the entry's title and icon and keeps what deleting it needs.</summary>
    public void SetInfo(SessionDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        FindParts();
        if (titleText != null)
            titleText.Text = descriptor.Title;
        if (iconImage != null)
            iconImage.Texture = descriptor.Icon?.Texture ?? HardcodedSessions.PlaceholderIcon;
        filename = descriptor.filename;
        isStandAloneScene = descriptor.isStandAloneScene;
        OnShown.Invoke(descriptor);
    }

    /// <summary>Deletes the entry's core file and session folder, between <see cref="OnDeleteStart"/> and <see cref="OnDeleteFinished"/>.</summary>
    public BackgroundTask? OnDeleteButton()
    {
        if (IsDeleting || isStandAloneScene)
            return null;
        IsDeleting = true;
        OnDeleteStart.Invoke();
        var folders = new PlayerFolders(Engine.Folders);
        var path = filename;
        return Engine.Tasks.Run(async () =>
        {
            DeleteResult result;
            try
            {
                await BackgroundTasks.SwitchToWorker();
                result = SessionDeletion.Delete(folders, path);
                await Engine.Tasks.SwitchToFrameLoop();
            }
            finally
            {
                await Engine.Tasks.SwitchToFrameLoop();
                IsDeleting = false;
            }
            LastResult = result;
            if (result.Outcome != DeleteOutcome.NoLibraryFolder && !IsDestroyed)
                OnDeleteFinished.Invoke();
        }, "session deletion");
    }

    private void FindParts()
    {
        titleText ??= Transform.Find("Title")?.SceneObject.GetComponentInChildren<UILabel>(includeInactive: true);
        iconImage ??= Transform.Find("Image")?.SceneObject.GetComponent<UIImage>();
    }
}
