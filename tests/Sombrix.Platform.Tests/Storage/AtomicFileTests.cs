/*
 * Checks that AtomicFile replaces a file completely or leaves it as it was, using a temporary
 * folder per test that Dispose removes.
 */
using Sombrix.Platform.Storage;

namespace Sombrix.Platform.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sombrix-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void FailedWriteKeepsTheOldFileAndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(_folder, "record.bin");
        File.WriteAllText(path, "good");

        Assert.Throws<InvalidOperationException>(() =>
            AtomicFile.Write(path, s =>
            {
                // One byte goes out before the exception, so the failure comes in the middle of a
                // write.
                s.WriteByte(1);
                throw new InvalidOperationException("disk full");
            }));

        Assert.Equal("good", File.ReadAllText(path));
        // A leftover temporary file would make this two.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void WriteReplacesTheFile()
    {
        // The folder "sub" does not exist yet, so the first write has to create it.
        var path = Path.Combine(_folder, "sub", "prefs.json");
        AtomicFile.WriteAllText(path, "{}");
        AtomicFile.WriteAllText(path, "{\"a\":1}");
        Assert.Equal("{\"a\":1}", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
