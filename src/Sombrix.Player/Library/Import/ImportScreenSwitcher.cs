using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Library.Import;

/// <summary>Shows one of the two import screens under a hub screen root: the options when the root is shown.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class ImportScreenSwitcher : Component
{
    public SceneObject? Options;
    public SceneObject? LocalImport;

    /// <summary>True while the local import screen is the one shown.</summary>
    public bool IsOnLocalImport => LocalImport is { ActiveSelf: true };

    protected override void OnEnable() => ShowOptions();

    public void ShowOptions() => Show(Options, LocalImport);

    public void ShowLocalImport() => Show(LocalImport, Options);

    private static void Show(SceneObject? shown, SceneObject? hidden)
    {
        hidden?.SetActive(false);
        shown?.SetActive(true);
    }
}
