/*
 * Works the import screens as a user would, with pointer clicks or key taps only, and checks the
 * result through button states, item texts and BackClicks. The first class covers one list, the
 * second scrolling through a long one, and the third the way from the options to the list and
 * back. Archives are written before the rig is shown, so the first scan finds them. Pauses of 0.3
 * seconds between actions outlast the 0.25 second activation gate, within which a second
 * activation would not count.
 */
using Sombrix.Platform.Input;
using Sombrix.Platform.UI;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Library.Import;

public sealed class ImportScreenInputTests
{
    private static ImportRig ListedRig()
    {
        var rig = new ImportRig(show: false);
        // Four mebibytes of audio keep this import running for a while, so that the second click
        // in the mouse test meets a job still in progress. Deep has the default 1000 bytes.
        ImportArchives.Session(Path.Combine(rig.ImportFolder, "Calm.zup"), "Calm", audioBytes: 4 << 20);
        ImportArchives.Session(Path.Combine(rig.ImportFolder, "Deep.zup"), "Deep");
        rig.Show();
        rig.WaitForList();
        return rig;
    }

    private static VrUGuiButton ButtonOf(ImportableFileButton item) => item.SceneObject.GetComponentInChildren<VrUGuiButton>()!;

    /// <summary>
    /// Searches active objects only and fails unless exactly one button has the name.
    /// </summary>
    private static VrUGuiButton Named(ImportRig rig, string name) =>
        Assert.Single(rig.Root.GetComponentsInChildren<VrUGuiButton>(), b => b.SceneObject.Name == name);

    [Fact]
    public void With_the_mouse_alone_an_item_imports_once_however_quickly_it_is_clicked_and_reload_and_back_work()
    {
        using var rig = ListedRig();
        var calm = rig.Item("Calm");

        rig.Click(ButtonOf(calm));
        rig.Host.RunSeconds(0.3); // past the activation gate's 0.25 s
        rig.Click(ButtonOf(calm));

        // The second click came after the gate had opened, so a count of 1 shows that the running
        // import itself turned it away.
        Assert.Equal(1, ImportJobs.For(rig.Engine).RunningCount);
        rig.WaitForImports();
        Assert.Equal("Imported successfully", calm.Status!.Text);

        rig.Host.RunSeconds(0.3); // a small import ends within the gate of the last click
        rig.Click(Named(rig, "Reload"));
        rig.WaitForList();
        // The reload builds new items, so Calm is looked up again; its text now comes from the
        // fresh scan and not from the finished import.
        Assert.Equal("Session already in Library", rig.Item("Calm").Status!.Text);
        Assert.Equal(2, rig.Items.Length);

        rig.Host.RunSeconds(0.3);
        rig.Click(Named(rig, "Back"));
        Assert.Equal(1, rig.BackClicks);
    }

    [Fact]
    public void With_the_keys_alone_an_item_is_chosen_and_imported_and_escape_goes_back()
    {
        using var rig = ListedRig();
        // Nothing is chosen before the first press, so it lands on the first item rather than the
        // second.
        rig.Tap(Key.DownArrow);
        var chosen = rig.Items.Single(i => ButtonOf(i).currentState == VrUGuiButton.ButtonState.GazeOver);
        Assert.Same(rig.Items[0], chosen); // the first item, at the top

        rig.Tap(Key.DownArrow);
        Assert.Equal(VrUGuiButton.ButtonState.GazeOver, ButtonOf(rig.Items[1]).currentState);
        rig.Tap(Key.Enter);
        // Items are addressed by position, since it does not matter here which archive is listed
        // first.
        Assert.True(rig.Items[1].isImporting);
        rig.WaitForImports();
        Assert.Equal("Imported successfully", rig.Items[1].Status!.Text);
        Assert.False(rig.Items[0].isImporting);

        rig.Host.RunSeconds(0.3); // past the gate of the Enter, however quickly the import ended
        rig.Tap(Key.Escape);
        Assert.Equal(1, rig.BackClicks);
    }
}

public sealed class LongListTests
{
    [Fact]
    public void Far_items_are_not_drawn_yet_the_keys_step_through_a_long_list_to_its_end()
    {
        using var rig = new ImportRig(show: false);
        for (var i = 0; i < 14; i++)
            ImportArchives.Session(Path.Combine(rig.ImportFolder, $"S{i:00}.zup"), $"S{i:00}");
        rig.Show();
        rig.WaitForList();
        // An item far from the view has its first child switched off while the item itself stays
        // active, which is why Items still returns it.
        static bool Drawn(ImportableFileButton item) => item.Transform.Children[0].SceneObject.ActiveSelf;
        var items = rig.Items;
        Assert.True(Drawn(items[0]));
        Assert.False(Drawn(items[^1]));

        // The first press picks index 0, so as many presses as items end on the last one: 14
        // presses reach index 13.
        for (var i = 0; i < items.Length; i++)
            rig.Tap(Sombrix.Platform.Input.Key.DownArrow);

        var last = items[^1];
        Assert.True(Drawn(last));
        Assert.Equal(VrUGuiButton.ButtonState.GazeOver, last.SceneObject.GetComponentInChildren<VrUGuiButton>()!.currentState);
        // Scrolling to the end must also switch the first item off again, not only switch the last
        // one on.
        Assert.False(Drawn(items[0]));
    }
}

public sealed class ImportHubScreensTests
{
    [Fact]
    public void From_the_options_to_the_list_and_back_with_the_keys_alone_and_with_the_mouse_alone()
    {
        using var rig = new ImportRig(show: false, hub: true);
        ImportArchives.Session(Path.Combine(rig.ImportFolder, "Calm.zup"), "Calm");
        rig.Show();
        Assert.False(rig.Switcher!.IsOnLocalImport);
        // Found by its label, and kept because the same button is clicked again in the mouse half.
        var local = Assert.Single(rig.Root.GetComponentsInChildren<VrUGuiButton>(), b => b.GetComponentInChildren<UILabel>()?.Text == "Local Import");

        // Keys: the first choice from the top is the primary option's button on the desktop.
        rig.Tap(Key.DownArrow);
        Assert.Equal(VrUGuiButton.ButtonState.GazeOver, local.currentState);
        rig.Tap(Key.Enter);
        Assert.True(rig.Switcher.IsOnLocalImport);
        rig.WaitForList();
        Assert.Equal(["Calm"], rig.Items.Select(i => i.Name!.Text));
        rig.Host.RunSeconds(0.3);
        rig.Tap(Key.Escape);
        Assert.False(rig.Switcher.IsOnLocalImport);
        // The two Escapes do different things: the first returns from the list to the options, the
        // second leaves the hub and counts as a back click.
        rig.Host.RunSeconds(0.3);
        rig.Tap(Key.Escape);
        Assert.Equal(1, rig.BackClicks);

        // Mouse: the same road.
        rig.Show();
        rig.Host.RunSeconds(0.3);
        rig.Click(local);
        Assert.True(rig.Switcher.IsOnLocalImport);
        rig.WaitForList();
        rig.Host.RunSeconds(0.3);
        // Each screen has a Back button of its own, so the search starts at that screen's object
        // and not at the root.
        rig.Click(Assert.Single(rig.Screen.SceneObject.GetComponentsInChildren<VrUGuiButton>(), b => b.SceneObject.Name == "Back"));
        Assert.False(rig.Switcher.IsOnLocalImport);
        rig.Host.RunSeconds(0.3);
        rig.Click(Assert.Single(rig.Options!.SceneObject.GetComponentsInChildren<VrUGuiButton>(), b => b.SceneObject.Name == "Back"));
        // One from the keys and one from the mouse; going back from the list to the options adds
        // nothing.
        Assert.Equal(2, rig.BackClicks);
    }
}
