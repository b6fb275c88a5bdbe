using Sombrix.Player.Flow;
using Sombrix.Player.Hub;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Player;

[Collection(WindowCollection.Name)]
public class HubWindowTests
{
    [WindowFact]
    public void The_splash_shows_the_title_and_the_hub_opens_on_the_health_warning()
    {
        using var w = TestWindow.Open(e =>
        {
            Sombrix.Player.Program.RegisterScenes(e);
            Sombrix.Player.Program.StartScenes(e);
        }, 1280, 720);

        var splash = w.Frame("player-splash", frames: 75);
        Assert.Equal(ZupSceneManager.SplashSceneName, ZupSceneManager.GetInstance(w.Engine)!.currentScene);
        Assert.True(splash.CountDifferent(340, 250, 940, 400, (5, 5, 9)) > 2_000, "no title in the middle of the splash");

        var hub = w.Frame("player-hub-warning", frames: 60 * 4);
        var menu = HubMenuManager.Find(w.Engine)!;
        Assert.Equal(HubScene.HealthInfoRootName, menu.CurrentScreen!.Name);
        Assert.True(hub.CountDifferent(240, 120, 1040, 600, (13, 15, 23)) > 5_000, "no text on a panel in front of the viewer");

        menu.ShowMainMenu();
        w.Frame("player-hub-menu", frames: 5);
        menu.ShowScreen(SettingsScreen.RootName);
        w.Frame("player-hub-settings", frames: 5);
        menu.ShowScreen(AboutScreen.RootName);
        w.Frame("player-hub-about", frames: 5);
    }
}
