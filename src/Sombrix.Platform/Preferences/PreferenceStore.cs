/*
 * Keeps typed settings in a dictionary and mirrors them to a JSON file. Open loads the file once;
 * from then on reads come from memory, and each real change rewrites the whole file while _lock is
 * held. Serialize and Parse share one layout, an object with the sections "ints", "floats" and
 * "strings", so they must change together. When Parse rejects the content, Load drops what was
 * read and SetAside renames the file.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Storage;

namespace Sombrix.Platform.Preferences;

/// <summary>
/// Stored preferences: integer, float and text values by key, each read with a default for a
/// missing key. Every change is written at once and atomically to a JSON file. A file that
/// cannot be read is kept aside under a new name (and reported in the log), and the store starts
/// empty, so nothing is lost silently.
/// </summary>
/// <remarks>
/// Meant for the frame thread; safe from any thread. A key holds one kind of value: reading it
/// as another kind gives the default, and setting it as another kind replaces it.
/// </remarks>
public sealed class PreferenceStore
{
    private readonly object _lock = new();
    /// <summary>
    /// Keys are case-sensitive. One dictionary serves all kinds, which is why a key cannot hold an
    /// int and a text at once.
    /// </summary>
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>The JSON file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where the last unreadable file was moved to, if that happened when opening.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Opens the store of <paramref name="path"/>; a missing file reads as empty.</summary>
    public static PreferenceStore Open(string path)
    {
        // The full path is fixed here, so a later change of the working directory does not move
        // the file.
        var store = new PreferenceStore(Path.GetFullPath(path));
        // Load fills _values without the lock, which works because no other code has the store
        // yet.
        store.Load();
        return store;
    }

    /// <summary>A store that is never written to disk (tests, throw-away runs).</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Ignores the kind, so this can be true for a key whose GetInt still returns the default.
    /// </summary>
    public bool HasKey(string key)
    {
        lock (_lock)
            return _values.ContainsKey(key);
    }

    /// <summary>
    /// Does not convert: after SetFloat("x", 1.5f), GetInt("x", 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        // Text is not null for this kind: SetString refuses null and ReadEntry takes JSON strings
        // only.
        lock (_lock)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) =>
        Set(key, new Entry(Kind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            // Removing a missing key changes nothing, so the file is not rewritten.
            if (_values.Remove(key))
                Save();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0)
                return;
            _values.Clear();
            Save();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_lock)
        {
            // The comparison includes the kind, so replacing int 1 by float 1 counts as a change.
            // NaN equals NaN here, so storing it again does not rewrite the file.
            if (_values.TryGetValue(key, out var old) && old.Equals(entry))
                return;
            _values[key] = entry;
            Save();
        }
    }

    /// <summary>
    /// Callers hold _lock, so the values cannot change while they are serialized. A store without a
    /// path stops at the first check.
    /// </summary>
    private void Save()
    {
        if (FilePath == null)
            return;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next change tries again.
            Log.Error($"Could not save the preferences to {FilePath}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before ToArray because it buffers; its last bytes reach the
        // stream on disposal.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", Kind.Int);
            WriteSection(w, "floats", Kind.Float);
            WriteSection(w, "strings", Kind.String);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        // Sorted by key so that the same values give the same text, whatever order they were set
        // in.
        foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (e.Kind != kind)
                continue;
            switch (kind)
            {
                case Kind.Int:
                    w.WriteNumber(key, e.Int);
                    break;
                // Must come before the plain Float case, since WriteNumber throws on NaN and
                // infinities. Positive infinity, for example, falls through to the next case as
                // "Infinity", which ReadEntry parses back.
                case Kind.Float when float.IsFinite(e.Float):
                    w.WriteNumber(key, e.Float);
                    break;
                case Kind.Float:
                    // JSON has no infinities or NaN; they are kept as their names.
                    w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString(key, e.Text);
                    break;
            }
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read the preferences from {FilePath}: {e.Message}");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (PreferencesFormatException e)
        {
            // Parse stores entries as it goes, so a bad float may follow ints already taken over;
            // clearing them keeps the load all or nothing.
            _values.Clear();
            SetAside(e.Message);
        }
    }

    /// <summary>
    /// Reports bad content only as PreferencesFormatException, which Load catches. An empty file is
    /// not valid JSON and so counts as bad content.
    /// </summary>
    private void Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new PreferencesFormatException("it is not valid JSON: " + e.Message);
        }
        // The document has to stay open while its elements are read; the entries hold copies of
        // the values.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new PreferencesFormatException("it does not hold a JSON object");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                var kind = section.Name switch
                {
                    "ints" => Kind.Int,
                    "floats" => Kind.Float,
                    "strings" => Kind.String,
                    _ => (Kind?)null,
                };
                // Unknown sections are skipped without an error and are not kept in memory, so the
                // next Save leaves them out.
                if (kind == null)
                    continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                    throw new PreferencesFormatException($"\"{section.Name}\" is not an object");
                // A key that appears twice, in one section or in two, keeps the value read last.
                foreach (var p in section.Value.EnumerateObject())
                    _values[p.Name] = ReadEntry(kind.Value, p);
            }
        }
    }

    private static Entry ReadEntry(Kind kind, JsonProperty p)
    {
        var v = p.Value;
        // One bad value rejects the whole file: 1.5 or 3000000000 under "ints" does not fit an int
        // and reaches the default case.
        switch (kind)
        {
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                return new Entry(Kind.Int, i, 0f, null);
            case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f):
                return new Entry(Kind.Float, 0, f, null);
            // Reads back the names that WriteSection stores for NaN and infinities; other number
            // texts, such as "2.5", are accepted too.
            case Kind.Float when v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named):
                return new Entry(Kind.Float, 0, named, null);
            case Kind.String when v.ValueKind == JsonValueKind.String:
                return new Entry(Kind.String, 0, 0f, v.GetString());
            default:
                throw new PreferencesFormatException($"the value of \"{p.Name}\" is not a valid {kind.ToString().ToLowerInvariant()}");
        }
    }

    private void SetAside(string reason)
    {
        var aside = FilePath + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // The time stamp is only exact to the second, so a taken name gets "-2", then "-3", until
        // one is free.
        for (var n = 2; File.Exists(aside); n++)
            aside = FilePath + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath!, aside);
            // Set after the move has succeeded, so a non-null path means the file was really moved
            // there.
            SetAsidePath = aside;
            Log.Warning($"The preferences file {FilePath} could not be read ({reason}); it was kept as {aside} and the preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preferences file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); the preferences start empty.");
        }
    }

    /// <summary>
    /// The numeric values are not stored; the file tells kinds apart by section name.
    /// </summary>
    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field named by Kind has meaning. The others are always 0 or null, which lets the
    /// generated equality compare entries correctly.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    /// <summary>
    /// Carries the reason from Parse and ReadEntry to Load, which puts it in the log message.
    /// </summary>
    private sealed class PreferencesFormatException(string message) : Exception(message);
}
