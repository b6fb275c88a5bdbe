/*
 * Builds the library screen in a headless scene and works it with simulated keys or mouse clicks,
 * then checks the panel shown, the calls made to the starter and the files on disk. ScreenRig
 * installs two sessions, loads the scene and waits until the list is complete, so a test can begin
 * with input at once. Tap and KeyTo drive the keyboard's choice, which is read back through
 * Staredown, while ClickOn turns an element's place on its canvas into a mouse position. The
 * starter only records, so Play leaves the screen in place and a test can go on from there.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Player.Library;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Library;

/// <summary>The library screen on the headless host, driven as a person would: by the keys alone, and by the mouse alone.</summary>
public sealed class LibraryScreenTests
{
    private static readonly DateTime T = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    private sealed class ScreenRig : IDisposable
    {
        /// <summary>
        /// The order matters: sessions are installed before the scene loads, because the screen
        /// scans the library as it comes up. Screen and Camera get their values inside the scene
        /// callback, which runs at LoadNow.
        /// </summary>
        public ScreenRig()
        {
            Fixture = new LibraryFixture();
            Fixture.Install("Calm", LibraryFixture.Record("Calm", script: "0 | 3 | rest", icon: LibraryFixture.Png(64, 64, 9, 9, 200)), T);
            // One minute older than "Calm", so it is the last entry. The audio gives it a session
            // folder, which deletion has to remove along with the core file.
            Fixture.Install("Doomed", LibraryFixture.Record("Doomed", audio: "a.wav"), T.AddMinutes(-1), audioSeconds: 0.1);
            var e = Host.Engine;
            e.Scenes.Register("Library", scene =>
            {
                PlayerInput.Bind(e);
                scene.CreateObject("ZupVrManager").AddComponent<ZupVrManager>();
                scene.CreateObject("GeneralManager").AddComponent<Sombrix.Playback.Flow.GeneralManager>();
                PlayerBaseScene.BuildRig(scene);
                var camera = scene.CreateObject("Camera");
                camera.Tag = Camera.MainCameraTag;
                // Camera and screen root share the height of 1.6, which puts the screen straight
                // ahead at a distance of 1.35. ClickOn needs this view to project elements to
                // mouse positions.
                camera.Transform.Position = new Vector3(0, 1.6f, 0);
                Camera = camera.AddComponent<Camera>(c => c.FieldOfView = 54);
                var root = scene.CreateObject(LibraryScreen.RootName);
                root.Transform.Position = new Vector3(0, 1.6f, 1.35f);
                Screen = LibraryScreen.Build(root, Starter, () => Left++);
            });
            e.Scenes.LoadNow("Library");
            Host.Step();
            Staredown.Find(e)!.SetActive(true);
            // Two built-in and two installed sessions. The count is checked as well as IsLoading,
            // so that a list not yet filled does not pass as finished.
            Assert.True(Host.RunUntilBackground(() => !Screen.List.IsLoading && Screen.List.sessionList.Count == 4, TimeSpan.FromSeconds(30)));
            Host.RunFrames(3);
        }

        public LibraryFixture Fixture { get; }

        public Platform.Testing.HeadlessHost Host => Fixture.Host;

        public SessionInfoTests.RecordingStarter Starter { get; } = new();

        public LibraryScreen Screen { get; private set; } = null!;

        public Camera Camera { get; private set; } = null!;

        /// <summary>
        /// How often the screen has asked to be left. The callback only counts, so the screen stays
        /// usable afterwards.
        /// </summary>
        public int Left { get; private set; }

        /// <summary>
        /// The element the keyboard's choice is on, looked up afresh at each call because every key
        /// press can move it.
        /// </summary>
        public iVrGui? Current => Staredown.Find(Host.Engine)!.currentVrGuiObject;

        public void Tap(Key key)
        {
            // The key is held for exactly one step, so that a frame sees it down. The release is
            // seen in the frames that follow.
            Host.Input.Press(key);
            Host.Step();
            Host.Input.Release(key);
            // A person's presses are further apart than the activation gate's 0.25 s.
            Host.RunSeconds(0.3);
        }

        /// <summary>Moves the keyboard's choice with <paramref name="key"/> until it is on <paramref name="target"/>.</summary>
        public void KeyTo(Component target, Key key)
        {
            // Presses nothing if the choice is already on the target. The limit of 30 turns an
            // unreachable target into a failed assertion instead of an endless loop.
            for (var i = 0; i < 30 && !ReferenceEquals(Current, target); i++)
                Tap(key);
            Assert.Same(target, Current);
        }

        /// <summary>
        /// Single makes a missing or doubled title fail here rather than at a later step.
        /// </summary>
        public VrUGuiButton Item(string title) =>
            Screen.List.ScrollviewContentRoot!.GetComponentsInChildren<SessionContainer>().Single(c => c.session!.Title == title)
                .GetComponent<VrUGuiButton>()!;

        /// <summary>
        /// The type parameter T hides the test class's time T inside this method.
        /// </summary>
        public static T Named<T>(VrPanel panel, string name)
            where T : Component =>
            panel.Root.GetComponentsInChildren<T>().Single(c => c.Name == name);

        public void ClickOn(Component element)
        {
            // The centre is taken in canvas units, scaled to canvas pixels, then carried through
            // canvas and world space to the screen. With X 100, width 200 and a scale factor of 2,
            // the centre lies at (100 + 100) × 2 = 400 pixels.
            var rect = element.SceneObject.GetComponent<UIRect>()!.Rect;
            var canvas = element.SceneObject.GetComponentInParent<UICanvas>()!;
            var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2) * canvas.ScaleFactor;
            var world = canvas.SceneObject.Transform.TransformPoint(canvas.RenderCanvas.PixelToLocal(centre));
            var screen = Camera.WorldToScreenPoint(world);
            Host.Input.MousePosition = new Vector2(screen.X, screen.Y);
            // The pointer rests on the element for two frames before the button goes down, and the
            // button is held for one. The wait at the end keeps clicks as far apart as Tap keeps
            // key presses.
            Host.RunFrames(2);
            Host.Input.PressMouse();
            Host.Step();
            Host.Input.ReleaseMouse();
            Host.RunSeconds(0.3);
        }

        public void Dispose() => Fixture.Dispose();
    }

    [Fact]
    public void By_keys_alone_an_entry_opens_with_its_overrides_plays_and_is_deleted_after_confirmation()
    {
        using var rig = new ScreenRig();
        // The scene has already made a manager, so this returns the one the toggles write to.
        var general = rig.Fixture.General();

        rig.KeyTo(rig.Item("Calm"), Key.DownArrow);
        rig.Tap(Key.Enter);
        Assert.Same(rig.Screen.InfoPanel, rig.Screen.Shown);
        Assert.Equal("Calm", rig.Screen.Info.titleText!.Text);

        rig.KeyTo(rig.Screen.Info.toggleOverride!, Key.UpArrow);
        rig.Tap(Key.Enter);
        Assert.True(general.overrideIsSet);
        rig.KeyTo(rig.Screen.Info.toggleNoMenu!, Key.RightArrow);
        rig.Tap(Key.Space);
        Assert.True(general.overrideNoMenu);
        rig.KeyTo(ScreenRig.Named<VrUGuiButton>(rig.Screen.InfoPanel, "Play"), Key.DownArrow);
        rig.Tap(Key.Enter);
        // The prefix "file" marks an installed session, started by its core file; a built-in one
        // is recorded as "template". Play does not close the info panel, so the next Escape leads
        // from there to the list.
        Assert.Equal(["file Calm.zupcore"], rig.Starter.Calls);

        // Escape goes back to the list as it was; Escape again leaves the screen.
        rig.Tap(Key.Escape);
        Assert.Same(rig.Screen.ListPanel, rig.Screen.Shown);
        Assert.Equal(4, rig.Screen.List.ScrollviewContentRoot!.GetComponentsInChildren<SessionContainer>().Count);
        rig.Tap(Key.Escape);
        Assert.Equal(1, rig.Left);

        rig.KeyTo(rig.Item("Doomed"), Key.DownArrow);
        rig.Tap(Key.Enter);
        // Delete is reached in two legs, down to Play and then right, because KeyTo moves in one
        // direction only.
        rig.KeyTo(ScreenRig.Named<VrUGuiButton>(rig.Screen.InfoPanel, "Play"), Key.DownArrow);
        rig.KeyTo(rig.Screen.Info.deleteButton!.GetComponent<VrUGuiButton>()!, Key.RightArrow);
        rig.Tap(Key.Enter);
        Assert.Same(rig.Screen.ConfirmPanel, rig.Screen.Shown);
        // Escape at the question must cancel without deleting. The entry is still there, and the
        // way to the button is walked again from the info panel.
        rig.Tap(Key.Escape);
        Assert.Same(rig.Screen.InfoPanel, rig.Screen.Shown);
        rig.KeyTo(ScreenRig.Named<VrUGuiButton>(rig.Screen.InfoPanel, "Play"), Key.DownArrow);
        rig.KeyTo(rig.Screen.Info.deleteButton!.GetComponent<VrUGuiButton>()!, Key.RightArrow);
        rig.Tap(Key.Enter);
        rig.KeyTo(ScreenRig.Named<VrUGuiButton>(rig.Screen.ConfirmPanel, "Delete"), Key.LeftArrow);
        rig.Tap(Key.Enter);
        // Confirming returns to the list and makes it load again, so both have to be over before
        // the entries are compared.
        Assert.True(rig.Host.RunUntilBackground(() => rig.Screen.Shown == rig.Screen.ListPanel && !rig.Screen.List.IsLoading, TimeSpan.FromSeconds(30)));
        Assert.Equal(["Welcome to Sombrix", "Alpha to Theta Tones", "Calm"], rig.Screen.List.sessionList.Select(s => s.Title));
        Assert.False(File.Exists(Path.Join(rig.Fixture.Library, "Doomed.zupcore")));
        Assert.False(Directory.Exists(Path.Join(rig.Fixture.Library, "Doomed")));
    }

    [Fact]
    public void By_mouse_alone_a_built_in_session_starts_and_an_installed_one_is_deleted()
    {
        using var rig = new ScreenRig();
        rig.Fixture.General();

        rig.ClickOn(rig.Item("Alpha to Theta Tones"));
        Assert.Same(rig.Screen.InfoPanel, rig.Screen.Shown);
        // A built-in session has no files in the library, so deleting is not offered.
        Assert.False(rig.Screen.Info.deleteButton!.ActiveSelf);
        rig.ClickOn(ScreenRig.Named<VrUGuiButton>(rig.Screen.InfoPanel, "Play"));
        Assert.Equal(["template Alpha to Theta Tones"], rig.Starter.Calls);
        rig.ClickOn(ScreenRig.Named<VrUGuiButton>(rig.Screen.InfoPanel, "Back"));
        Assert.Same(rig.Screen.ListPanel, rig.Screen.Shown);

        // The list scrolls with the wheel to the last entry.
        var view = rig.Screen.List.ScrollviewContentRoot!.GetComponentInParent<UIScrollView>()!;
        rig.Host.Input.MousePosition = new Vector2(640, 360);
        // The wheel turns for one step and is then set back to zero, so that later frames do not
        // scroll on.
        rig.Host.Input.MouseScroll = new Vector2(0, -5);
        rig.Host.Step();
        rig.Host.Input.MouseScroll = Vector2.Zero;
        rig.Host.RunFrames(2);
        // Position 1 is the top of the list, so anything below it shows that the wheel was heard.
        // ClickOn aims at an entry's actual place, so the last entry must be in view before it is
        // clicked.
        Assert.True(view.NormalizedPosition < 1);

        rig.ClickOn(rig.Item("Doomed"));
        rig.ClickOn(rig.Screen.Info.deleteButton.GetComponent<VrUGuiButton>()!);
        rig.ClickOn(ScreenRig.Named<VrUGuiButton>(rig.Screen.ConfirmPanel, "Delete"));
        Assert.True(rig.Host.RunUntilBackground(() => rig.Screen.Shown == rig.Screen.ListPanel && !rig.Screen.List.IsLoading, TimeSpan.FromSeconds(30)));
        Assert.Equal(3, rig.Screen.List.sessionList.Count);
        Assert.False(File.Exists(Path.Join(rig.Fixture.Library, "Doomed.zupcore")));
    }
}
