/*
 * Builds the settings panel of the hub and wires it to a SettingsUiManager placed on the same
 * root. Build runs while the hub scene is being built. It adds the manager first, then hands it
 * the toggles and the volume label through its fields, so these are set before the objects wake.
 * Later changes go from a widget's callback straight to a method of the manager; no state is kept
 * here.
 */
using Sombrix.Platform.UI;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Hub;

/// <summary>The hub's settings: comfort toggles, session volume, seating position.</summary>
public static class SettingsScreen
{
    /// <summary>
    /// Has to end in "MenuRoot": the HubScreen constructor throws otherwise, and here that would
    /// happen in the static initializer.
    /// </summary>
    public const string RootName = "SettingsMenuRoot";
    public const string Caption = "Settings";

    public static HubScreen Screen { get; } = new(RootName, Caption, Build);

    private static void Build(HubScreenContext context)
    {
        var panel = context.CreatePanel();
        var settings = context.Root.AddComponent<SettingsUiManager>();
        var theme = panel.Theme;
        // The column's width inside the panel's padding; rows share it out.
        var width = HubScene.PanelOptions.Size.X * HubScene.PanelOptions.UnitsPerMeter - 2 * (theme.SpacingLarge + 8);
        // Width of one of two columns after one gap, rounded down so that a row never exceeds the
        // panel. With a width of 1001 and a spacing of 16, half is 492 and the row takes 1000.
        var half = MathF.Floor((width - theme.Spacing) / 2);
        var fifth = MathF.Floor((width - 4 * theme.Spacing) / 5);

        var row1 = panel.AddRow(name: "Row1");
        // The callback drops the value it is handed and only notifies the manager, which can reach
        // the toggle through the field assigned here.
        settings.GazeButtonsToggle = VrPanel.Toggle(row1.SceneObject, "Select by looking (dwell)", true, _ => settings.UpdateGazeToggle(), "GazeButtons");
        Fixed(settings.GazeButtonsToggle.SceneObject, half);
        settings.StartWithWarningToggle = VrPanel.Toggle(row1.SceneObject, "Health information at start", true, _ => settings.UpdateStartWithWarningToggle(), "StartWithWarning");
        Fixed(settings.StartWithWarningToggle.SceneObject, half);

        var row2 = panel.AddRow(name: "Row2");
        settings.BrainSyncVfxToggle = VrPanel.Toggle(row2.SceneObject, "Strobe light", true, _ => settings.UpdateBrainSyncVfxToggle(), "BrainSyncVfx");
        Fixed(settings.BrainSyncVfxToggle.SceneObject, half);
        settings.GentleStrobeToggle = VrPanel.Toggle(row2.SceneObject, "Gentle strobe", false, _ => settings.UpdateGentleStrobeToggle(), "GentleStrobe");
        Fixed(settings.GentleStrobeToggle.SceneObject, half);

        var row3 = panel.AddRow(name: "Row3");
        settings.BrainSyncSfxToggle = VrPanel.Toggle(row3.SceneObject, "Brainwave tones", true, _ => settings.UpdateBrainSyncSfxToggle(), "BrainSyncSfx");
        Fixed(settings.BrainSyncSfxToggle.SceneObject, half);
        // The lock toggle's own row, which Daydream hides without taking the tones toggle with it.
        var lockRow = Widgets.Stack(row3.SceneObject, StackOrientation.Horizontal, 0, "LockRow");
        // Wrapper and toggle both get the half width; with no spacing and a single child, the
        // toggle lines up with the column above.
        Fixed(lockRow.SceneObject, half);
        settings.LockSpiralToHeadToggle = VrPanel.Toggle(lockRow.SceneObject, "Spiral follows the head", false, _ => settings.UpdateLockSpiralToggle(), "LockSpiralToHead");
        Fixed(settings.LockSpiralToHeadToggle.SceneObject, half);

        var row4 = panel.AddRow(name: "Row4");
        settings.HeadphonesHintToggle = VrPanel.Toggle(row4.SceneObject, "Headphones hint", true, _ => settings.UpdateHeadphonesHintToggle(), "HeadphonesHint");
        Fixed(settings.HeadphonesHintToggle.SceneObject, half);
        var volume = Widgets.Stack(row4.SceneObject, StackOrientation.Horizontal, theme.SpacingSmall, "Volume");
        Fixed(volume.SceneObject, half);
        Fixed(VrPanel.Button(volume.SceneObject, "−", settings.VolumeDown, "VolumeDown").SceneObject, 64);
        var label = Widgets.Label(volume.SceneObject, SettingsUiManager.VolumeText(1), name: "VolumeLabel");
        label.Alignment = Platform.Rendering.TextAlignment.Center;
        // The label takes what two 64-wide buttons and two gaps leave of the half column. With
        // half 492 and small spacing 8 that is 348, and 64 + 8 + 348 + 8 + 64 is 492 again.
        label.Area.PreferredWidth = half - 2 * 64 - 2 * theme.SpacingSmall;
        settings.VolumeLabel = label;
        Fixed(VrPanel.Button(volume.SceneObject, "+", settings.VolumeUp, "VolumeUp").SceneObject, 64);

        panel.AddLabel("Seating position (in a headset)", muted: true, wrap: false, name: "SeatingLabel");
        var seating = panel.AddRow(name: "Seating");
        Fixed(VrPanel.Button(seating.SceneObject, "Upright", settings.SetPositionUpright, "Upright").SceneObject, fifth);
        Fixed(VrPanel.Button(seating.SceneObject, "Laid back", settings.SetPositionLaidback, "Laidback").SceneObject, fifth);
        Fixed(VrPanel.Button(seating.SceneObject, "In bed", settings.SetPositionBed, "Bed").SceneObject, fifth);
        Fixed(VrPanel.Button(seating.SceneObject, "Tilt up", settings.AdjustPositionUp, "Up").SceneObject, fifth);
        Fixed(VrPanel.Button(seating.SceneObject, "Tilt down", settings.AdjustPositionDown, "Down").SceneObject, fifth);

        // Leaving needs no apply step, since each change has already called the manager.
        panel.AddBackButton("Back", context.Menu.ShowMainMenu, "Back");
    }

    private static void Fixed(Platform.Runtime.SceneObject obj, float width) => UIRect.Of(obj).PreferredWidth = width;
}
