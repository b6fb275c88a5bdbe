/*
 * Checks ZupFileHandler on real archives in a temporary folder, along with the scrambling and the
 * key that finalized sessions depend on. UnzipTemporaryFile has four outcomes here: the core
 * entry's name for a plain session, empty text for a finalized one, null when unpacking fails or
 * the key is wrong, and a SessionFileException when a finalized session's own files are broken.
 * SessionArchive and FinalizedArchive build the usual inputs in _root; tests that need an odd
 * layout write the zip themselves.
 */
using System.IO.Compression;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Zip;

namespace Sombrix.Sessions.Tests.Archives;

public sealed class ZupFileHandlerTests : IDisposable
{
    /// <summary>
    /// Eight characters, one of them outside ASCII. In UTF-32 each takes four bytes, so the suffix
    /// adds 32 bytes to a key.
    /// </summary>
    private static readonly FinalizedSessionSettings s_settings = new("Tst8Ch✓!");
    private readonly string _root = Fixtures.TempFolder();
    private readonly string _library;

    /// <summary>
    /// The folder is not created here, so the handler has to make it on the first import.
    /// </summary>
    public ZupFileHandlerTests() => _library = Path.Combine(_root, "data", ".v1Sessions");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Renamed_archive_installs_under_the_name_it_was_written_with()
    {
        var archive = SessionArchive("Calm", "B.zup");

        using var log = Log.Capture();
        var core = ZupFileHandler.UnzipTemporaryFile(archive, _library);

        Assert.Equal("Calm.zupcore", core);
        Assert.Equal("Calm Waters", CoreFile.Read(Path.Combine(_library, "Calm.zupcore")).Name);
        Assert.True(File.Exists(Path.Combine(_library, "Calm", "voice.ogg")));
        Assert.True(File.Exists(Path.Combine(_library, "Calm", "sublimpics", "a.png")));
        // 1 is logged for a successful unpacking; the unsafe archive further down logs
        // ZipFacility.UnsafeEntry in its place.
        Assert.Equal(["Tried to unzip session to " + _library, "unzipstatus: 1"], log.Messages);
    }

    [Fact]
    public void The_last_listed_core_entry_is_returned()
    {
        var archive = Path.Combine(_root, "two.zup");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // B comes before A so that "last listed" differs from "last by name". The third entry
            // has the extension in the middle of its name and must not count. The entries are
            // empty, so the name is returned without the core file having to be readable.
            zip.CreateEntry("B.zupcore");
            zip.CreateEntry("A.zupcore");
            zip.CreateEntry("A/readme.ZUPCORE.txt");
        }

        Assert.Equal("A.zupcore", ZupFileHandler.UnzipTemporaryFile(archive, _library));
    }

    [Fact]
    public void Finalized_archive_unpacks_its_inner_session_returns_empty_text_and_leaves_no_parts()
    {
        var archive = FinalizedArchive("Sealed", name: "Deep Sleep ✓");

        var core = ZupFileHandler.UnzipTemporaryFile(archive, _library, s_settings);

        Assert.Equal("", core);
        // GetFiles leaves out folders, so this list proves that neither the Sealed files nor the
        // inner archive remain.
        Assert.Equal(["Deep.zupcore"], Directory.GetFiles(_library).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(_library, "Deep", "voice.ogg")));
    }

    [Fact]
    public void Finalized_archive_with_a_wrong_key_suffix_fails()
    {
        var archive = FinalizedArchive("Sealed", name: "Deep Sleep");

        Assert.Null(ZupFileHandler.UnzipTemporaryFile(archive, _library, new FinalizedSessionSettings("Other8ch")));
        Assert.Empty(Directory.GetFiles(_library)); // its four files are deleted all the same
    }

    [Fact]
    public void A_leftover_finalized_session_is_handled_by_the_next_import()
    {
        Directory.CreateDirectory(_library);
        // The empty name means that the key consists of the suffix alone.
        ZipFile.ExtractToDirectory(FinalizedArchive("Left", name: ""), _library); // as an earlier import left it

        // The leftover is unpacked in the same call, yet the result names the core file of the
        // archive that was passed in.
        Assert.Equal("Calm.zupcore", ZupFileHandler.UnzipTemporaryFile(SessionArchive("Calm", "Calm.zup"), _library, s_settings));

        Assert.True(File.Exists(Path.Combine(_library, "Deep.zupcore")));
        Assert.Empty(Directory.GetFiles(_library, "Left.*"));
    }

    /// <summary>
    /// The first value selects which part of the archive is spoiled, the second is the file that
    /// the exception must name.
    /// </summary>
    [Theory]
    [InlineData("unreadable descriptor", "Sealed.zupfinal")]
    [InlineData("missing scrambled archive", "Sealed.zupzz")]
    public void A_broken_finalized_session_raises_the_one_exception_type_and_does_not_block_later_imports(string fault, string namedFile)
    {
        var archive = Path.Combine(_root, "broken.zup");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using (var descriptor = zip.CreateEntry("Sealed.zupfinal").Open())
            {
                if (fault == "unreadable descriptor")
                    descriptor.Write("not a descriptor"u8);
                else
                    CoreFile.WriteDescription(descriptor, new FinalSessionDescription(new Session { Name = "n" }));
            }
            // An empty entry is enough here, because the descriptor is the file reported as
            // broken.
            if (fault != "missing scrambled archive")
                zip.CreateEntry("Sealed.zupzz").Open().Dispose();
        }

        // The call throws instead of returning null, but the files must be gone all the same;
        // otherwise the import at the end would meet them again.
        var e = Assert.Throws<SessionFileException>(() => ZupFileHandler.UnzipTemporaryFile(archive, _library, s_settings));

        Assert.Equal(Path.Combine(_library, namedFile), e.FilePath);
        Assert.Empty(Directory.GetFiles(_library));
        Assert.Equal("Calm.zupcore", ZupFileHandler.UnzipTemporaryFile(SessionArchive("Calm", "Calm.zup"), _library, s_settings));
    }

    [Fact]
    public void An_archive_that_cannot_be_unpacked_gives_none()
    {
        var archive = Path.Combine(_root, "evil.zup");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            zip.CreateEntry("Calm.zupcore");
            // Two levels up from data/.v1Sessions is _root, so even an entry that did get out
            // would land where Dispose cleans up.
            zip.CreateEntry("../../escape.txt");
        }

        using var log = Log.Capture();
        Assert.Null(ZupFileHandler.UnzipTemporaryFile(archive, _library));
        Assert.Null(ZupFileHandler.UnzipTemporaryFile(Path.Combine(_root, "missing.zup"), _library));

        // Calm.zupcore is listed before the bad entry and still must not remain. The call would
        // throw if the library did not exist, so a failed import has to leave it created and
        // empty.
        Assert.Empty(Directory.GetFileSystemEntries(_library));
        Assert.Contains("unzipstatus: " + ZipFacility.UnsafeEntry, log.Messages);
        // A file stands where the library folder should be; this too must end in null and not in
        // an exception.
        var blocked = Path.Combine(_root, "a file, not a folder");
        File.WriteAllText(blocked, "");
        Assert.Null(ZupFileHandler.UnzipTemporaryFile(SessionArchive("Calm", "Calm.zup"), blocked));
    }

    [Fact]
    public void Scrambling_is_its_own_inverse_and_cycles_the_key()
    {
        // 100 bytes of data and 36 of key, so the key runs twice in full and then for 28 bytes.
        // Data byte 36 meets key byte 0 again: 253 ^ 200 = 53.
        var data = Enumerable.Range(0, 100).Select(i => (byte)(i * 7 + 1)).ToArray();
        var key = Enumerable.Range(0, 36).Select(i => (byte)(200 - i)).ToArray();

        var scrambled = EncryptionTool.Encrypt(data, key);

        for (var i = 0; i < data.Length; i++)
            Assert.Equal((byte)(data[i] ^ key[i % 36]), scrambled[i]); // key bytes 0-35, 0-35, 0-27
        Assert.Equal(data, EncryptionTool.Decrypt(scrambled, key));
        // The three methods do the same XOR. Empty data gives an empty result, but an empty key is
        // refused.
        Assert.Equal(scrambled, EncryptionTool.XorEncryptDecrypt(data, key));
        Assert.Empty(EncryptionTool.Encrypt([], key));
        Assert.Throws<ArgumentException>(() => EncryptionTool.Encrypt(data, []));
    }

    [Fact]
    public void Unscrambling_a_file_in_pieces_gives_the_same_bytes_as_all_at_once()
    {
        var data = new byte[(1 << 20) * 2 + 12345]; // crosses the piece boundary with a key that does not divide it
        new Random(5).NextBytes(data);
        // 18 characters make a key of 72 bytes. After 1 MiB it stands at byte 40, not 0, so a
        // reader that restarts the key with each piece would produce wrong bytes.
        var key = s_settings.KeyFor("Deep Sleep");
        var path = Path.Combine(_root, "X.zupzz");
        File.WriteAllBytes(path, EncryptionTool.Encrypt(data, key));

        ZupFileHandler.DecryptSession(path, key);

        // The result goes to a new file whose name has one more z: X.zupzz becomes X.zupzzz.
        Assert.Equal(data, File.ReadAllBytes(path + "z"));
    }

    /// <summary>
    /// The length is four bytes for each code point of the name plus 32 for the suffix: "Calm"
    /// gives 16 + 32 = 48. A missing name counts as an empty one.
    /// </summary>
    [Theory]
    [InlineData(null, 32)]
    [InlineData("", 32)]
    [InlineData("Calm", 48)]
    [InlineData("ü🌊", 40)] // two code points, one of them outside the basic plane
    public void Key_is_the_name_and_the_suffix_in_utf32(string? name, int length)
    {
        var key = s_settings.KeyFor(name);

        Assert.Equal(length, key.Length);
        // The arguments select little-endian order and no byte order mark.
        Assert.Equal(new System.Text.UTF32Encoding(false, false).GetBytes((name ?? "") + "Tst8Ch✓!"), key);
        Assert.Equal("ZupFinal", FinalizedSessionSettings.Default.KeySuffix);
        // Seven characters are one too few for a suffix, so the constructor refuses them.
        Assert.Throws<ArgumentException>(() => new FinalizedSessionSettings("seven77"));
    }

    [Fact]
    public void Transmittable_file_stream_starts_empty_over_an_existing_file()
    {
        var path = Path.Combine(_root, "TransmittableSession.zup");
        // Old content that must be cut off on opening; otherwise a shorter download would keep the
        // tail of the earlier one.
        File.WriteAllText(path, "old download");

        using (var stream = ZupFileHandler.createTransmittableSessionFileStream(path))
        {
            Assert.True(stream.CanWrite);
            Assert.Equal(0, stream.Length);
        }
    }

    /// <summary>An archive as the authoring tool saves it: Base.zupcore and the folder Base.</summary>
    private string SessionArchive(string @base, string fileName)
    {
        // The random part keeps the files of two archives built in one test from mixing.
        var staging = Path.Combine(_root, "staging-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(staging, @base, "sublimpics"));
        File.WriteAllText(Path.Combine(staging, @base, "voice.ogg"), "audio");
        File.WriteAllText(Path.Combine(staging, @base, "sublimpics", "a.png"), "png");
        CoreFile.Write(Path.Combine(staging, @base + ".zupcore"), Fixtures.FullRecord());
        var archive = Path.Combine(_root, fileName);
        // Zips the content of the staging folder, so the entries start at the base name and not at
        // the staging folder's.
        ZipFacility.ZipFolder(staging, archive);
        Directory.Delete(staging, recursive: true);
        return archive;
    }

    /// <summary>A finalized archive: X.zupfinal and X.zupzz holding the scrambled session archive "Deep".</summary>
    private string FinalizedArchive(string x, string name)
    {
        var inner = File.ReadAllBytes(SessionArchive("Deep", "inner-" + x + ".zup"));
        var archive = Path.Combine(_root, x + ".zup");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // Closed before the next entry is made, since a zip being created allows only one open
            // entry at a time.
            using (var descriptor = zip.CreateEntry(x + ".zupfinal").Open())
                CoreFile.WriteDescription(descriptor, new FinalSessionDescription(new Session { Name = name }));
            using var scrambled = zip.CreateEntry(x + ".zupzz").Open();
            scrambled.Write(EncryptionTool.Encrypt(inner, s_settings.KeyFor(name)));
        }
        return archive;
    }
}
