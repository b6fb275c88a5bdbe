using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Library.Import;

/// <summary>Shows one of the two import screens under a hub screen root: the options when the root is shown.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class ImportScreenSwitcher : Component
{
    public SceneObject? Options;
    public SceneObject? LocalImport;
    public SceneObject? WirelessImport;

    /// <summary>True while the local import screen is the one shown.</summary>
    public bool IsOnLocalImport => LocalImport is { ActiveSelf: true };

    protected override void OnEnable() => ShowOptions();

    /// <summary>True while the wireless import screen is the one shown.</summary>
    public bool IsOnWirelessImport => WirelessImport is { ActiveSelf: true };

    public void ShowOptions() => Show(Options, LocalImport, WirelessImport);

    public void ShowLocalImport() => Show(LocalImport, Options, WirelessImport);

    public void ShowWirelessImport() => Show(WirelessImport, Options, LocalImport);

    private static void Show(SceneObject? shown, SceneObject? hidden, SceneObject? alsoHidden)
    {
        hidden?.SetActive(false);
        alsoHidden?.SetActive(false);
        shown?.SetActive(true);
    }
}
