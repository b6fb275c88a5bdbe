/*
 * Builds the health page that serves both as the first-visit warning and as a menu page. Build
 * lays out the text and both buttons, then hands the buttons to a HealthInfoRoot, which picks the
 * one to show each time the screen is enabled.
 */
using Sombrix.Player.Shell;

namespace Sombrix.Player.Hub;

/// <summary>The hub's health information: the warning of the first visit, and a page of the main menu.</summary>
public static class HealthInfoScreen
{
    public const string Caption = "Health information";

    /// <summary>What every user should know before a session.</summary>
    public const string Text =
        "Sombrix sessions use a flickering light, moving spirals, and tones. " +
        "The light can flash up to 12 times a second over the whole view. Flashing above 3 times a second can trigger " +
        "seizures in people with photosensitive epilepsy, even in people who have never had one. " +
        "If you or anyone in your family has epilepsy, do not use the flashing light: switch it off in Settings " +
        "(\"Strobe light\") or choose \"Gentle strobe\".\n\n" +
        "Stop at once if you feel dizzy, sick, confused or unwell, or notice twitching or a change in your vision. " +
        "Never use a session while driving or doing anything that needs your attention. " +
        "Sessions are for relaxation; they are no medical treatment.";

    /// <summary>
    /// The root name is the one HubScene looks up after building to set HealthInfoMenuRoot; under
    /// another name the lookup gives null and the first visit would show no screen.
    /// </summary>
    public static HubScreen Screen { get; } = new(HubScene.HealthInfoRootName, Caption, Build);

    private static void Build(HubScreenContext context)
    {
        var panel = context.CreatePanel(Caption);
        panel.AddLabel(Text, fontSize: panel.Theme.FontSizeSmall, name: "HealthText");
        var row = panel.AddRow(name: "Buttons");
        var ok = VrPanel.Button(row.SceneObject, "OK", context.Menu.ShowMainMenu, "OK");
        Platform.UI.UIRect.Of(ok.SceneObject).PreferredWidth = 200;
        var back = VrPanel.BindBack(VrPanel.Button(row.SceneObject, "Back", context.Menu.ShowMainMenu, "Back"));
        Platform.UI.UIRect.Of(back.SceneObject).PreferredWidth = 200;
        row.StretchAcross = true;
        // The root is inactive during Build, so OnEnable runs only after both buttons are
        // assigned. DelayForOkButton keeps its default of 5, so the caption counts from "OK (5)"
        // down to "OK (1)" in one-second steps before OK becomes usable.
        context.Root.AddComponent<HealthInfoRoot>(h =>
        {
            h.OkButton = ok.SceneObject;
            h.BackButton = back.SceneObject;
        });
    }
}
