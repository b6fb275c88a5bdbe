/*
 * Checks what SessionDeletion.Delete removes for one library entry, and which outcome and log line
 * it gives. The theory builds a different library for each case, calls Delete once with the path
 * of a core file, and then looks at the entry and its surroundings. A neighbouring session and a
 * folder outside the library are present in each case and must come through untouched.
 */
using Sombrix.Player.Library;

namespace Sombrix.Player.Tests.Library;

public sealed class SessionDeletionTests
{
    private static readonly DateTime T = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The first value selects the branch of the switch that prepares the files, so the two must be
    /// spelled alike: a name without a branch would run with nothing prepared.
    /// </summary>
    public static TheoryData<string, DeleteOutcome, string> Cases => new()
    {
        // case, outcome, log line
        { "normal", DeleteOutcome.Deleted, SessionDeletion.IdentifiedMessage },
        { "no session folder", DeleteOutcome.Deleted, SessionDeletion.IdentifiedMessage },
        { "missing core file", DeleteOutcome.NotIdentified, SessionDeletion.NotIdentifiedMessage },
        { "nameless core file", DeleteOutcome.Deleted, SessionDeletion.IdentifiedMessage },
        { "linked session folder", DeleteOutcome.Deleted, SessionDeletion.IdentifiedMessage },
        { "core file outside the library", DeleteOutcome.NotIdentified, SessionDeletion.NotIdentifiedMessage },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Delete_removes_only_the_entry_s_own_files(string kind, DeleteOutcome outcome, string logged)
    {
        using var f = new LibraryFixture();
        var neighbour = f.Install("Neighbour", LibraryFixture.Record("Neighbour", audio: "a.wav"), T, audioSeconds: 0.1);
        var target = Path.Join(f.Host.TempFolder, "elsewhere");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Join(target, "keep.txt"), "keep");
        // Where the entry lies in the usual case; branches that put it elsewhere replace these
        // paths.
        var core = Path.Join(f.Library, "Doomed.zupcore");
        var folder = Path.Join(f.Library, "Doomed");
        switch (kind)
        {
            case "normal":
                f.Install("Doomed", LibraryFixture.Record("Doomed", audio: "a.wav"), T, audioSeconds: 0.1, pictures: 2);
                break;
            case "no session folder":
                f.Install("Doomed", LibraryFixture.Record("Doomed"), T);
                break;
            case "missing core file":
                // A folder alone does not identify a session, so it has to stay.
                Directory.CreateDirectory(folder);
                break;
            case "nameless core file":
                // With nothing before the extension, the session folder's path would come out as
                // the library itself. Deleting that would take the neighbour too.
                core = f.WriteFile(".zupcore", File.ReadAllBytes(neighbour), T);
                folder = f.Library;
                break;
            case "linked session folder":
                f.Install("Doomed", LibraryFixture.Record("Doomed"), T);
                // Only the link may go, not what it points to: keep.txt in the target is checked
                // at the end.
                Directory.CreateSymbolicLink(folder, target);
                break;
            case "core file outside the library":
                core = Path.Join(target, "Outside.zupcore");
                // A valid core file, so only its place outside the library can be the reason for
                // the refusal.
                File.Copy(neighbour, core);
                break;
        }

        var result = SessionDeletion.Delete(f.Folders, core);

        Assert.Equal(outcome, result.Outcome);
        Assert.True(f.Host.Log.Contains(logged));
        // The core file is gone exactly when the outcome is Deleted. The excluded case never had
        // one.
        if (kind != "missing core file")
            Assert.Equal(outcome != DeleteOutcome.Deleted, File.Exists(core));
        // Directory.Exists follows links, so a leftover link with a lost target would go unseen
        // without the LinkTarget check.
        if (kind is "normal" or "linked session folder")
            Assert.False(Directory.Exists(folder) || new FileInfo(folder).LinkTarget != null);
        if (kind == "missing core file")
            Assert.True(Directory.Exists(folder));
        Assert.True(File.Exists(neighbour));
        Assert.True(File.Exists(Path.Join(f.Library, "Neighbour", "a.wav")));
        Assert.Equal("keep", File.ReadAllText(Path.Join(target, "keep.txt")));
    }

    [Fact]
    public void Without_a_library_folder_nothing_is_looked_at()
    {
        using var f = new LibraryFixture();
        // Nothing has been installed, so the library folder does not exist. This has an outcome of
        // its own, apart from NotIdentified.
        Assert.Equal(DeleteOutcome.NoLibraryFolder, SessionDeletion.Delete(f.Folders, Path.Join(f.Library, "A.zupcore")).Outcome);
    }
}
