using Sombrix.Platform.Imaging;
using Sombrix.Platform.Nrbf;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Platform.Zip;
using Sombrix.Playback.Flow;
using Sombrix.Player.Library;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.Player.Tests.Library;

/// <summary>
/// A headless player with a library folder filled the way real sessions arrive: archives written
/// as the authoring tool saves them (a staging folder with the core file and the session folder,
/// zipped) and installed by the player's unpacking.
/// </summary>
internal sealed class LibraryFixture : IDisposable
{
    public LibraryFixture()
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1 / 60.0, InMemoryPreferences = true });
        Folders = new PlayerFolders(Host.Folders);
        Work = Path.Join(Host.TempFolder, "authoring");
        Directory.CreateDirectory(Work);
    }

    public HeadlessHost Host { get; }

    public PlayerFolders Folders { get; }

    public string Library => Folders.LibraryFolder;

    private string Work { get; }

    /// <summary>A record with the given parts, as the authoring tool makes it (format version 0 and its addendum).</summary>
    public static Session_1_1 Record(string name, string? script = null, Session.MindSyncSettings? sync = null, string? audio = null,
        string? subliminals = null, byte[]? icon = null, float audioLength = 0, float scriptLength = 0, int formatVersion = 1)
    {
        var core = new Session
        {
            Name = name,
            Description = name + " described",
            formatVersion = formatVersion,
            textScript = script,
            mindSyncSettings = sync,
            audiofile = audio == null ? null : new Session.AudioFile { Path = audio },
            textSubliminals = subliminals == null ? null : new Session.TextSubliminals { Subliminals = subliminals },
            ContainsIconPng = icon != null,
            IconData = icon,
        };
        return new Session_1_1(core, new SessionAddendumV1 { Audiolength = audioLength, textscriptLength = scriptLength });
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }
        return ImageCodec.EncodePng(width, height, rgba);
    }

    /// <summary>Writes an archive as the authoring tool's save does: staging folder, core file, media, zip.</summary>
    public string SaveArchive(string baseName, Session_1_1 record, double? audioSeconds = null, int pictures = 0)
    {
        var staging = Path.Join(Work, "saving-" + baseName);
        var sessionFolder = Path.Join(staging, baseName);
        Directory.CreateDirectory(sessionFolder);
        if (audioSeconds is { } seconds && record.audiofile?.Path is { } audio)
            TestFiles.Wav(Path.Join(sessionFolder, audio), seconds);
        for (var i = 0; i < pictures; i++)
        {
            Directory.CreateDirectory(Path.Join(sessionFolder, "sublimpics"));
            File.WriteAllBytes(Path.Join(sessionFolder, "sublimpics", $"p{i}.png"), Png(8, 8, 200, 10, 10));
        }
        CoreFile.Write(Path.Join(staging, baseName + ".zupcore"), record);
        var archive = Path.Join(Work, baseName + ".zup");
        ZipFacility.ZipFolder(staging, archive);
        Directory.Delete(staging, recursive: true);
        return archive;
    }

    /// <summary>Saves and installs a session; gives its core file the last-write time <paramref name="written"/>.</summary>
    public string Install(string baseName, Session_1_1 record, DateTime written, double? audioSeconds = null, int pictures = 0)
    {
        var archive = SaveArchive(baseName, record, audioSeconds, pictures);
        var entry = ZupFileHandler.UnzipTemporaryFile(archive, Library);
        Assert.Equal(baseName + ".zupcore", entry);
        var core = Path.Join(Library, entry);
        File.SetLastWriteTimeUtc(core, written);
        return core;
    }

    /// <summary>A core file in the early layout: one object "Session" with the two lengths inside.</summary>
    public static byte[] AlphaBytes(string name, float scriptLength, float audioLength)
    {
        var alpha = new NrbfClass("Session", CoreFile.LibraryName,
        [
            NrbfMember.String("Name"),
            NrbfMember.String("Description"),
            NrbfMember.Int32("formatVersion"),
            NrbfMember.String("textScript"),
            NrbfMember.Single("textscriptLength"),
            NrbfMember.Single("audiolength"),
            NrbfMember.Boolean("ContainsIconPng"),
            NrbfMember.ByteArray("IconData"),
        ]);
        // Version 1 without an addendum behind it: the current-layout read fails at the end of the file.
        return NrbfWriter.Serialize(new NrbfObject(alpha, name, "early", 1, "1 | 2 | hello", scriptLength, audioLength, false, null));
    }

    public string WriteFile(string name, byte[] bytes, DateTime written)
    {
        Directory.CreateDirectory(Library);
        var path = Path.Join(Library, name);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, written);
        return path;
    }

    /// <summary>The list of a library screen without its looks: items with an "Image" and a title.</summary>
    public SessionListHandler ListHandler(SessionInfoPresenter? info = null)
    {
        var root = Host.Engine.CreateObject("Library");
        var content = Host.Engine.CreateObject("Content", root.Transform);
        var spinner = Host.Engine.CreateObject("Spinner", root.Transform);
        root.SetActive(false);
        var handler = root.AddComponent<SessionListHandler>(h =>
        {
            h.hardcodedSessions = HardcodedSessions.Create();
            h.ScrollviewContentRoot = content;
            h.Spinner = spinner;
            h.InfoPresenter = info;
            h.ItemTemplate = new Template("Item", item =>
            {
                item.AddComponent<SessionContainer>();
                Widgets.Image(item, null);
                Widgets.Label(item, "");
            });
        });
        return handler;
    }

    /// <summary>The general manager the overrides go into.</summary>
    public GeneralManager General()
    {
        if (GeneralManager.Find(Host.Engine) is { } existing)
            return existing;
        var general = Host.Engine.CreateObject("GeneralManager").AddComponent<GeneralManager>();
        Host.Step();
        return general;
    }

    /// <summary>Shows the list and runs frames until every entry is built.</summary>
    public void ShowAndWait(SessionListHandler handler)
    {
        var shown = 0;
        handler.OnListShown.AddListener(() => shown++);
        if (!handler.SceneObject.ActiveSelf)
            handler.SceneObject.SetActive(true);
        else
            handler.Show();
        Assert.True(Host.RunUntilBackground(() => shown > 0, TimeSpan.FromSeconds(60)), "the list was never shown");
    }

    public void Dispose() => Host.Dispose();
}
