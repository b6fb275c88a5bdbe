using Sombrix.Platform.Android;
using Sombrix.Platform.Runtime;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Shell;
using Sombrix.Testing;

namespace Sombrix.Player.Tests.Library.Import;

public sealed class ScanAndPermissionTests
{
    [Fact]
    public void The_scan_lists_own_archives_before_sub_folders_ends_in_link_loops_and_skips_unreadable_and_hidden_folders()
    {
        using var temp = new TempFolder();
        var root = temp.File("imports");
        // Five of these should be found. The rest have another extension, a leading dot in the
        // file or folder name, or lie in the locked folder.
        foreach (var file in new[] { "b.zup", "a.ZUP", "notes.txt", "x.zupcore", ".h.zup", "one/c.zup", "one/two/d.Zup", "locked/e.zup", ".secret/f.zup", "three/g.zup" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.WriteAllText(Path.Combine(root, file), "");
        }
        // Following this link would lead back to the root, so the scan has to end and still report
        // each archive once.
        Directory.CreateSymbolicLink(Path.Combine(root, "one", "two", "up"), root);
        // A link to a folder, though its name ends in .zup: it must not be listed as an archive,
        // nor bring in g.zup a second time.
        Directory.CreateSymbolicLink(Path.Combine(root, "one", "linked.zup"), Path.Combine(root, "three"));

        // The lister passed in throws for one folder, which imitates missing read rights for any
        // user and on any system.
        var found = ImportScanner.GetFilesRecursively(root, default, folder => folder.Name == "locked"
            ? throw new UnauthorizedAccessException("Permission denied")
            : folder.GetFileSystemInfos());

        var relative = found.Select(f => Path.GetRelativePath(root, f)).ToArray();
        // The first two places belong to the root's own archives; they are sorted before comparing
        // because their order among themselves depends on the file system.
        Assert.Equal(["a.ZUP", "b.zup"], relative[..2].Order(StringComparer.Ordinal)); // a folder's own archives first, in listing order
        Assert.Equal(["a.ZUP", "b.zup", "one/c.zup", "one/two/d.Zup", "three/g.zup"], relative.Order(StringComparer.Ordinal));
        Assert.True(Array.IndexOf(relative, "one/c.zup") < Array.IndexOf(relative, "one/two/d.Zup")); // depth first
    }

    [Fact]
    public void A_folder_the_user_cannot_read_is_passed_over()
    {
        // Windows is left out as well because File.SetUnixFileMode is not supported there.
        if (Environment.UserName == "root" || OperatingSystem.IsWindows())
            return; // root reads every folder; the stand-in lister above covers it
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.File("locked"));
        File.WriteAllText(temp.File("locked/e.zup"), "");
        File.WriteAllText(temp.File("ok.zup"), "");
        File.SetUnixFileMode(temp.File("locked"), UnixFileMode.None);
        try
        {
            Assert.Equal([temp.File("ok.zup")], ImportScanner.GetFilesRecursively(temp.Path));
        }
        finally
        {
            // Restored even when the assertion fails, since a folder without any rights cannot be
            // listed, and so not emptied, when the temporary folder is cleaned up.
            File.SetUnixFileMode(temp.File("locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void Presence_compares_base_names_ignoring_case_and_newer_needs_a_later_archive()
    {
        using var temp = new TempFolder();
        var imports = temp.File("imports");
        var library = temp.File("library");
        Directory.CreateDirectory(imports);
        foreach (var name in new[] { "Calm.zup", "deep.zup", "Other.zup" })
            File.WriteAllText(Path.Combine(imports, name), "");
        // A missing library folder must count as an empty one and not raise an error.
        Assert.All(ImportScanner.ScanFiles(imports, library), f => Assert.False(f.existsInLibrary)); // no library folder yet

        Directory.CreateDirectory(library);
        File.WriteAllText(Path.Combine(library, "CALM.zupcore"), "");
        File.WriteAllText(Path.Combine(library, "Deep.zupcore"), "");
        File.SetLastWriteTimeUtc(Path.Combine(library, "Deep.zupcore"), DateTime.UtcNow.AddHours(-1));
        // The two pairs are dated in opposite ways: the archive of Calm is an hour older than its
        // core file, that of deep an hour later. Both are present, but only deep is newer.
        File.SetLastWriteTimeUtc(Path.Combine(imports, "Calm.zup"), DateTime.UtcNow.AddHours(-1));

        // Keyed by the archive's base name in its own case, so the lookup is "deep" although the
        // library has Deep.
        var files = ImportScanner.ScanFiles(imports, library).ToDictionary(f => f.name);

        Assert.Equal((true, false), (files["Calm"].existsInLibrary, files["Calm"].isNewer));
        Assert.Equal((true, true), (files["deep"].existsInLibrary, files["deep"].isNewer));
        Assert.Equal((false, false), (files["Other"].existsInLibrary, files["Other"].isNewer));
        Assert.Equal(Path.Combine(imports, "Other.zup"), files["Other"].path);
    }

    /// <summary>
    /// The wording of the first column is read by the test: its beginning sets the result of the
    /// check and its ending the answer to a request. Change a text only together with the
    /// conditions that parse it.
    /// </summary>
    public static TheoryData<string, VrPlatform, string> Permissions => new()
    {
        { "granted", VrPlatform.NONE, "list" },
        { "denied, Google VR grants", VrPlatform.CARDBOARD, "list" },
        { "denied, Google VR refuses", VrPlatform.CARDBOARD, "no permission" },
        { "denied, Google VR refuses", VrPlatform.DAYDREAM, "no permission" },
        { "denied, the request grants", VrPlatform.NONE, "list" },
        { "denied, the request refuses", VrPlatform.OCULUS, "no permission" },
        { "denied, the answer is empty", VrPlatform.NONE, "list" },
        { "neither granted nor denied", VrPlatform.NONE, "nothing" },
    };

    [Theory]
    [MemberData(nameof(Permissions))]
    public void The_storage_permission_decides_between_the_list_and_the_explanation(string answer, VrPlatform vr, string shown)
    {
        using var rig = new ImportRig(show: false);
        ImportArchives.Session(Path.Combine(rig.ImportFolder, "Calm.zup"), "Calm");
        rig.Vr._vrPlatform = vr;
        // A text starting with "neither" makes the check return 2, which here stands for a result
        // that is neither constant. For "denied, the request grants" the check is Denied and the
        // answer Granted, so the list is expected.
        var android = new AnsweringAndroidServices(rig.Host.Folders.HomeFolder)
        {
            Check = answer == "granted" ? AndroidPermissions.Granted : answer.StartsWith("neither") ? 2 : AndroidPermissions.Denied,
            Answer = answer.EndsWith("empty") ? [] : answer.EndsWith("refuses") ? [AndroidPermissions.Denied] : [AndroidPermissions.Granted],
        };
        rig.Engine.Android = android;
        // Google VR has its own answer, taken from the same ending; it must be set before Show,
        // which triggers the request.
        rig.Host.GoogleVr.GrantPermission = _ => !answer.EndsWith("refuses");

        rig.Show();
        rig.Host.Step();
        rig.WaitForList();

        // The explanation is looked at first, then the one archive; "nothing" means neither
        // appeared.
        var state = rig.Screen.NoPermissionText!.SceneObject.ActiveSelf ? "no permission"
            : rig.Items.Length == 1 ? "list"
            : "nothing";
        Assert.Equal(shown, state);
        // The or joins the two platforms into one pattern before && applies, so a denied check is
        // required for both.
        var googleVr = vr is VrPlatform.CARDBOARD or VrPlatform.DAYDREAM && answer.StartsWith("denied");
        // After a denied check exactly one route is asked, once: Google VR on its two platforms,
        // Android on the others. After any other result neither is.
        Assert.Equal(googleVr ? 1 : 0, rig.Host.GoogleVr.PermissionRequests.Count);
        Assert.Equal(answer.StartsWith("denied") && !googleVr ? 1 : 0, android.Requests);
        if (shown == "no permission")
        {
            Assert.Equal(SessionFileBrowseManager.NoPermissionMessage, rig.Screen.NoPermissionText.Text);
            Assert.Equal("", rig.Status);
        }
    }

    /// <summary>Android services whose check and request answers are set by the test, empty answers included.</summary>
    private sealed class AnsweringAndroidServices(string root) : IAndroidServices
    {
        public int Check { get; init; }

        public int[] Answer { get; init; } = [];

        public int Requests { get; private set; }

        public string ExternalStorageRoot => root;

        public string PackageName => "org.sombrix.test";

        public int CheckSelfPermission(string permission) => Check;

        public bool ShouldShowRequestPermissionRationale(string permission) => true;

        /// <summary>
        /// Answers within the call itself, so the result is there before the request returns. An
        /// empty answer comes with an empty permission list, which keeps the two lists equally
        /// long.
        /// </summary>
        public void RequestPermissions(IReadOnlyList<string> permissions, Action<IReadOnlyList<string>, IReadOnlyList<int>> onResult)
        {
            Requests++;
            onResult(Answer.Length == 0 ? [] : permissions, Answer);
        }
    }
}
