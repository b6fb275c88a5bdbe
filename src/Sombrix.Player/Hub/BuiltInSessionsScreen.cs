/*
 * Offers the sessions that ship with the program as two buttons on one hub screen. HubScene calls
 * Build while the screen's root is inactive, and the button callbacks run later, on a click. Each
 * callback first clears the override flag on GeneralManager and then asks the hub's scene manager
 * to load, one by scene name and the other from a template built here.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Playback;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Scenes;

namespace Sombrix.Player.Hub;

/// <summary>
/// The hub's "Sessions" screen of the built-in sessions: the stand-alone session scene, and a
/// brainwave-only session on the built-in sequence. Starting one clears the per-start overrides.
/// </summary>
public static class BuiltInSessionsScreen
{
    public const string RootName = "SessionsMenuRoot";

    public static HubScreen Screen { get; } = new(RootName, "Sessions", Build);

    /// <summary>A brainwave-only session: down from 12 Hz to 6 Hz and back over ten minutes.</summary>
    public static Template BrainwaveSession { get; } = new("Brainwave relaxation", root => root.AddComponent<MindMassage>(m => m.BrainSyncSequence =
    [
        new BrainSyncSequenceStage { BaseFrequency = 180, Intensity = 1, TargetFrequency = 12, LengthInSeconds = 30, TimeToReachTarget = 5 },
        new BrainSyncSequenceStage { BaseFrequency = 180, Intensity = 1, TargetFrequency = 6, LengthInSeconds = 480, TimeToReachTarget = 120, oscillationTime = 20, oscillationRange = 2 },
        new BrainSyncSequenceStage { BaseFrequency = 180, Intensity = 1, TargetFrequency = 12, LengthInSeconds = 85, TimeToReachTarget = 60 },
        new BrainSyncSequenceStage { BaseFrequency = 180, Intensity = 0, TargetFrequency = 12, LengthInSeconds = 5, TimeToReachTarget = 4 },
    ]));

    private static void Build(HubScreenContext context)
    {
        var panel = context.CreatePanel();
        var hub = context.SceneManager;
        var engine = context.Engine;
        panel.AddLabel("The sessions that come with Sombrix.", muted: true, name: "Hint");
        panel.AddButton("Guided relaxation with spiral", () =>
        {
            // Clearing comes before the load, so the flag is already false when loading is
            // requested.
            ClearOverrides(engine);
            hub.LoadSession(BuiltInSessionScene.SceneName);
        }, "BuiltInSession");
        panel.AddButton("Brainwave relaxation (tones and light)", () =>
        {
            ClearOverrides(engine);
            // The template's four stages last 30 + 480 + 85 + 5 = 600 seconds, the ten minutes
            // promised; keep the sum in step when changing a stage.
            hub.LoadPlayer(BrainwaveSession);
        }, "BrainwaveSession");
        panel.AddBackButton("Back", context.Menu.ShowMainMenu, "Back");
    }

    private static void ClearOverrides(Engine engine)
    {
        // Without a GeneralManager there is no flag to reset, and the session still loads.
        if (GeneralManager.Find(engine) is { } general)
            general.overrideIsSet = false;
    }
}
