using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Hub;

/// <summary>
/// One screen of the hub: the name of its root object (ending in "MenuRoot", so the hub menu
/// hides it at start), the caption of its main-menu button, and the builder that fills the root.
/// </summary>
/// <param name="RootName">Name of the screen's root object; must end in "MenuRoot".</param>
/// <param name="Caption">Text of the screen's main-menu button.</param>
/// <param name="Build">Fills the screen; called while the hub scene is built.</param>
public sealed record HubScreen(string RootName, string Caption, Action<HubScreenContext> Build)
{
    /// <summary>The ending every screen root's name has.</summary>
    public const string RootSuffix = "MenuRoot";

    public string RootName { get; } = RootName.EndsWith(RootSuffix, StringComparison.Ordinal)
        ? RootName
        : throw new ArgumentException($"A hub screen's root name ends in \"{RootSuffix}\": '{RootName}'.", nameof(RootName));

    public Action<HubScreenContext> Build { get; } = Build ?? throw new ArgumentNullException(nameof(Build));
}

/// <summary>
/// What a hub screen's builder gets: its root (hidden until the screen is shown, at the panel's
/// place in front of the viewer), the hub's standard panel, and the hub's managers.
/// </summary>
/// <remarks>Frame thread, inside the hub scene's builder: objects wake after it returns.</remarks>
public sealed class HubScreenContext
{
    internal HubScreenContext(Engine engine, HubScreen screen, SceneObject root, HubMenuManager menu, HubSceneManager sceneManager)
    {
        Engine = engine;
        Screen = screen;
        Root = root;
        Menu = menu;
        SceneManager = sceneManager;
    }

    public Engine Engine { get; }

    /// <summary>The screen being built.</summary>
    public HubScreen Screen { get; }

    /// <summary>The screen's root object, named <see cref="HubScreen.RootName"/>, in front of the viewer.</summary>
    public SceneObject Root { get; }

    /// <summary>Switches between the hub's screens (<see cref="HubMenuManager.ShowScreen"/>, back to the main menu).</summary>
    public HubMenuManager Menu { get; }

    /// <summary>Starts sessions (<see cref="HubSceneManager.LoadPlayer(string)"/>, <see cref="HubSceneManager.LoadSession"/>).</summary>
    public HubSceneManager SceneManager { get; }

    /// <summary>
    /// The hub's standard panel at <see cref="Root"/> (<see cref="HubScene.PanelOptions"/>), titled
    /// <paramref name="title"/> (the screen's caption when null): add the screen's widgets to it.
    /// </summary>
    public VrPanel CreatePanel(string? title = null)
    {
        var panel = VrPanel.Create(Root, "Panel", Vector3.Zero, HubScene.PanelOptions);
        panel.AddTitle(title ?? Screen.Caption);
        return panel;
    }
}
