/*
 * Tests how a phone start reaches the hub: through the choice between 2D and VR, or straight on
 * when a VR launcher or a desktop makes the choice needless. Phone runs the program's own scene
 * registration and start on a headless host with scripted VR devices, then steps into the splash
 * screen. The tests press the chooser's buttons, let some seconds pass and count the transitions
 * to the hub in the log. One static flag outlives a host, so each Phone must be disposed before
 * the next begins.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Player.Flow;
using Sombrix.Player.Hub;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Flow;

public class ModeChoiceTests
{
    private sealed class Phone : IDisposable
    {
        /// <summary>
        /// The default of 90 frames is 1.5 s at 60 fps, far enough for the chooser to be up. A test
        /// that wants to act during the fade-in passes fewer.
        /// </summary>
        public Phone(bool fromVrLauncher, string[] devices, int? storedGaze = null, RuntimePlatform platform = RuntimePlatform.Android, int frames = 90)
        {
            var xr = new ScriptedXrLayer();
            foreach (var d in devices)
                xr.AddDevice(d, d, 60);
            // A launch from VR comes with a device already loaded, and the first one in the list
            // takes that part.
            if (fromVrLauncher && devices.Length > 0)
                xr.SetLoadedDevice(devices[0]);
            Host = new HeadlessHost(new HeadlessHostOptions
            {
                FrameDuration = 1.0 / 60,
                InMemoryPreferences = true,
                Platform = platform,
                Xr = xr,
                GoogleVr = new ScriptedGoogleVrSdk { LaunchedFromVr = fromVrLauncher },
            });
            // The preference has to be stored before the scenes start, as it stands for a choice
            // from an earlier run.
            if (storedGaze is { } g)
                Host.Engine.Preferences.SetInt(SettingsUiManager.gazeButtonsPrefString, g);
            Program.RegisterScenes(Host.Engine);
            Program.StartScenes(Host.Engine);
            Host.RunFrames(frames);
        }

        public HeadlessHost Host { get; }

        public Engine Engine => Host.Engine;

        public ZupGvrManager? Chooser => Engine.Scenes.FindObjectOfType<ZupGvrManager>();

        /// <summary>
        /// Counts log lines and not scene loads, so a second transition that was asked for and
        /// refused is not mistaken for a start.
        /// </summary>
        public int HubLoads => Host.Log.Messages.Count(m => m.StartsWith("Transition to 'hub'", StringComparison.Ordinal));

        public void Dispose()
        {
            Host.Dispose();
            // The Daydream flag belongs to the frame thread; later tests on this thread start without it.
            ZupVrManager.isDaydream = false;
        }
    }

    /// <summary>
    /// For the gaze preference, VR on Cardboard ends with 1 and on Daydream with 0. In 2D a stored
    /// value survives, and without one it becomes 0. With both devices present Daydream wins.
    /// </summary>
    public static TheoryData<string, bool, string[], string, int?, VrPlatform, int> Cases => new()
    {
        // case, launched from VR, devices, choice, stored "GazeButtons", platform after, "GazeButtons" after
        { "2D on a first start", false, ["cardboard"], "2D", null, VrPlatform.NONE, 0 },
        { "2D keeps the user's choice", false, ["cardboard"], "2D", 1, VrPlatform.NONE, 1 },
        { "VR on a Cardboard-only phone", false, ["cardboard"], "VR", null, VrPlatform.CARDBOARD, 1 },
        { "VR on a Daydream phone", false, ["daydream", "cardboard"], "VR", null, VrPlatform.DAYDREAM, 0 },
        { "VR on neither: the run goes on in 2D", false, [], "VR", null, VrPlatform.NONE, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_ordinary_launch_holds_the_splash_until_the_choice_and_goes_to_the_hub_once(
        string name, bool fromVr, string[] devices, string choice, int? stored, VrPlatform platform, int gaze)
    {
        using var phone = new Phone(fromVr, devices, stored);
        var chooser = phone.Chooser!;
        Assert.True(chooser.IsChoosing, name);
        Assert.True(chooser.cardboardModeChoiceObject!.ActiveSelf);
        Assert.Contains("ZUP _not_ launched from VR! :)", phone.Host.Log.Messages);
        // Four seconds are enough for the splash to reach the hub when nobody has to choose, as
        // the launcher test shows, so zero loads here means that it is being held.
        phone.Host.RunSeconds(4);
        Assert.Equal(0, phone.HubLoads);

        // A double press acts once.
        if (choice == "2D")
        {
            chooser.OnClicked2D();
            chooser.OnClicked2D();
        }
        else
        {
            chooser.OnClickedVR();
            chooser.OnClickedVR();
        }
        phone.Host.RunSeconds(4.5);

        Assert.Equal(1, phone.HubLoads);
        Assert.Equal(HubScene.SceneName, ZupSceneManager.GetInstance(phone.Engine)!.currentScene);
        Assert.Equal(platform, ZupVrManager.Find(phone.Engine)!.CurrentVrPlatform);
        // The fallback of -1 sets a missing preference apart from a stored 0.
        Assert.Equal(gaze, phone.Engine.Preferences.GetInt(SettingsUiManager.gazeButtonsPrefString, -1));
        Assert.False(chooser.cardboardModeChoiceObject.ActiveSelf);
    }

    [Fact]
    public void From_a_vr_launcher_or_on_the_desktop_the_splash_goes_to_the_hub_by_itself()
    {
        using (var phone = new Phone(fromVrLauncher: true, ["cardboard"]))
        {
            Assert.Contains("ZUP launched from VR! :)", phone.Host.Log.Messages);
            Assert.False(phone.Chooser!.cardboardModeChoiceObject!.ActiveSelf);
            phone.Host.RunSeconds(4);
            Assert.Equal(1, phone.HubLoads);
            Assert.Equal(VrPlatform.CARDBOARD, ZupVrManager.Find(phone.Engine)!.CurrentVrPlatform);
        }
        using (var desktop = new Phone(fromVrLauncher: false, [], platform: RuntimePlatform.Linux))
        {
            // On a desktop platform no chooser exists at all, so nothing can hold the splash.
            Assert.Null(desktop.Chooser);
            desktop.Host.RunSeconds(4);
            Assert.Equal(1, desktop.HubLoads);
        }
    }

    [Fact]
    public void A_choice_made_during_the_fade_in_starts_the_way_to_the_hub_once()
    {
        // Twenty frames are a third of a second, which leaves the splash partly faded in. The next
        // check makes sure of that, or the test would prove nothing.
        using var phone = new Phone(fromVrLauncher: false, ["cardboard"], frames: 20);
        Assert.InRange(phone.Engine.Scenes.FindObjectOfType<Splashscreen>()!.OverallCanvasGroup!.Alpha, 0.01f, 0.9f);
        phone.Chooser!.OnClicked2D();
        // Both the end of the splash and the early choice could start the way to the hub; five
        // seconds give a second start the time to appear.
        phone.Host.RunSeconds(5);
        Assert.Equal(1, phone.HubLoads);
    }
}
