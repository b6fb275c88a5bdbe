using Sombrix.Player.Hub;

namespace Sombrix.Player.Library.Import;

/// <summary>The hub's import screens: the options first, the local import list from there.</summary>
public static class ImportHubScreen
{
    public static HubScreen Screen { get; } = new(ImportScreens.OptionsRootName, ImportScreens.OptionsCaption, context =>
        ImportScreens.BuildHubScreens(context.Root, context.Menu.ShowMainMenu, wirelessImport: null, HubScene.PanelOptions));
}
