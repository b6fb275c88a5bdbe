/*
 * Tests PreferenceStore mostly through real files: a value set in one store is checked by opening
 * a second store on the same path, which can know it only from disk. Each test works in a
 * temporary folder of its own that Dispose removes. The failure tests damage the file or block its
 * folder, then check the log as well as the values.
 */
using Sombrix.Platform.Logging;
using Sombrix.Platform.Preferences;

namespace Sombrix.Platform.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sombrix-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The config folder does not exist at first, so the store has to create it when it saves.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "config", "preferences.json");

    public void Dispose()
    {
        // The in-memory test never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_are_written_at_once_and_read_back_by_a_new_store_with_defaults_for_missing_keys()
    {
        var store = PreferenceStore.Open(FilePath);
        Assert.Equal(1, store.GetInt("BrainSyncVfx", 1));
        store.SetInt("GazeButtons", 0);
        store.SetFloat("volume", 0.25f);
        // JSON has no number for infinity, so this value needs a form of its own to survive the
        // round trip.
        store.SetFloat("odd", float.PositiveInfinity);
        store.SetString("pref_images_pathh", "/home/ünï/Pictures \"quoted\"");
        Assert.True(File.Exists(FilePath));

        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(0, reopened.GetInt("GazeButtons", 1));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("odd"));
        Assert.Equal("/home/ünï/Pictures \"quoted\"", reopened.GetString("pref_images_pathh"));
        Assert.Equal("fallback", reopened.GetString("missing", "fallback"));
        // No temporary or hidden file may remain beside the preferences once a write is done.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, ".*"));
    }

    [Fact]
    public void A_key_holds_one_kind_of_value()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("k", 3);
        // An int is not converted to a float: the caller gets its default 9, not 3. Setting a
        // string below replaces the int, so GetInt then falls back to 7.
        Assert.Equal(9f, store.GetFloat("k", 9f));
        Assert.Equal("d", store.GetString("k", "d"));
        store.SetString("k", "text");
        Assert.Equal(7, store.GetInt("k", 7));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
    }

    /// <summary>
    /// The rows are broken syntax, a root that is not an object, a string among the ints, a number
    /// above the int maximum of 2147483647, and a section that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"GazeButtons\": \"yes\"}}")]
    [InlineData("{\"ints\": {\"big\": 99999999999}}")]
    [InlineData("{\"strings\": 5}")]
    public void An_unreadable_file_is_kept_aside_and_reported_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();

        var store = PreferenceStore.Open(FilePath);

        Assert.False(store.HasKey("GazeButtons"));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("kept as " + store.SetAsidePath, StringComparison.Ordinal));
        store.SetInt("GazeButtons", 1);
        Assert.Equal(1, PreferenceStore.Open(FilePath).GetInt("GazeButtons"));
        // Saving a new file must leave the copy that was set aside untouched.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath));
    }

    [Fact]
    public void A_failed_write_keeps_the_value_in_memory_and_says_so()
    {
        // The config "folder" is a file, so nothing can be written below it.
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "config");
        File.WriteAllText(blocker, "");
        using var log = Log.Capture();
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("StartWithWarning", 0);
        // The default is 1, so a 0 can only come from the value kept in memory.
        Assert.Equal(0, store.GetInt("StartWithWarning", 1));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not save the preferences", StringComparison.Ordinal));
    }
}
