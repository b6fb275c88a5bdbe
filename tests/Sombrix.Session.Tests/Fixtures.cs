/*
 * Builds the sample records that the tests write, damage and compare, along with their byte form
 * and a scratch folder. FullRecord wraps FullSession and adds an addendum, and ToBytes passes a
 * record through CoreFile.Write in memory. Each call returns new objects, so a test may change its
 * record freely.
 */
namespace Sombrix.Sessions.Tests;

/// <summary>Records with every field set, to round-trip and compare.</summary>
internal static class Fixtures
{
    /// <summary>
    /// formatVersion is 1 so that the addendum is read back. The text mixes CRLF and characters
    /// outside ASCII to catch newline or encoding changes. Settings not named here keep their
    /// constructor defaults.
    /// </summary>
    public static Session FullSession(int iconBytes = 64)
    {
        var icon = new byte[iconBytes];
        // The fixed seed gives equal icon bytes for equal sizes. They are random, not a real PNG.
        new Random(7).NextBytes(icon);
        return new Session
        {
            Name = "Calm Waters",
            Description = "A gentle descent. Ünïcödé ✓ 🌊",
            HypnoticEffect = "Spiral2",
            formatVersion = 1,
            audiofile = new Session.AudioFile { Path = "voice.ogg" },
            textSubliminals = new Session.TextSubliminals { Subliminals = "relax\r\nlet go\r\n", StayMin = 0.2f, StayMax = 0.4f, MaxOpacity = 0.5f },
            IsLooping = true,
            mindSyncSettings = new Session.MindSyncSettings
            {
                UseBinauralBeats = true,
                UseSlowStrobe = true,
                UseIsochronicTones = false,
                ShouldOscillateInTrance = true,
                WakeFrequency = 22.5f,
                TranceFrequency = 3.5f,
                OscillationFrequencyRange = 1.5f,
                OscillationTime = 12f,
                BinauralBaseFrequency = 180f,
                BringDownTime = 90,
                WakeUpTime = 45,
                CustomLength = 1234.5f,
            },
            TextSubliminalsSettings = new Session.SubliminalSettings { StayMin = 0.05f, Interval = 2f },
            ImageSubliminalsSettings = new Session.SubliminalSettings { ScaleMax = 2f, MaxOpacity = 0.3f },
            textScript = "0 | 5 | Relax\n5 | 10 | Deeper",
            ContainsIconPng = true,
            IconData = icon,
        };
    }

    /// <summary>
    /// The script length of 15 matches the script above, whose last line starts at 5 and stays 10.
    /// </summary>
    public static Session_1_1 FullRecord(int iconBytes = 64) =>
        new(FullSession(iconBytes), new SessionAddendumV1 { textscriptLength = 15f, Audiolength = 321.25f });

    public static byte[] ToBytes(Session_1_1 record)
    {
        using var stream = new MemoryStream();
        CoreFile.Write(stream, record);
        return stream.ToArray();
    }

    /// <summary>
    /// The GUID keeps parallel tests apart. The caller owns the folder and must delete it.
    /// </summary>
    public static string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sombrix-session-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
