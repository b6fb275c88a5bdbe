using Sombrix.Playback.Scenes;
using Sombrix.Player.Hub;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Flow;

/// <summary>What goes into a build: its number, version name and the scenes of each program.</summary>
public sealed record PlatformBuilderConfig
{
    public int buildNumber { get; init; }

    public string VersionName { get; init; } = "";

    /// <summary>The player's scenes, base first.</summary>
    public IReadOnlyList<string> scenesForZUP { get; init; } = [];

    /// <summary>The authoring tool's scenes.</summary>
    public IReadOnlyList<string> scenesForDizuravIrazi { get; init; } = [];

    /// <summary>The configuration of this code base.</summary>
    public static PlatformBuilderConfig Player { get; } = new()
    {
        VersionName = "1.0.0",
        scenesForZUP =
        [
            PlayerBaseScene.SceneName,
            ZupSceneManager.SplashSceneName,
            HubScene.SceneName,
            SessionPlayerScene.SceneName,
            BuiltInSessionScene.SceneName,
        ],
        scenesForDizuravIrazi = [],
    };
}
