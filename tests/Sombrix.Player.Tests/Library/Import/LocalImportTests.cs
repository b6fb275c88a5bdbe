/*
 * Follows local import from the archives in a folder to the installed library: what is listed,
 * which marker and status each item shows, what an import leaves on disk, and what happens when
 * the folder cannot be used. The tests prepare the import and library folders by hand, show the
 * rig, wait for the scan and then call OnClicked on items directly, without the pointer. Imports
 * run as jobs of the engine, apart from the list, so they outlive a reload and a new item picks up
 * their state. File times matter throughout, because an archive counts as an update only if it is
 * later than the installed core file.
 */
using Sombrix.Player.Library.Import;
using Sombrix.Sessions;

namespace Sombrix.Player.Tests.Library.Import;

public sealed class LocalImportTests
{
    [Fact]
    public void Archives_from_a_nested_folder_list_with_their_markers_and_import_with_the_right_outcome()
    {
        using var rig = new ImportRig(show: false);
        // Installed: "Present" with two pictures, its core file older than the re-saved archive.
        var present = ImportArchives.Session(Path.Combine(rig.Host.TempFolder, "first", "Present.zup"), "Present", ["a.png", "b.png"]);
        Assert.True(SessionInstaller.Install(present, rig.Library).Succeeded);
        // A day older than the archive about to be written, which makes Present an update and not
        // merely present.
        File.SetLastWriteTimeUtc(Path.Combine(rig.Library, "Present.zupcore"), DateTime.UtcNow.AddDays(-1));
        Assert.True(SessionInstaller.Install(ImportArchives.Session(Path.Combine(rig.Host.TempFolder, "first", "Kept.zup"), "Kept"), rig.Library).Succeeded);

        var imports = rig.ImportFolder;
        ImportArchives.Session(Path.Combine(imports, "Present.zup"), "Present", ["a.png"]); // re-saved without b.png
        // Matched with the installed Kept although the case differs. Two days old against a core
        // file written just now, it is not newer, so it shows as already present.
        File.SetLastWriteTimeUtc(ImportArchives.Session(Path.Combine(imports, "KEPT.zup"), "Kept"), DateTime.UtcNow.AddDays(-2));
        // Covers an upper-case extension, and an archive whose file name differs from the session
        // in it: it is listed as Renamed but installs as Calm.
        ImportArchives.Session(Path.Combine(imports, "new", "Renamed.ZUP"), "Calm");
        ImportArchives.Finalized(Path.Combine(imports, "new", "deeper", "Sealed.zup"), "Sealed", "Deep");
        // Broken and Empty are listed as new like any other archive; their faults come to light
        // only when they are imported.
        ImportArchives.BadChecksum(Path.Combine(imports, "Broken.zup"), "Broken");
        ImportArchives.NoSession(Path.Combine(imports, "Empty.zup"));
        // A folder or an archive whose name starts with a dot is left out, so six of the eight
        // archives here are listed.
        ImportArchives.Session(Path.Combine(imports, ".hidden", "Hidden.zup"), "Hidden");
        ImportArchives.Session(Path.Combine(imports, ".Dotted.zup"), "Dotted");

        rig.Show();
        rig.WaitForList();

        var expected = new (string Name, string Marker, string Status)[]
        {
            ("Present", "UpdatePossible", "Session is newer than same session in Library"),
            ("KEPT", "AlreadyPresent", "Session already in Library"),
            ("Renamed", "NewFile", "Session is not yet in Library"),
            ("Sealed", "NewFile", "Session is not yet in Library"),
            ("Broken", "NewFile", "Session is not yet in Library"),
            ("Empty", "NewFile", "Session is not yet in Library"),
        };
        // Both sides are sorted, since the order in which the file system lists entries is not
        // part of the check.
        Assert.Equal(expected.Select(e => e.Name).Order(), rig.Items.Select(i => i.Name!.Text).Order());
        foreach (var (name, marker, status) in expected)
        {
            Assert.Equal(marker, ImportRig.Marker(rig.Item(name)));
            Assert.Equal(status, rig.Item(name).Status!.Text);
        }
        Assert.Equal("Status: 6 session files in ~/zup_imports", rig.Status);

        // Every item at once, one of them twice: six imports run side by side.
        var started = DateTime.Now.AddSeconds(-2);
        foreach (var item in rig.Items)
            item.OnClicked();
        // This seventh click meets an import already running and must not start another, so the
        // count stays at six.
        rig.Item("Renamed").OnClicked();
        Assert.Equal(6, ImportJobs.For(rig.Engine).RunningCount);
        // Read before another frame is stepped, so the click itself must have set the marker, the
        // text and the flag.
        Assert.All(rig.Items, i => Assert.Equal(("ImportOngoing", "Importing...", true), (ImportRig.Marker(i), i.Status!.Text, i.isImporting)));
        rig.WaitForImports();

        var outcomes = new (string Name, string Marker, string Status, string Reason)[]
        {
            ("Present", "ImportSuccess", "Imported successfully", ""),
            ("KEPT", "ImportSuccess", "Imported successfully", ""),
            ("Renamed", "ImportSuccess", "Imported successfully", ""),
            ("Sealed", "ImportSuccess", "Imported successfully", ""),
            ("Broken", "ImportFailed", "Import maybe failed?!", "archive damaged"),
            ("Empty", "ImportFailed", "Import maybe failed?!", "not a session archive"),
        };
        foreach (var (name, marker, status, reason) in outcomes)
        {
            var item = rig.Item(name);
            // An ended item has its progress bar hidden and shows a reason only if it failed.
            Assert.Equal((marker, status, reason, false, false), (ImportRig.Marker(item), item.Status!.Text, item.Reason!.Text, item.isImporting, item.Progress!.SceneObject.ActiveSelf));
        }

        // The library: the renamed archive under its written name, the finalized one without its parts,
        // the re-saved one without the dropped picture, nothing of the failed ones, nothing left over.
        Assert.Equal(["Calm", "Calm.zupcore", "Deep", "Deep.zupcore", "Kept", "Kept.zupcore", "Present", "Present.zupcore"],
            Directory.GetFileSystemEntries(rig.Library).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The earlier install had b.png as well, so finding only a.png shows that the picture
        // folder was replaced and not merged.
        Assert.Equal(["a.png"], Directory.GetFiles(Path.Combine(rig.Library, "Present", "sublimpics")).Select(Path.GetFileName));
        // Present's core file was set a day back, so passing here needs a new time from the
        // import. The start is taken two seconds early to allow for coarse file times.
        foreach (var core in new[] { "Calm", "Deep", "Kept", "Present" })
            Assert.True(File.GetLastWriteTime(Path.Combine(rig.Library, core + ".zupcore")) >= started, core + " was not stamped");
        Assert.True(File.Exists(Path.Combine(imports, "Present.zup"))); // archives stay where they were

        // Shown again: a fresh scan, every installed one now present.
        rig.Hide();
        rig.Show();
        rig.WaitForList();
        Assert.Equal("AlreadyPresent", ImportRig.Marker(rig.Item("KEPT")));
        Assert.Equal("NewFile", ImportRig.Marker(rig.Item("Renamed"))); // its session is installed as "Calm"
        // It was an update before; the import stamped its core file later than the archive, so it
        // is now simply present.
        Assert.Equal("AlreadyPresent", ImportRig.Marker(rig.Item("Present")));
    }

    [Fact]
    public void An_import_keeps_running_across_a_reload_and_the_new_item_shows_its_progress_and_outcome()
    {
        using var rig = new ImportRig(show: false);
        // Large enough to be still unpacking after two reloads, so the new item has some progress
        // to show.
        ImportArchives.Session(Path.Combine(rig.ImportFolder, "Big.zup"), "Big", audioBytes: 24 << 20);
        // The small archives give the two overlapping scans a longer list to build; items from
        // both would make more than six.
        for (var i = 0; i < 5; i++)
            ImportArchives.Session(Path.Combine(rig.ImportFolder, "more", $"S{i}.zup"), $"S{i}");
        rig.Show();
        rig.WaitForList();

        rig.Item("Big").OnClicked();
        rig.Screen.Reload();
        rig.Screen.Reload(); // supersedes the scan just started
        rig.WaitForList();

        Assert.Equal(6, rig.Items.Length); // no duplicates
        // Fetched after the reloads, so this is not the item that was clicked. It has to find the
        // running job by itself.
        var item = rig.Item("Big");
        var seenProgress = false;
        Assert.True(rig.Host.RunUntilBackground(() =>
        {
            // Collected on every call because the bar is gone once the import ends; a single
            // moment with a visible bar, a value above zero and a percentage is enough.
            seenProgress |= item.Progress!.SceneObject.ActiveSelf && item.Progress.Value > 0 && item.Progress.Text.Contains('%');
            return !item.isImporting;
        }, TimeSpan.FromSeconds(30)));
        Assert.True(seenProgress, "no progress was shown");
        Assert.Equal(("ImportSuccess", "Imported successfully"), (ImportRig.Marker(item), item.Status!.Text));
    }

    [Fact]
    public void An_import_folder_blocked_by_a_file_says_why_and_the_home_folder_is_scanned_safely()
    {
        using var rig = new ImportRig(show: false);
        var home = rig.Host.Folders.HomeFolder;
        Directory.CreateDirectory(home);
        File.WriteAllText(rig.ImportFolder, "a file where the folder should be");
        ImportArchives.Session(Path.Combine(home, "Downloads", "Found.zup"), "Found");
        // The link leads back to the home folder above it, so a scan that followed it blindly
        // would not end. Found must also be listed only once.
        Directory.CreateSymbolicLink(Path.Combine(home, "Downloads", "loop"), home);

        rig.Show();
        rig.WaitForList();

        // The reason in the middle can vary, so only the text around it is compared.
        Assert.StartsWith("Status: ~/zup_imports cannot be created: ", rig.Status);
        Assert.EndsWith("; looking in your home folder", rig.Status);
        Assert.Equal(["Found"], rig.Items.Select(i => i.Name!.Text));
        Assert.True(rig.Host.Log.Contains("failed to create zup_imports subfolder"));
        Assert.True(rig.Host.Log.Contains("platform is android = False"));
    }

    [Fact]
    public void Without_a_storage_root_nothing_is_scanned()
    {
        using var rig = new ImportRig(show: false);
        // Set before the screen is first shown, because the folder is worked out on showing.
        rig.Host.Android.ExternalStorageRoot = "";

        rig.Show();

        Assert.Equal("Status: No folder to import from", rig.Status);
        // Read without WaitForList: after the one frame that Show steps, the screen must already
        // be idle.
        Assert.False(rig.Screen.IsBusy);
        Assert.Empty(rig.Items);
    }
}
