using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Playback.Flow;

namespace Sombrix.Player.Shell;

/// <summary>
/// The scene that stays loaded for the whole run: the VR manager, the run-wide state and the
/// player rig with the gaze pointer and its raycaster. Every other scene is loaded on top of it.
/// </summary>
public sealed class PlayerBaseScene : SceneDefinition
{
    public const string SceneName = "base";

    /// <summary>The rig's object name.</summary>
    public const string RigName = "PlayerRig";

    public override string Name => SceneName;

    public override void Build(Scene scene, Engine engine)
    {
        PlayerInput.Bind(engine);
        scene.CreateObject("ZupVrManager").AddComponent<ZupVrManager>(m => m.controllerFadeOutSeconds = 30);
        scene.CreateObject("GeneralManager").AddComponent<GeneralManager>();
        BuildRig(scene);
    }

    /// <summary>The rig: the gaze pointer (switched off until a screen wants it) with a raycaster over every canvas.</summary>
    public static Staredown BuildRig(Scene scene)
    {
        var rig = scene.CreateObject(RigName);
        var pointer = rig.CreateChild("GazePointer");
        var raycaster = pointer.AddComponent<UIRaycaster>(r => r.IncludeNonInteractable = true);
        return pointer.AddComponent<Staredown>(s =>
        {
            s.CuiRaycaster = raycaster;
            s.useExperimentalKeyboardControl = true;
        });
    }
}

/// <summary>The player's key bindings beyond the engine's defaults.</summary>
public static class PlayerInput
{
    /// <summary>
    /// Enter and Space count as "Fire1" too, so the keyboard activates what the arrows selected
    /// (and opens the in-session menu) as a click does.
    /// </summary>
    public static void Bind(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Input.DefineButton("Fire1",
            InputBinding.ForMouseButton(MouseButton.Left),
            InputBinding.ForKey(Key.LeftControl),
            InputBinding.PrimaryTouch,
            InputBinding.ForKey(Key.Enter),
            InputBinding.ForKey(Key.KeypadEnter),
            InputBinding.ForKey(Key.Space));
    }
}
