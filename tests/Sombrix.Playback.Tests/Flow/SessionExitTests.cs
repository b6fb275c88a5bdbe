/*
 * Checks how a session is left and which general manager survives scene changes. Leaving goes
 * through a scene flow if there is one and otherwise asks the application to quit, so the tests
 * look at the recorded targets and at IsQuitRequested.
 */
using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Playback.Flow;

namespace Sombrix.Playback.Tests.Flow;

/// <summary>
/// Takes the place of the real scene flow and notes the requested scenes in order, without loading
/// any.
/// </summary>
internal sealed class RecordingSceneFlow : Component, ISceneTransitions
{
    public List<string> Targets { get; } = [];

    public void TransitionTo(string sceneName) => Targets.Add(sceneName);
}

public class SessionExitTests
{
    [Fact]
    public void Leaving_goes_to_the_general_managers_hub_through_the_scene_flow()
    {
        using var host = new HeadlessHost();
        var flow = host.Engine.CreateObject("Flow").AddComponent<RecordingSceneFlow>();
        var quit = host.Engine.CreateObject("Quit").AddComponent<QuitSessionOnEscape>();
        // With no general manager yet, the target falls back to "hub". The second call finds the
        // manager added in between, so the name is looked up on each exit.
        quit.ExitSession();
        host.Engine.CreateObject("General").AddComponent<GeneralManager>().HubSceneName = "lobby";
        quit.ExitSession();

        Assert.Equal(["hub", "lobby"], flow.Targets);
        Assert.False(host.Engine.Application.IsQuitRequested);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Without_a_scene_flow_leaving_closes_the_program_and_the_back_key_leaves_only_when_asked_to(bool checkInput, bool leaves)
    {
        using var host = new HeadlessHost();
        host.Engine.CreateObject("Quit").AddComponent<QuitSessionOnEscape>().checkInput = checkInput;
        host.Step();
        host.Input.Press(Key.Escape);
        host.Step();

        Assert.Equal(leaves, host.Engine.Application.IsQuitRequested);
    }

    [Fact]
    public void The_first_general_manager_outlives_scene_changes_and_later_ones_remove_themselves()
    {
        using var host = new HeadlessHost();
        // The flag marks the manager of scene a, so the survivor can be told from the one scene b
        // creates.
        host.Engine.Scenes.Register("a", s => s.CreateObject("General").AddComponent<GeneralManager>().overrideIsSet = true);
        host.Engine.Scenes.Register("b", s => s.CreateObject("General").AddComponent<GeneralManager>());
        host.Engine.Scenes.LoadNow("a");
        host.Step();
        host.Engine.Scenes.UnloadAsync("a");
        host.Engine.Scenes.LoadAsync("b");
        // Unloading and loading are asynchronous, and the later manager must also have removed
        // itself before the count.
        host.RunFrames(5);

        var all = host.Engine.Scenes.FindObjectsOfType<GeneralManager>();
        var kept = Assert.Single(all);
        Assert.True(kept.overrideIsSet);
        Assert.Same(kept, GeneralManager.Find(host.Engine));
    }
}
