using Sombrix.Player.Hub;

namespace Sombrix.Player.Library.Import;

/// <summary>The hub's import screens: the options first, the local import list and the wireless import from there.</summary>
public static class ImportHubScreen
{
    public static HubScreen Screen { get; } = new(ImportScreens.OptionsRootName, ImportScreens.OptionsCaption, Build);

    private static void Build(HubScreenContext context)
    {
        ImportScreenSwitcher? switcher = null;
        switcher = ImportScreens.BuildHubScreens(context.Root, context.Menu.ShowMainMenu, () => switcher?.ShowWirelessImport(), HubScene.PanelOptions);
        var wireless = context.Root.CreateChild("WirelessImport");
        wireless.SetActive(false);
        Wireless.WirelessImportScreen.Build(wireless, switcher.ShowOptions, HubScene.PanelOptions);
        switcher.WirelessImport = wireless;
    }
}
