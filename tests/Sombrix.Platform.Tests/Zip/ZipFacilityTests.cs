/*
 * Exercises ZipFacility with real archives on disk: packing, listing, unpacking, progress reports
 * and the refusal of bad input. xunit builds a new instance for each test case, so the constructor
 * and Dispose give each case a folder of its own. MakeFolder writes folders of repeatable random
 * bytes for the facility to zip; Archive builds an archive directly with ZipArchive, so a test can
 * pick entry names and contents without going through ZipFolder. The outcome is judged by the
 * returned status and by what lies on disk afterwards.
 */
using System.IO.Compression;
using Sombrix.Platform.Zip;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Zip;

public sealed class ZipFacilityTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run side by side, or the leftovers of a killed run, apart from
    /// each other.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sombrix-zip-tests", Guid.NewGuid().ToString("N"));

    public ZipFacilityTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Zipped_folder_unpacks_to_the_same_files_with_slash_names_and_no_folder_entries(bool withProgress)
    {
        // The sizes add up to 5310 bytes, the total the last progress report must carry. The empty
        // b.jpg checks that a file without content still gets an entry and comes back.
        var source = MakeFolder("staging", ("Calm.zupcore", 10), ("Calm/voice.ogg", 5000), ("Calm/sublimpics/a.png", 300), ("Calm/sublimpics/b.jpg", 0));
        var archive = Path.Combine(_root, "Calm.zup");
        File.WriteAllText(archive, "an older archive that must be replaced");
        var reports = new List<ZipProgress>();

        if (withProgress)
            ZipFacility.ZipFolder(source, archive, reports.Add);
        else
            ZipFacility.ZipFolder(source, archive);
        var target = Path.Combine(_root, "library");

        // The listing is in ordinal order, not in the order the files were made: '.' (0x2E) sorts
        // before '/' (0x2F), so Calm.zupcore precedes what is in the Calm folder. A folder entry
        // such as "Calm/" would make the lists differ.
        Assert.Equal(["Calm.zupcore", "Calm/sublimpics/a.png", "Calm/sublimpics/b.jpg", "Calm/voice.ogg"], ZipFacility.ListEntries(archive));
        Assert.Equal(ZipFacility.Success, ZipFacility.Unpack(archive, target));
        foreach (var name in ZipFacility.ListEntries(archive)!)
            Assert.Equal(File.ReadAllBytes(Path.Combine(source, name)), File.ReadAllBytes(Path.Combine(target, name)));
        // GetFiles looks at the top level only, so the staging and library folders don't count and
        // Calm.zup must be the one file.
        Assert.Single(Directory.GetFiles(_root)); // no temporary file left beside the archive
        if (withProgress)
        {
            Assert.Equal(new ZipProgress(4, 4, 5310, 5310), reports[^1]);
            // Comparing the sequence with its sorted self proves that the byte count never falls;
            // equal neighbours are allowed.
            Assert.Equal(reports.Select(r => r.BytesRead).Order(), reports.Select(r => r.BytesRead));
        }
    }

    [Fact]
    public void Content_that_does_not_deflate_grows_by_at_most_a_thousandth_and_what_deflates_still_shrinks()
    {
        // Random bytes stand for Ogg, MP3, PNG and JPEG files: nothing in them deflates.
        var source = MakeFolder("staging", ("Calm.zupcore", 2000), ("Calm/voice.ogg", 4_000_000), ("Calm/sublimpics/a.jpg", 300_000));
        // Summed before notes.txt is written, so it covers just the random files: 2,000 +
        // 4,000,000 + 300,000 = 4,302,000 bytes. Moving this below the next line would count the
        // text too and spoil the bounds.
        var random = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // 25 characters repeated 40,000 times make 1,000,000 bytes, so the text may take at most
        // 50,000 bytes once compressed.
        File.WriteAllText(Path.Combine(source, "Calm", "notes.txt"), string.Concat(Enumerable.Repeat("Breathe in, breathe out. ", 40_000)));
        var archive = Path.Combine(_root, "Calm.zup");
        ZipFacility.ZipFolder(source, archive);

        using var zip = ZipFile.OpenRead(archive);
        var text = zip.GetEntry("Calm/notes.txt")!;
        Assert.InRange(text.CompressedLength, 1, text.Length / 20);
        var others = zip.Entries.Where(e => e != text).ToArray();
        // The upper bound allows 4,302 bytes of growth over the 4,302,000 random ones.
        Assert.InRange(others.Sum(e => e.CompressedLength), random, random * 1.001);
        // The fixed cost of the zip format: a 30-byte local header and a 46-byte directory record
        // per entry, each followed by the name, plus 22 bytes for the end record. Name length
        // equals byte length here because the names are ASCII. Anything else the archive holds has
        // to fit into the thousandth allowed below.
        var headers = zip.Entries.Sum(e => 30 + 46 + 2 * e.FullName.Length) + 22;
        Assert.InRange(new FileInfo(archive).Length - headers - text.CompressedLength, random, random * 1.001);
    }

    [ToolFact("unzip")]
    public void The_standard_tool_accepts_our_archive()
    {
        var source = MakeFolder("staging", ("Calm.zupcore", 10), ("Calm/voice.ogg", 100_000));
        var archive = Path.Combine(_root, "Calm.zup");
        ZipFacility.ZipFolder(source, archive);

        // With -t the tool reads the entries and checks their checksums without writing files. Its
        // output doubles as the failure message below.
        var (exit, output) = Requirements.Run("unzip", "-t", archive);

        Assert.True(exit == 0, output);
        Assert.Contains("No errors detected", output);
    }

    [Fact]
    public void Unpacking_replaces_files_of_the_same_name()
    {
        var target = Path.Combine(_root, "library");
        Directory.CreateDirectory(Path.Combine(target, "Calm"));
        // The old content must be longer than the new: if the file were overwritten without being
        // cut to length, its tail would survive and the comparison below would fail.
        File.WriteAllText(Path.Combine(target, "Calm", "voice.ogg"), "old and much longer than the new content");

        Assert.Equal(ZipFacility.Success, ZipFacility.Unpack(Archive(("Calm/voice.ogg", "new")), target));

        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "Calm", "voice.ogg")));
        Assert.Single(Directory.GetFileSystemEntries(Path.Combine(target, "Calm")));
    }

    /// <summary>
    /// Covers climbing with "..", rooted names, drive letters, backslashes and a NUL character.
    /// Backslash and drive names must be refused on each platform the test runs on, even where they
    /// are legal characters in a file name.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("Calm/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("Calm\\..\\..\\evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("c:evil.txt")]
    [InlineData("\\evil.txt")]
    [InlineData("nul\0.txt")]
    public void An_entry_that_would_land_outside_the_target_fails_and_nothing_is_written(string badName)
    {
        // Two levels below the root, so that "../evil.txt" would land in "deep", still inside the
        // folder that is searched at the end and deleted afterwards.
        var target = Path.Combine(_root, "deep", "library");
        // The good entries come first: a check as the entries are reached would already have written them.
        var archive = Archive(("Calm.zupcore", "core"), ("Calm/voice.ogg", "audio"), (badName, "evil"));

        var status = ZipFacility.Unpack(archive, target);

        Assert.Equal(ZipFacility.UnsafeEntry, status);
        // The target folder may exist or not, but it must hold nothing, not even the two good
        // entries.
        Assert.False(Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any());
        // Finds escapes that stay below the root. For "/tmp/evil.txt", which would land elsewhere,
        // the status is what counts.
        Assert.Empty(Directory.GetFiles(_root, "evil.txt", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("damaged data")]
    public void A_missing_or_corrupt_archive_gives_a_failure_status_and_no_listing(string kind)
    {
        var path = Path.Combine(_root, "bad.zup");
        var good = File.ReadAllBytes(Archive(("Calm/voice.ogg", new string('x', 2000) + "tail")));
        // "missing" has no case on purpose: the path is simply never written. "truncated" keeps
        // the first half and so loses the directory that a zip file has at its end.
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "garbage": File.WriteAllBytes(path, [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 37))]); break;
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "damaged data":
                // The name is 14 bytes long, so the data starts at index 44 and this flips the
                // bits of its second byte.
                good[45] ^= 0xFF; // inside the compressed data of the only entry, past its 30 + name bytes of header
                File.WriteAllBytes(path, good);
                break;
        }

        var status = ZipFacility.Unpack(path, Path.Combine(_root, "library"));

        Assert.NotEqual(ZipFacility.Success, status);
        // Damaged data leaves the directory at the end of the archive intact, so nothing is
        // demanded of the listing in that case.
        if (kind != "damaged data")
            Assert.Null(ZipFacility.ListEntries(path));
        Assert.Empty(Directory.GetFiles(_root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Progress_counts_the_bytes_written_of_the_entries_total_in_about_a_hundred_steps()
    {
        var source = MakeFolder("staging", ("Calm.zupcore", 1000), ("Calm/voice.ogg", 3_000_000), ("Calm/sublimpics/a.png", 20_000));
        var archive = Path.Combine(_root, "Calm.zup");
        ZipFacility.ZipFolder(source, archive);
        var seen = new List<UnpackProgress>();

        Assert.Equal(ZipFacility.Success, ZipFacility.Unpack(archive, Path.Combine(_root, "library"), seen.Add, out var error));

        Assert.Null(error);
        // Three entries and 3,021,000 bytes must give neither a report per small block nor just a
        // start and an end.
        Assert.InRange(seen.Count, 3, 110);
        Assert.All(seen, p => Assert.Equal(3_021_000, p.TotalBytes));
        Assert.Equal(0, seen[0].BytesWritten);
        Assert.Equal(3_021_000, seen[^1].BytesWritten);
        // Pairs each report with the next one to show that the count never goes back.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First.BytesWritten <= p.Second.BytesWritten));
        File.WriteAllText(archive, "no zip");
        Assert.Equal(ZipFacility.ArchiveCorrupt, ZipFacility.Unpack(archive, Path.Combine(_root, "other"), null, out error));
        Assert.IsType<InvalidDataException>(error);
    }

    private string MakeFolder(string name, params (string Path, int Bytes)[] files)
    {
        var folder = Path.Combine(_root, name);
        // The fixed seed gives the same bytes on each run. One generator serves all the files, so
        // their contents differ from one another.
        var random = new Random(3);
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var content = new byte[bytes];
            random.NextBytes(content);
            File.WriteAllBytes(full, content);
        }
        return folder;
    }

    private string Archive(params (string Name, string Content)[] entries)
    {
        var path = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".zup");
        // The block must end before the path is returned, because ZipArchive writes the directory
        // when it is disposed; without that the file is no valid archive.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (name, content) in entries)
            {
                // Disposed on each pass, since in Create mode an entry has to be closed before the
                // next one is opened. The name is stored as given, which lets unsafe names in.
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(content);
            }
        }
        return path;
    }
}
