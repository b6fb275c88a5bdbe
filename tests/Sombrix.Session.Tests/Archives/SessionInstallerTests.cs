/*
 * Runs SessionInstaller.Install on real zip files in a temporary folder and checks both the
 * returned result and what the library holds afterwards. A test builds its input with
 * SessionArchive, FinalizedArchive or Faulty, installs it into _library, and looks at the outcome
 * through Listing (names, one level deep) or Snapshot (the whole tree with bytes and times).
 * Archives are written to _root, beside the library's parent folder, so they never show up in
 * those listings. xUnit makes a new instance for each test case, so no test sees another's _root,
 * and Dispose deletes it.
 */
using System.IO.Compression;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Zip;

namespace Sombrix.Sessions.Tests.Archives;

public sealed class SessionInstallerTests : IDisposable
{
    /// <summary>
    /// FinalizedArchive scrambles with this suffix unless given another, and the tests pass the
    /// same object to Install, so the keys agree.
    /// </summary>
    private static readonly FinalizedSessionSettings s_settings = new("Tst8Ch✓!");
    private readonly string _root = Fixtures.TempFolder();
    private readonly string _library;

    /// <summary>
    /// Only the path is put together here. No folder is made, so a first Install has to create the
    /// library and its parent.
    /// </summary>
    public SessionInstallerTests() => _library = Path.Combine(_root, "data", ".v1Sessions");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_renamed_archive_installs_under_its_written_name_and_reports_its_core_file()
    {
        // The file name and the entry names differ on purpose: the installed name must come from
        // the entry Calm.zupcore, not from "Other name.zup".
        var archive = SessionArchive("Calm", "Other name.zup", pictures: ["a.png"]);

        using var log = Log.Capture();
        var result = SessionInstaller.Install(archive, _library);

        Assert.True(result.Succeeded, result.Detail);
        Assert.Equal("Calm.zupcore", result.CoreEntry);
        Assert.Equal([Path.Combine(_library, "Calm.zupcore")], result.CoreFiles);
        Assert.Equal("Calm Waters", CoreFile.Read(result.CoreFiles[0]).Name);
        Assert.Equal(["Calm", "Calm.zupcore"], Listing(_library)); // no staging folder left
        // The whole list is compared, so an extra message or another order fails the test.
        Assert.Equal(["Tried to unzip session to " + _library, "unzipstatus: 1"], log.Messages);
    }

    [Fact]
    public void A_re_import_replaces_the_session_folder_whole_and_merges_anything_else()
    {
        // The first import leaves a.png, b.png and notes/old.txt. The second lacks b.png and
        // brings notes/new.txt, which separates the two rules: the folder named after the core
        // file is replaced, while notes, which belongs to no core file, keeps its old content and
        // gains the new.
        Assert.True(SessionInstaller.Install(SessionArchive("Calm", "Calm.zup", pictures: ["a.png", "b.png"], extra: ("notes/old.txt", "old")), _library).Succeeded);
        var resaved = SessionArchive("Calm", "Calm.zup", pictures: ["a.png"], audio: "new audio", extra: ("notes/new.txt", "new"));

        Assert.True(SessionInstaller.Install(resaved, _library).Succeeded);

        Assert.Equal(["a.png"], Listing(Path.Combine(_library, "Calm", "sublimpics"))); // the dropped picture is gone
        Assert.Equal("new audio", File.ReadAllText(Path.Combine(_library, "Calm", "voice.ogg")));
        Assert.Equal(["new.txt", "old.txt"], Listing(Path.Combine(_library, "notes")));
        Assert.Equal(["Calm", "Calm.zupcore", "notes"], Listing(_library));
    }

    [Fact]
    public void A_finalized_archive_installs_its_inner_session_leaves_no_parts_and_reports_each_phase()
    {
        // The outer name Sealed and the inner name Deep differ, so the listing shows which of them
        // was installed. 3 << 20 is 3 MiB of audio, enough work for the progress reports to be
        // spread out.
        var archive = FinalizedArchive("Sealed", "Deep", name: "Deep Sleep ✓", audioBytes: 3 << 20);
        var seen = new List<InstallProgress>();

        var result = SessionInstaller.Install(archive, _library, seen.Add, s_settings);

        Assert.True(result.Succeeded, result.Detail);
        // The outer archive lists no .zupcore entry, so there is no name to report here; the inner
        // session's core file appears in CoreFiles instead.
        Assert.Equal("", result.CoreEntry);
        Assert.Equal([Path.Combine(_library, "Deep.zupcore")], result.CoreFiles);
        Assert.Equal(["Deep", "Deep.zupcore"], Listing(_library));
        // Distinct keeps the first sighting of each phase, so this compares the order in which the
        // phases begin.
        Assert.Equal([InstallPhase.Unpacking, InstallPhase.Unscrambling, InstallPhase.UnpackingInner, InstallPhase.Installing],
            seen.Select(p => p.Phase).Distinct());
        foreach (var phase in seen.GroupBy(p => p.Phase))
        {
            // Two is the least possible, since the first report must stand at 0 and the last at 1;
            // 110 leaves some room above the hundred steps.
            Assert.InRange(phase.Count(), 2, 110); // throttled: about a hundredth of the work per report
            Assert.Equal(0, phase.First().Fraction);
            Assert.Equal(1, phase.Last().Fraction);
            // Pairs each report with its successor, so 0, 5, 9 is checked as (0, 5) and (5, 9).
            // Equal neighbours are allowed, a step back is not.
            Assert.True(phase.Zip(phase.Skip(1)).All(p => p.First.Done <= p.Second.Done));
        }
    }

    /// <summary>
    /// The texts are the case labels of Faulty, so a new row needs a case there with the same
    /// spelling. The second value is the failure that Install must report.
    /// </summary>
    public static TheoryData<string, InstallFailure> Failures => new()
    {
        { "bad checksum", InstallFailure.Damaged },
        { "not a zip", InstallFailure.Damaged },
        { "no session", InstallFailure.NotASession },
        { "core file in a sub-folder", InstallFailure.NotASession },
        { "entry outside", InstallFailure.NotASession },
        { "unreadable core file", InstallFailure.Damaged },
        { "finalized, wrong key", InstallFailure.FinalizedUnreadable },
        { "finalized, unreadable descriptor", InstallFailure.FinalizedUnreadable },
        { "missing archive", InstallFailure.Unreadable },
        { "file where a folder goes", InstallFailure.CannotWrite },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_leaves_the_library_byte_identical(string fault, InstallFailure expected)
    {
        // Installs a good session first, so that a failed import has something it could damage.
        Assert.True(SessionInstaller.Install(SessionArchive("Calm", "Calm.zup", pictures: ["a.png", "b.png"]), _library).Succeeded);
        // Only "file where a folder goes" collides with this file, through its entry
        // extra/readme.txt. For the other faults it is one more thing that must stay unchanged.
        File.WriteAllText(Path.Combine(_library, "extra"), "a file the re-import wants as a folder");
        var before = Snapshot(_library);

        var result = SessionInstaller.Install(Faulty(fault), _library, settings: s_settings);

        Assert.Equal(expected, result.Failure);
        Assert.NotEqual("", result.Reason);
        Assert.Empty(result.CoreFiles);
        // The snapshot holds write times as well, so a file replaced by an identical copy would
        // fail here, and so would a forgotten staging folder.
        Assert.Equal(before, Snapshot(_library));
    }

    [Fact]
    public void Two_installations_at_once_of_finalized_archives_with_the_same_part_names_both_succeed()
    {
        // Both archives hold Sealed.zupfinal and Sealed.zupzz. Unpacked into one shared place,
        // these would overwrite each other; the inner names One and Two keep the installed
        // sessions apart.
        var first = FinalizedArchive("Sealed", "One", name: "one", audioBytes: 1 << 20);
        var second = FinalizedArchive("Sealed", "Two", name: "two", audioBytes: 1 << 20);
        // Holds each call back until both have arrived, so that the installations overlap. This
        // needs the two threads asked for below: with one, the first call would wait forever.
        using var start = new Barrier(2);

        var results = new[] { first, second }.AsParallel().WithDegreeOfParallelism(2)
            .Select(a => { start.SignalAndWait(); return SessionInstaller.Install(a, _library, settings: s_settings); })
            .ToArray();

        // The parallel query may return the results in either order, so the check treats both
        // alike.
        Assert.All(results, r => Assert.True(r.Succeeded, r.Detail));
        Assert.Equal(["One", "One.zupcore", "Two", "Two.zupcore"], Listing(_library));
    }

    [Fact]
    public void A_staging_folder_left_by_a_crash_is_removed_by_the_next_installation()
    {
        // Imitates an installation that stopped halfway: a folder directly in the library with the
        // staging prefix, holding a partly written Calm. The next import must clear it away and
        // still install its own Calm.
        var leftover = Path.Combine(_library, SessionInstaller.StagingPrefix + "crashed");
        Directory.CreateDirectory(Path.Combine(leftover, "Calm"));
        File.WriteAllText(Path.Combine(leftover, "Calm", "voice.ogg"), "half");

        Assert.True(SessionInstaller.Install(SessionArchive("Calm", "Calm.zup"), _library).Succeeded);

        Assert.Equal(["Calm", "Calm.zupcore"], Listing(_library));
    }

    [Fact]
    public void A_full_disk_is_told_apart_from_other_write_errors()
    {
        // /dev/full is a Linux device that refuses every write with "no space left". Where it does
        // not exist, the test ends here and counts as passed.
        if (!File.Exists("/dev/full"))
            return;
        var full = Assert.ThrowsAny<IOException>(() =>
        {
            // A buffer size of 1 turns off FileStream's own buffering, so the 16 bytes reach the
            // device in Write itself.
            using var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
            stream.Write(new byte[16]);
        });

        Assert.True(SessionInstaller.IsDiskFull(full));
        // The disk-full error must also be found as the inner exception of another type.
        Assert.True(SessionInstaller.IsDiskFull(new InvalidDataException("wrapped", full)));
        Assert.False(SessionInstaller.IsDiskFull(new IOException("Permission denied")));
        Assert.Equal("no space left", new InstallResult(InstallFailure.NoSpace, "", [], null).Reason);
    }

    /// <summary>
    /// Builds an archive with the one defect named by the fault and returns its path. The path
    /// starts as the fault's name in _root; cases that use SessionArchive or FinalizedArchive
    /// replace it with the path those return.
    /// </summary>
    private string Faulty(string fault)
    {
        var path = Path.Combine(_root, fault + ".zup");
        switch (fault)
        {
            case "bad checksum":
                // Stored without compression, the audio text stands readable in the zip's bytes,
                // where the search below can find it.
                path = SessionArchive("Calm", fault + ".zup", pictures: ["a.png"], audio: "AUDIO-AUDIO-AUDIO-AUDIO", stored: true);
                var bytes = File.ReadAllBytes(path);
                var at = bytes.AsSpan().IndexOf("AUDIO-AUDIO"u8);
                bytes[at + 3] ^= 0x20;
                File.WriteAllBytes(path, bytes);
                break;
            case "not a zip":
                File.WriteAllText(path, "just text");
                break;
            case "no session":
                Zip(path, ("Calm/voice.ogg", "audio"), ("readme.txt", "hello"));
                break;
            case "core file in a sub-folder":
                // The record itself is valid; only its place below inner/ keeps this from being a
                // session.
                Zip(path, ("inner/Calm.zupcore", Fixtures.ToBytes(Fixtures.FullRecord())), ("inner/Calm/voice.ogg", "audio"));
                break;
            case "entry outside":
                // The session is complete, so the entry that climbs out of the target folder is
                // the only reason to refuse it.
                Zip(path, ("Calm.zupcore", Fixtures.ToBytes(Fixtures.FullRecord())), ("../escape.txt", "x"));
                break;
            case "unreadable core file":
                // The entry has the right name at the top level, so the defect shows only when the
                // content is read. The audio differs from the installed one, so an early overwrite
                // would change the snapshot.
                Zip(path, ("Calm.zupcore", "not a record"), ("Calm/voice.ogg", "other audio"));
                break;
            case "finalized, wrong key":
                // Scrambled with another suffix than the one the test passes to Install. The
                // descriptor is readable, but the key derived from it does not fit.
                path = FinalizedArchive("Sealed", "Calm", name: "n", audioBytes: 10, key: new FinalizedSessionSettings("Other8ch"));
                break;
            case "finalized, unreadable descriptor":
                Zip(path, ("Sealed.zupfinal", "not a descriptor"), ("Sealed.zupzz", ""));
                break;
            case "missing archive":
                path = Path.Combine(_root, "not there.zup");
                break;
            case "file where a folder goes":
                // The new picture c.png makes a half-done replacement of Calm visible in the
                // snapshot.
                path = SessionArchive("Calm", fault + ".zup", pictures: ["c.png"], extra: ("extra/readme.txt", "x"));
                break;
        }
        return path;
    }

    /// <summary>Every folder and file under <paramref name="folder"/> with its bytes and last-write time.</summary>
    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(folder, entry);
            // Folders get a fixed mark instead of a time, so an added or missing empty folder is
            // noticed while a changed folder time is not.
            result[name] = Directory.Exists(entry)
                ? "folder"
                : Convert.ToHexString(File.ReadAllBytes(entry)) + " " + File.GetLastWriteTimeUtc(entry).Ticks;
        }
        return result;
    }

    /// <summary>
    /// Sorted by character code because the file system promises no order; capitals therefore come
    /// before small letters, as in Calm, Calm.zupcore, notes.
    /// </summary>
    private static string[] Listing(string folder) =>
        Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Content must be a byte array, written as it is, or a string, written as UTF-8; another type
    /// fails the cast.
    /// </summary>
    private static void Zip(string path, params (string Name, object Content)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            using var stream = zip.CreateEntry(name).Open();
            stream.Write(content as byte[] ?? System.Text.Encoding.UTF8.GetBytes((string)content));
        }
    }

    /// <summary>An archive laid out as the authoring tool saves it: Base.zupcore and the folder Base.</summary>
    private string SessionArchive(string @base, string fileName, string[]? pictures = null, string audio = "audio",
        (string Name, string Content)? extra = null, bool stored = false)
    {
        var entries = new List<(string, object)>
        {
            (@base + ".zupcore", Fixtures.ToBytes(Fixtures.FullRecord())),
            (@base + "/voice.ogg", audio),
        };
        foreach (var picture in pictures ?? [])
            entries.Add((@base + "/sublimpics/" + picture, "png " + picture));
        if (extra is { } e)
            entries.Add((e.Name, e.Content));
        var archive = Path.Combine(_root, fileName);
        // ZipArchiveMode.Create refuses an existing file, and the re-import test writes Calm.zup
        // twice. Delete does nothing if the file is absent.
        File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            using var stream = zip.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Fastest).Open();
            stream.Write(content as byte[] ?? System.Text.Encoding.UTF8.GetBytes((string)content));
        }
        return archive;
    }

    /// <summary>A finalized archive: X.zupfinal and X.zupzz holding the scrambled session archive <paramref name="inner"/>.</summary>
    private string FinalizedArchive(string x, string inner, string name, int audioBytes, FinalizedSessionSettings? key = null)
    {
        var audio = new byte[audioBytes];
        // The fixed seed gives the same bytes in each run, and random bytes hardly compress, so
        // the archive stays about as large as audioBytes.
        new Random(3).NextBytes(audio);
        // Both file names come from the inner name, so two archives with the same x can exist side
        // by side.
        var innerArchive = Path.Combine(_root, "inner-" + inner + ".zup");
        Zip(innerArchive, (inner + ".zupcore", Fixtures.ToBytes(Fixtures.FullRecord())), (inner + "/voice.ogg", audio));
        var archive = Path.Combine(_root, "final-" + inner + ".zup");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // The descriptor needs its own block: a zip being created allows one open entry at a
            // time, so this one must be closed before the next is made.
            using (var descriptor = zip.CreateEntry(x + ".zupfinal").Open())
                CoreFile.WriteDescription(descriptor, new FinalSessionDescription(new Session { Name = name }));
            using var scrambled = zip.CreateEntry(x + ".zupzz").Open();
            // The key is made from the name and the suffix. The descriptor carries that same name,
            // which lets the reader derive the key again.
            scrambled.Write(EncryptionTool.Encrypt(File.ReadAllBytes(innerArchive), (key ?? s_settings).KeyFor(name)));
        }
        return archive;
    }
}
