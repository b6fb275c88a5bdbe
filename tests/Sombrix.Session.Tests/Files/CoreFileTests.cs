/*
 * Checks that CoreFile writes and reads back session records and descriptors without loss, and how
 * it reports a file it cannot use. Most tests take a record from Fixtures, pass it through
 * CoreFile by path or by stream, and compare the result with the source. Together they pin the
 * layout: a core object first, then an addendum that is read when formatVersion is 1.
 */
namespace Sombrix.Sessions.Tests.Files;

public sealed class CoreFileTests : IDisposable
{
    private readonly string _folder = Fixtures.TempFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Round_trip_keeps_every_field_and_both_lengths()
    {
        var path = Path.Combine(_folder, "Calm.zupcore");
        var written = Fixtures.FullRecord();
        CoreFile.Write(path, written);

        var read = CoreFile.Read(path);

        FieldAssert.Same(written.getSessionCore(), read.getSessionCore());
        FieldAssert.Same(written.getAddedndumV1(), read.getAddedndumV1());
        Assert.Equal("relax\r\nlet go\r\n", read.textSubliminals!.Subliminals); // carriage returns survive
    }

    [Fact]
    public void Record_with_every_member_none_round_trips()
    {
        // A new record has formatVersion 0, so no addendum is read and Audiolength stays at zero.
        var read = CoreFile.Read(new MemoryStream(Fixtures.ToBytes(new Session_1_1())));

        FieldAssert.Same(new Session(), read.getSessionCore());
        Assert.Equal(0, read.Audiolength);
    }

    [Fact]
    public void Addendum_is_read_only_when_format_version_is_one()
    {
        var record = Fixtures.FullRecord();
        // The fixture's lengths are 15 and 321.25, so the zeros below show that the reader did not
        // take them from the addendum.
        record.formatVersion = 0;

        var read = CoreFile.Read(new MemoryStream(Fixtures.ToBytes(record)));

        Assert.Equal(0, read.formatVersion);
        Assert.Equal(0, read.textscriptLength);
        Assert.Equal(0, read.Audiolength);
    }

    [Fact]
    public void Version_one_without_a_second_message_fails_and_names_the_file()
    {
        var path = Path.Combine(_folder, "Half.zupcore");
        // Only the core is written, although its formatVersion of 1 promises an addendum. The
        // using block closes the file before it is read.
        using (var file = File.Create(path))
            Sombrix.Platform.Nrbf.NrbfWriter.WriteMessage(file, SessionNrbf.ToNrbf(Fixtures.FullSession()));

        var e = Assert.Throws<SessionFileException>(() => CoreFile.Read(path));

        Assert.Equal(path, e.FilePath);
        Assert.Contains(path, e.Message);
        Assert.Contains("addendum", e.Message);
        Assert.Equal("Calm Waters", CoreFile.ReadCore(path).Name); // the first object alone still reads
    }

    [Fact]
    public void Both_settings_share_one_member_list_and_one_shared_object_stays_shared()
    {
        var record = Fixtures.FullRecord();
        var bytes = Fixtures.ToBytes(record);
        // The second settings object is a class-with-id record (type 1) that points at the first's id.
        Assert.Equal(1, CountOccurrences(bytes, "Session+SubliminalSettings"u8.ToArray()) - 2); // 2 in member types, 1 record

        var shared = new Session.SubliminalSettings { Interval = 3f };
        record.TextSubliminalsSettings = shared;
        record.ImageSubliminalsSettings = shared;
        var read = CoreFile.Read(new MemoryStream(Fixtures.ToBytes(record)));
        // Reference equality matters here: two equal copies would pass a field comparison but lose
        // the sharing.
        Assert.Same(read.TextSubliminalsSettings, read.ImageSubliminalsSettings);
        Assert.Equal(3f, read.ImageSubliminalsSettings!.Interval);
    }

    [Fact]
    public void Write_replaces_an_existing_file_completely()
    {
        var path = Path.Combine(_folder, "Calm.zupcore");
        // The first file is far longer than the second, so bytes left over from it would show if
        // the file were not replaced as a whole.
        CoreFile.Write(path, Fixtures.FullRecord(iconBytes: 100_000));
        CoreFile.Write(path, new Session_1_1 { Name = "short" });

        Assert.Equal("short", CoreFile.Read(path).Name);
        // A single remaining file also rules out a forgotten temporary file.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Descriptor_round_trips_and_takes_its_fields_from_the_core()
    {
        var path = Path.Combine(_folder, "X.zupfinal");
        var core = Fixtures.FullSession();
        CoreFile.WriteDescription(path, new FinalSessionDescription(core));

        var read = CoreFile.ReadDescription(path);

        Assert.Equal(core.Name, read.Name);
        Assert.Equal(core.Description, read.Description);
        Assert.Equal(0, read.version);
        Assert.True(read.ContainsIconPng);
        Assert.Equal(core.IconData, read.IconData);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("folder")]
    public void A_file_that_cannot_be_opened_gives_the_one_exception_type(string kind)
    {
        var path = Path.Combine(_folder, "nothing.zupcore");
        // Opening a missing file and opening a directory raise different platform exceptions; both
        // must arrive as SessionFileException with the path.
        if (kind == "folder")
            Directory.CreateDirectory(path);

        var e = Assert.Throws<SessionFileException>(() => CoreFile.Read(path));

        Assert.Equal(path, e.FilePath);
    }

    /// <summary>
    /// Counts matches that do not overlap by cutting the span after each hit: [1, 1] in [1, 1, 1]
    /// gives 1. The needle must not be empty, because an empty one matches at 0 and the span would
    /// never shrink.
    /// </summary>
    private static int CountOccurrences(byte[] haystack, byte[] needle)
    {
        var count = 0;
        var span = haystack.AsSpan();
        int at;
        while ((at = span.IndexOf(needle)) >= 0)
        {
            count++;
            span = span[(at + needle.Length)..];
        }
        return count;
    }
}
