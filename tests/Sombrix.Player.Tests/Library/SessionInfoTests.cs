/*
 * Checks how the information view of a library entry and its delete confirmation behave on a
 * headless host. Views builds both presenters from plain widgets and joins them; a test then
 * installs a session file, reads it back with LibraryScan and hands the resulting entry to
 * SetInfo. SetInfo comes before the button handlers, because they act on the entry last set. Play
 * requests end in RecordingStarter, whose list of calls shows the route taken without any session
 * being started.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Player.Library;
using Sombrix.Sessions;
using SessionDescriptor = Sombrix.Player.Library.SessionContainer.SessionDescriptor;

namespace Sombrix.Player.Tests.Library;

public sealed class SessionInfoTests
{
    private static readonly DateTime T = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each route writes its own prefix, so one list proves both which overload was called and in
    /// what order.
    /// </summary>
    internal sealed class RecordingStarter : ISessionStarter
    {
        public List<string> Calls { get; } = [];

        public void LoadSession(string sceneName) => Calls.Add("scene " + sceneName);

        /// <summary>
        /// Only the file name is kept, because the folder belongs to the fixture and would differ
        /// from run to run.
        /// </summary>
        public void LoadPlayer(string coreFile) => Calls.Add("file " + Path.GetFileName(coreFile));

        public void LoadPlayer(Template mindMassageTemplate) => Calls.Add("template " + mindMassageTemplate.Name);
    }

    /// <summary>An information view with the parts it finds by name, and its confirmation view.</summary>
    private static (SessionInfoPresenter Info, SessionDeleteInfoPresenter Delete) Views(LibraryFixture f, ISessionStarter starter)
    {
        var engine = f.Host.Engine;
        var view = engine.CreateObject("Info");
        var settings = view.CreateChild("CustomSettings");
        // The presenter is given no toggle fields below, so these children have to carry exactly
        // its name constants and exist before it is added.
        foreach (var name in new[] { SessionInfoPresenter.OverrideToggleName, SessionInfoPresenter.LoopToggleName, SessionInfoPresenter.NoMenuToggleName })
            Sombrix.Player.Shell.VrPanel.Toggle(settings, name, false, null, name);
        var confirm = engine.CreateObject("Confirm");
        Widgets.Label(confirm, "", name: "Title");
        Widgets.Image(confirm, null, name: "Image");
        var delete = confirm.AddComponent<SessionDeleteInfoPresenter>();
        // The callback hands over the parts that are not looked up by name, including the
        // confirmation presenter that OnDeleteButton later fills.
        var info = view.AddComponent<SessionInfoPresenter>(p =>
        {
            p.HubScenManager = starter;
            p.deleteButton = view.CreateChild("Delete");
            p.playButton = Sombrix.Player.Shell.VrPanel.Button(view, "Play", null);
            p.featuresText = Widgets.Label(view, "");
            p.lengthText = Widgets.Label(view, "");
            p.DeletePresenter = delete;
        });
        // One frame runs before the presenters are returned, so that the tests meet them already
        // started.
        f.Host.Step();
        return (info, delete);
    }

    [Fact]
    public void Entries_show_their_toggles_and_delete_button_fill_the_overrides_and_play_by_their_route()
    {
        using var f = new LibraryFixture();
        var general = f.General();
        var starter = new RecordingStarter();
        var (info, _) = Views(f, starter);
        var core = f.Install("Calm", LibraryFixture.Record("Calm", audioLength: 65), T);
        var installed = LibraryScan.ReadOne(f.Folders, core)!.Session;
        var builtIns = HardcodedSessions.Create();
        var rows = new List<string>();

        // One entry for each way of playing: a built-in scene, a built-in template and an
        // installed file. The order matters, since the toggle checks after the loop work on the
        // last one, the installed session.
        foreach (var entry in new[] { builtIns[0], builtIns[1], installed })
        {
            // All three overrides are raised before each entry, so the check after SetInfo proves
            // that it clears what the previous entry left behind.
            general.overrideIsSet = general.overrideShouldLoop = general.overrideNoMenu = true;
            info.SetInfo(entry);
            Assert.False(general.overrideIsSet || general.overrideShouldLoop || general.overrideNoMenu);
            // The row is taken before playing. For the installed session a length of 65 seconds
            // reads as 1 minute, 5 seconds, and the loop toggle is hidden because the override is
            // off.
            rows.Add($"{entry.Title}: delete {info.deleteButton!.ActiveSelf}, override {info.toggleOverrideObject!.ActiveSelf}, "
                + $"loop {info.toggleLoopObject!.ActiveSelf}, length {info.lengthText!.Text}");
            info.OnPlayButton();
        }

        Assert.Equal(
            [
                "Welcome to Sombrix: delete False, override False, loop False, length 8 minutes, 17 seconds",
                "Alpha to Theta Tones: delete False, override True, loop False, length 15 minutes",
                "Calm: delete True, override True, loop False, length 1 minute, 5 seconds",
            ], rows);
        Assert.Equal(["scene BuiltInSession", "template Alpha to Theta Tones", "file Calm.zupcore"], starter.Calls);

        // The override toggle shows the other two; all three go into the general manager.
        info.toggleOverride!.Activate();
        Assert.True(info.toggleLoopObject!.ActiveSelf && info.toggleNoMenuObject!.ActiveSelf);
        // Only override and no-menu are on at this point, so the tuple shows that each toggle
        // writes its own field and leaves loop alone.
        info.toggleNoMenu!.Activate();
        Assert.Equal((true, false, true), (general.overrideIsSet, general.overrideShouldLoop, general.overrideNoMenu));
        info.toggleLoop!.Activate();
        Assert.True(general.overrideShouldLoop);
        // Switching the override off hides the other toggles but keeps their values: loop and
        // no-menu stay true while overrideIsSet goes false.
        info.toggleOverride.Activate();
        Assert.False(info.toggleLoopObject.ActiveSelf);
        Assert.Equal((false, true, true), (general.overrideIsSet, general.overrideShouldLoop, general.overrideNoMenu));
    }

    [Fact]
    public void An_entry_whose_file_became_unreadable_cannot_be_played_but_can_be_deleted()
    {
        using var f = new LibraryFixture();
        f.General();
        var starter = new RecordingStarter();
        var (info, delete) = Views(f, starter);
        var core = f.Install("Gone", LibraryFixture.Record("Gone", script: "0 | 1 | a"), T);
        var entry = LibraryScan.ReadOne(f.Folders, core)!.Session;
        // The entry was read while the file was still good, so it starts out readable; the damage
        // can only be noticed by a later look at the file.
        File.WriteAllText(core, "damaged");

        info.SetInfo(entry);
        Assert.Equal("text script", info.featuresText!.Text);
        // The features from the earlier scan show at once, and the recheck finishes in the
        // background, so frames have to run until isReadable drops.
        Assert.True(f.Host.RunUntilBackground(() => !entry.isReadable, TimeSpan.FromSeconds(10)));
        Assert.Equal(SessionInfoPresenter.UnreadableFeatures, info.featuresText.Text);
        Assert.True(info.playButton!.IsDisabled);
        // The handler is called directly, past the disabled button, to show that it refuses an
        // unreadable entry by itself.
        info.OnPlayButton();
        Assert.Empty(starter.Calls);

        var events = new List<string>();
        delete.OnDeleteStart.AddListener(() => events.Add("start"));
        delete.OnDeleteFinished.AddListener(() => events.Add("finished"));
        info.OnDeleteButton();
        Assert.Equal("Gone", delete.titleText!.Text);
        var task = delete.OnDeleteButton()!;
        // Waiting for the task and for both events keeps the order check below from depending on
        // which of them completes first.
        Assert.True(f.Host.RunUntilBackground(() => task.IsDone && events.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(["start", "finished"], events);
        Assert.Equal(DeleteOutcome.Deleted, delete.LastResult!.Value.Outcome);
        Assert.False(File.Exists(core));
    }

    [Fact]
    public void Features_are_none_for_a_session_without_any()
    {
        using var f = new LibraryFixture();
        var core = f.Install("Bare", LibraryFixture.Record("Bare"), T);
        Assert.Equal(SessionFeatures.None, LibraryScan.ReadOne(f.Folders, core)!.Session.scannedFeatures);
        // A negative length stands for a length that is not known and gives the fixed text instead
        // of minutes and seconds.
        Assert.Equal(SessionContainer.UnknownLength, new SessionDescriptor { Length = -1 }.getLengthFormatted());
    }
}
