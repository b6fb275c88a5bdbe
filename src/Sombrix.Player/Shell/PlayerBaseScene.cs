using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Player.Shell;

/// <summary>
/// The scene that stays loaded for the whole run: the VR manager and the run-wide state. Every
/// other scene is loaded on top of it.
/// </summary>
public sealed class PlayerBaseScene : SceneDefinition
{
    public const string SceneName = "base";

    public override string Name => SceneName;

    public override void Build(Scene scene, Engine engine)
    {
        scene.CreateObject("ZupVrManager").AddComponent<ZupVrManager>(m => m.controllerFadeOutSeconds = 30);
        scene.CreateObject("GeneralManager").AddComponent<GeneralManager>();
    }
}
