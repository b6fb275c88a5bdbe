/*
 * Feeds damaged or mistaken bytes to the core file readers and the archive unpacker, and checks
 * that a failure surfaces as SessionFileException. The inputs are the hand-built rows of BadFiles,
 * bytes cut or forged from a valid Fixtures record, and random edits made by Mutate. The cut,
 * mutation and forged-length tests read from memory, while the other two work on files under
 * _folder. The random tests use fixed seeds, so the generator repeats its numbers from run to run.
 */
using System.IO.Compression;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Zip;

namespace Sombrix.Sessions.Tests.Files;

/// <summary>Bad input never escapes as anything but <see cref="SessionFileException"/> (or the documented none result).</summary>
public sealed class CoreFileBadInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder, and Dispose
    /// removes it with whatever the case left there.
    /// </summary>
    private readonly string _folder = Fixtures.TempFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row is a label and the bytes. The last four are well-formed messages whose root,
    /// library or member type is wrong, so they test the check of the shape rather than the
    /// parsing.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "one byte", [0] },
        { "text", "0 | 5 | Relax"u8.ToArray() },
        { "a zip archive", [0x50, 0x4B, 0x03, 0x04, 0x14, 0, 0, 0, 8, 0] },
        { "header only", [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0] },
        { "a descriptor, not a session", Descriptor() },
        { "an addendum first", Addendum() },
        { "Session of another library", OtherLibrary() },
        { "Name stored as an integer", NameAsInteger() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_file_gives_the_one_exception_naming_the_file(string kind, byte[] bytes)
    {
        var path = Path.Combine(_folder, "bad.zupcore");
        File.WriteAllBytes(path, bytes);

        // All three readers must refuse each row, so a new row has to be invalid for the alpha
        // reader too, not just for Read.
        foreach (var read in new Action[] { () => CoreFile.Read(path), () => CoreFile.ReadAlpha(path), () => CoreFile.ReadCore(path) })
        {
            // Assert.Throws wants this exact type; a raw I/O exception or a derived type fails the
            // case.
            var e = Assert.Throws<SessionFileException>(read);
            Assert.Contains(path, e.Message);
            Assert.False(string.IsNullOrWhiteSpace(e.Cause), kind);
        }
    }

    [Fact]
    public void A_core_file_cut_at_any_byte_gives_the_one_exception()
    {
        var bytes = Fixtures.ToBytes(Fixtures.FullRecord(iconBytes: 40));

        // The cuts run from the empty stream to one byte short of the whole. One falls just after
        // the first message, where the core is complete but its formatVersion of 1 still demands
        // the addendum.
        for (var length = 0; length < bytes.Length; length++)
        {
            var cut = bytes[..length];
            var e = Record.Exception(() => CoreFile.Read(new MemoryStream(cut)));
            // The type test is false for null, so a cut that reads without an exception fails here
            // as well.
            Assert.True(e is SessionFileException, $"cut at {length} of {bytes.Length}: {e?.GetType().Name ?? "no exception"} {e?.Message}");
            e = Record.Exception(() => CoreFile.ReadDescription(new MemoryStream(cut)));
            Assert.True(e is SessionFileException, $"descriptor read, cut at {length}: {e?.GetType().Name ?? "no exception"}");
        }
        // The uncut bytes must read, or the failures above could come from the record rather than
        // from the cuts.
        Assert.Equal("Calm Waters", CoreFile.Read(new MemoryStream(bytes)).Name);
    }

    [Fact]
    public void Thousands_of_seeded_mutations_read_or_give_the_one_exception()
    {
        var original = Fixtures.ToBytes(Fixtures.FullRecord(iconBytes: 40));
        var random = new Random(20240611);
        var readable = 0;

        for (var i = 0; i < 4000; i++)
        {
            var bytes = Mutate(original, random);
            try
            {
                CoreFile.Read(new MemoryStream(bytes));
                readable++;
            }
            catch (SessionFileException)
            {
            }
            catch (Exception e)
            {
                // The hex dump holds the exact input, so a failure can be replayed without running
                // the earlier mutations.
                Assert.Fail($"mutation {i} escaped as {e.GetType().Name}: {e.Message}\n{Convert.ToHexString(bytes)}");
            }
        }
        Assert.InRange(readable, 1, 3999); // the mutations hit both harmless and fatal places
    }

    [Theory]
    [InlineData("byte array")]
    [InlineData("string")]
    public void A_huge_declared_length_allocates_nothing_big(string what)
    {
        var bytes = Fixtures.ToBytes(Fixtures.FullRecord(iconBytes: 40));
        byte[] forged;
        if (what == "byte array")
        {
            // Array record: 15, id, length 40, element type 2 (Byte). Claim int.MaxValue elements.
            var at = bytes.AsSpan().IndexOf((byte[])[.. BitConverter.GetBytes(40), 2]);
            // The match covers five bytes, the length and the element type, so the payload runs
            // from at + 5 to at + 45. The 40 searched for is the iconBytes value above, and the
            // two must change together.
            forged = [.. bytes[..at], .. BitConverter.GetBytes(int.MaxValue), 2, .. bytes[(at + 5)..(at + 45)]];
        }
        else
        {
            // The title's length prefix (11, "Calm Waters") becomes 2^31 - 1 in 7-bit form.
            var at = bytes.AsSpan().IndexOf((byte[])[11, .. "Calm Waters"u8]);
            // One prefix byte gives way to five: four times 0xFF supply 28 one bits and 0x07 the
            // top three, which makes 2147483647.
            forged = [.. bytes[..at], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. bytes[(at + 1)..]];
        }

        // The counter adds up what this thread allocates and does not fall when memory is freed,
        // so even a short-lived big buffer shows. It is read after forged is built to keep that
        // out of the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<SessionFileException>(() => CoreFile.Read(new MemoryStream(forged)));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The shift binds tighter than the comparison, so the limit is 4194304 bytes.
        Assert.True(allocated < 4 << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void Mutated_archives_unpack_or_fail_cleanly()
    {
        var staging = Path.Combine(_folder, "staging");
        Directory.CreateDirectory(Path.Combine(staging, "Calm"));
        File.WriteAllBytes(Path.Combine(staging, "Calm", "voice.ogg"), new byte[3000]);
        CoreFile.Write(Path.Combine(staging, "Calm.zupcore"), Fixtures.FullRecord(iconBytes: 40));
        var archive = Path.Combine(_folder, "Calm.zup");
        ZipFacility.ZipFolder(staging, archive);
        var original = File.ReadAllBytes(archive);
        var random = new Random(77);
        var mutated = Path.Combine(_folder, "mutated.zup");
        Log.SetConsoleEnabled(false);
        try
        {
            for (var i = 0; i < 400; i++)
            {
                File.WriteAllBytes(mutated, Mutate(original, random));
                var library = Path.Combine(_folder, "library" + i);
                try
                {
                    var core = ZupFileHandler.UnzipTemporaryFile(mutated, library);
                    // A null or empty result means there is no core to open.
                    if (core is { Length: > 0 })
                        _ = CoreFile.Read(Path.Combine(library, core)); // whatever was installed reads or fails cleanly
                }
                catch (SessionFileException)
                {
                }
                catch (Exception e)
                {
                    Assert.Fail($"archive mutation {i} escaped as {e.GetType().Name}: {e.Message}");
                }
                Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));
                // Directory.Delete throws when the folder is missing, and this call is outside the
                // try, so the unpacker must leave library in place even when it rejects the
                // archive.
                Directory.Delete(library, recursive: true);
            }
        }
        finally
        {
            Log.SetConsoleEnabled(true);
        }
    }

    /// <summary>
    /// Returns an edited copy with one to three edits and leaves original untouched. The input must
    /// be long enough not to run empty, since each position is drawn from the current count. An
    /// edit may write the value already there, so callers must accept a successful read.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x7F; break;
                case 3: bytes.RemoveAt(at); break;
                default: bytes.Insert(at, (byte)random.Next(256)); break;
            }
        }
        return [.. bytes];
    }

    private static byte[] Descriptor()
    {
        using var stream = new MemoryStream();
        CoreFile.WriteDescription(stream, new FinalSessionDescription(Fixtures.FullSession()));
        return stream.ToArray();
    }

    private static byte[] Addendum() =>
        Sombrix.Platform.Nrbf.NrbfWriter.Serialize(SessionNrbf.ToNrbf(new SessionAddendumV1()));

    private static byte[] OtherLibrary() =>
        Sombrix.Platform.Nrbf.NrbfWriter.Serialize(new Sombrix.Platform.Nrbf.NrbfObject(
            new Sombrix.Platform.Nrbf.NrbfClass("Session", "Other, Version=1.0.0.0", [Sombrix.Platform.Nrbf.NrbfMember.String("Name")]), "x"));

    /// <summary>
    /// Class and library are the accepted ones; only the type of Name is wrong.
    /// </summary>
    private static byte[] NameAsInteger() =>
        Sombrix.Platform.Nrbf.NrbfWriter.Serialize(new Sombrix.Platform.Nrbf.NrbfObject(
            new Sombrix.Platform.Nrbf.NrbfClass("Session", CoreFile.LibraryName, [Sombrix.Platform.Nrbf.NrbfMember.Int32("Name")]), 5));
}
