using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Hub;

/// <summary>
/// The hub's menu: one screen at a time among the children of its object whose names contain
/// "MenuRoot". The first visit of a run opens on the health warning (unless switched off), later
/// visits on the main menu.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class HubMenuManager : Component
{
    public SceneObject? MainMenuRoot;
    public SceneObject? HealthInfoMenuRoot;

    /// <summary>The stored int read with a default of 1: 0 or less opens the main menu even on the first visit.</summary>
    public const int StartWithWarningDefault = 1;

    private SceneObject? _shown;

    /// <summary>The screen shown now.</summary>
    public SceneObject? CurrentScreen => _shown;

    /// <summary>True while the main menu is shown.</summary>
    public bool IsOnMainMenu => _shown != null && _shown == MainMenuRoot;

    /// <summary>The hub menu of the loaded scenes, or null.</summary>
    public static HubMenuManager? Find(Engine engine) => engine.Scenes.FindObjectOfType<HubMenuManager>();

    /// <summary>Shows the main menu.</summary>
    public void ShowMainMenu() => Show(MainMenuRoot);

    /// <summary>Shows the screen whose root is named <paramref name="rootName"/>; false when there is none.</summary>
    public bool ShowScreen(string rootName)
    {
        var root = FindRoot(rootName);
        if (root == null)
        {
            Log.Warning($"The hub has no screen '{rootName}'.");
            return false;
        }
        Show(root);
        return true;
    }

    /// <summary>The screen root named <paramref name="rootName"/> among the menu's children, shown or not.</summary>
    public SceneObject? FindRoot(string rootName)
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == rootName)
                return child.SceneObject;
        }
        return null;
    }

    /// <summary>Shows <paramref name="root"/> alone (null: none).</summary>
    public void Show(SceneObject? root)
    {
        foreach (var child in Transform.Children)
        {
            var obj = child.SceneObject;
            if (obj != root && obj.Name.Contains(HubScreen.RootSuffix, StringComparison.Ordinal))
                obj.SetActive(false);
        }
        _shown = root;
        root?.SetActive(true);
    }

    protected override void Start()
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name.Contains(HubScreen.RootSuffix, StringComparison.Ordinal))
                child.SceneObject.SetActive(false);
        }
        var general = GeneralManager.Find(Engine);
        var warningShown = general?.HasShownWarningThisSession ?? false;
        if (warningShown || Preferences.GetInt(SettingsUiManager.startWithWarningPrefString, StartWithWarningDefault) <= 0)
        {
            Log.Info("The hub opens on the main menu.");
            Show(MainMenuRoot);
        }
        else
        {
            Log.Info("The hub opens on the health information.");
            Show(HealthInfoMenuRoot);
        }
        ZupVrManager.Find(Engine)?.ShowControllers(true);
        Scenes.FindObjectOfType<Staredown>(includeInactive: true)?.SceneObject.SetActive(true);
    }
}
