/*
 * Defines the About page as a HubScreen whose Build callback HubScene runs once per scene build,
 * on a root that is still inactive.
 */
using Sombrix.Platform.UI;
using Sombrix.Playback.Ambient;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Hub;

/// <summary>The hub's About page: the program's name and version, and the legal text (scrolling by the wheel and by keys).</summary>
public static class AboutScreen
{
    /// <summary>
    /// Has to contain HubScreen.RootSuffix, because HubMenuManager hides only the children whose
    /// names contain it.
    /// </summary>
    public const string RootName = "AboutMenuRoot";
    public const string Caption = "About";

    public static HubScreen Screen { get; } = new(RootName, Caption, Build);

    private static void Build(HubScreenContext context)
    {
        var panel = context.CreatePanel();
        var app = context.Engine.Application;
        panel.AddLabel($"{app.ProductName} {app.Version}", muted: true, wrap: false, name: "Version");
        var list = panel.AddScrollList(310, "LegalText");
        var text = Widgets.Label(list.Content.SceneObject, LegalText.Default, panel.Theme.FontSizeSmall, wrap: true, name: "Text");
        context.Root.AddComponent<ImpressManager>(m => m.targetText = text);
        // Gets the view of the list that holds the legal text, so the keys move that same text.
        context.Root.AddComponent<ScrollByKeys>(k => k.View = list.View);
        panel.AddBackButton("Back", context.Menu.ShowMainMenu, "Back");
    }
}
