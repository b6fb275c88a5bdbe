/*
 * Drives the import screens without a window and writes the archives they are to find. ImportRig
 * builds a camera, a pointer and either the local import screen alone or the hub with its options,
 * then lets tests show it, click, tap keys and wait for background work. The usual order is to
 * build it hidden, write archives into ImportFolder, call Show and then WaitForList, because
 * showing is what starts a scan. ImportArchives makes valid, finalized and damaged archives as
 * real zip files, so the importer's own reading code is exercised.
 */
using System.IO.Compression;
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Platform.Zip;
using Sombrix.Player.Library.Import;
using Sombrix.Player.Shell;
using Sombrix.Player.Tests.Shell;
using Sombrix.Sessions;

namespace Sombrix.Player.Tests.Library.Import;

/// <summary>A headless host with the local import screen on a screen canvas, and archives to put in its folders.</summary>
internal sealed class ImportRig : IDisposable
{
    /// <summary>
    /// With hub false, Root is the local import screen itself, and Switcher and Options stay null.
    /// With hub true, Root holds both screens, and Screen and Options are found beneath it. Either
    /// way the back action at the root adds to BackClicks.
    /// </summary>
    public ImportRig(bool show = true, HeadlessHostOptions? options = null, bool hub = false)
    {
        Host = new HeadlessHost(options ?? new HeadlessHostOptions { InMemoryPreferences = true });
        Folders = new PlayerFolders(Host.Folders);
        var engine = Host.Engine;
        using (engine.BeginConstruction())
        {
            PlayerInput.Bind(engine);
            Vr = engine.CreateObject("VR").AddComponent<ZupVrManager>();
            var camera = engine.CreateObject("Camera");
            camera.Tag = Camera.MainCameraTag;
            Camera = camera.AddComponent<Camera>(c => c.FieldOfView = 60);
            Root = engine.CreateObject(hub ? ImportScreens.OptionsRootName : ImportScreens.LocalImportRootName);
            Root.Transform.Position = new Vector3(0, 0, 1.6f);
            if (hub)
            {
                Switcher = ImportScreens.BuildHubScreens(Root, () => BackClicks++);
                // The hub opens on its options with the local import screen not showing, so the
                // search has to include inactive objects.
                Screen = Root.GetComponentInChildren<SessionFileBrowseManager>(includeInactive: true)!;
                Options = Root.GetComponentInChildren<ImportOptionsManager>(includeInactive: true)!;
            }
            else
            {
                Screen = ImportScreens.BuildLocalImport(Root, () => BackClicks++);
            }
            // Passing show as false keeps the screen asleep until a test has written its archives;
            // otherwise the first scan could run before they exist.
            Root.SetActive(show);
            _pointer = KeyboardPointer.Add(Host, Camera);
        }
        _pointer.SwitchOn();
    }

    private readonly KeyboardPointer _pointer;

    public ZupVrManager Vr { get; }

    public ImportScreenSwitcher? Switcher { get; }

    public ImportOptionsManager? Options { get; }

    public Camera Camera { get; }

    public SceneObject Root { get; }

    public Staredown Pointer => _pointer.Pointer;

    /// <summary>The window pixel at the centre of an element of the screen.</summary>
    public Vector2 PixelOf(Component element) => _pointer.PixelOf(element);

    public void Click(Component element) => _pointer.Click(element);

    public void Tap(Key key) => _pointer.Tap(key);

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public PlayerFolders Folders { get; }

    public SessionFileBrowseManager Screen { get; }

    public int BackClicks { get; private set; }

    public string ImportFolder => Path.Combine(Host.Folders.HomeFolder, "zup_imports");

    public string Library => Folders.LibraryFolder;

    /// <summary>The status line as shown; empty while hidden.</summary>
    public string Status => Screen.OpenResultStatus!.SceneObject.ActiveInHierarchy ? Screen.OpenResultStatus.Text : "";

    /// <summary>
    /// The frame stepped after activation lets the screen react, so a test can read its status or
    /// wait for the scan right after this call.
    /// </summary>
    public void Show()
    {
        Root.SetActive(true);
        Host.Step();
    }

    public void Hide()
    {
        Root.SetActive(false);
        Host.Step();
    }

    /// <summary>The list's items in order (those not being destroyed).</summary>
    public ImportableFileButton[] Items =>
        Screen.ScrollviewContentRoot!.GetComponentsInChildren<ImportableFileButton>()
            .Where(i => !i.SceneObject.IsDestroyed).ToArray();

    /// <summary>Runs frames until the scan has ended and every archive is listed.</summary>
    public void WaitForList()
    {
        // Call it after Show or Reload: a screen that is not busy satisfies the condition at once.
        // The 20 seconds are a limit, not a delay, and the step afterwards gives the finished list
        // one frame to settle.
        Assert.True(Host.RunUntilBackground(() => !Screen.IsBusy, TimeSpan.FromSeconds(20)), "the list was not built");
        Host.Step();
    }

    public void WaitForImports()
    {
        // Counts the engine's running jobs rather than looking at the items, so it also holds when
        // a reload has replaced the list in the meantime.
        Assert.True(Host.RunUntilBackground(() => ImportJobs.For(Engine).RunningCount == 0, TimeSpan.FromSeconds(30)), "the imports did not end");
        Host.Step();
    }

    /// <summary>
    /// Fails on no match and on duplicates alike. The item belongs to the current list, so look it
    /// up again after a reload.
    /// </summary>
    public ImportableFileButton Item(string name) => Assert.Single(Items, i => i.ImportableFile?.name == name);

    /// <summary>The one marker shown, by name, or none.</summary>
    public static string? Marker(ImportableFileButton item)
    {
        // Returns the name of the marker's scene object, such as "NewFile", or null when all six
        // are inactive.
        var shown = new[] { item.ImportSuccess, item.ImportOngoing, item.AlreadyPresent, item.UpdatePossible, item.NewFile, item.ImportFailed }
            .Where(m => m!.SceneObject.ActiveSelf).Select(m => m!.SceneObject.Name).ToArray();
        Assert.True(shown.Length <= 1, "more than one marker: " + string.Join(", ", shown));
        return shown.SingleOrDefault();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Session archives as the authoring tool writes them, and the broken kinds an import meets.</summary>
internal static class ImportArchives
{
    /// <summary>
    /// The record names voice.ogg as its audio file, so the archives below carry an entry of that
    /// name in the session's folder.
    /// </summary>
    public static Session_1_1 Record(string name) => new(
        new Session
        {
            Name = name,
            Description = "A test session",
            formatVersion = 1,
            audiofile = new Session.AudioFile { Path = "voice.ogg" },
            textScript = "0 | 5 | Relax",
        },
        new SessionAddendumV1 { textscriptLength = 5, Audiolength = 60 });

    /// <summary>An archive of session <paramref name="base"/> at <paramref name="path"/>, with pictures and audio bytes.</summary>
    public static string Session(string path, string @base, string[]? pictures = null, int audioBytes = 1000)
    {
        // The staging folder lies beside the archive and is deleted before returning, so a later
        // scan meets only the archive. Zipping it gives, for "Calm", the entry Calm.zupcore next
        // to the folder Calm with its audio and sublimpics.
        var staging = path + ".staging";
        Directory.CreateDirectory(Path.Combine(staging, @base, "sublimpics"));
        var audio = new byte[audioBytes];
        // Seeded with the size, so the same size gives the same bytes on each run.
        new Random(audioBytes).NextBytes(audio);
        // Six bits of noise a byte: the archive deflates the audio, so a large one takes a while to unpack.
        for (var i = 0; i < audio.Length; i++)
            audio[i] &= 63;
        File.WriteAllBytes(Path.Combine(staging, @base, "voice.ogg"), audio);
        // Null means the single picture a.png, while an empty array gives a session without
        // pictures.
        foreach (var picture in pictures ?? ["a.png"])
            File.WriteAllText(Path.Combine(staging, @base, "sublimpics", picture), "picture " + picture);
        CoreFile.Write(Path.Combine(staging, @base + ".zupcore"), Record(@base + " title"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ZipFacility.ZipFolder(staging, path);
        Directory.Delete(staging, recursive: true);
        return path;
    }

    /// <summary>A finalized archive holding the scrambled session <paramref name="inner"/>.</summary>
    public static string Finalized(string path, string x, string inner, string name = "sealed")
    {
        // Builds a complete session archive in a side file and keeps only its bytes. Session also
        // creates the parent folder, which ZipFile.Open does not do.
        var innerArchive = Session(path + ".inner", inner);
        var bytes = File.ReadAllBytes(innerArchive);
        File.Delete(innerArchive);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // Closed before the next entry is opened, because an archive in Create mode allows one
        // entry to be written at a time.
        using (var descriptor = zip.CreateEntry(x + ".zupfinal").Open())
            CoreFile.WriteDescription(descriptor, new FinalSessionDescription(new Session { Name = name }));
        using var scrambled = zip.CreateEntry(x + ".zupzz").Open();
        // The key is taken for the same name that the descriptor entry carries, so the two must
        // stay in step. Both entries share a base name, as in Sealed.zupfinal and Sealed.zupzz.
        scrambled.Write(EncryptionTool.Encrypt(bytes, FinalizedSessionSettings.Default.KeyFor(name)));
        return path;
    }

    /// <summary>A session archive whose audio entry fails its checksum.</summary>
    public static string BadChecksum(string path, string @base)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // Stored without compression, so that the audio text stands literally in the file and
            // can be found by a byte search below.
            using (var core = zip.CreateEntry(@base + ".zupcore", CompressionLevel.NoCompression).Open())
                CoreFile.Write(core, Record(@base));
            using var audio = zip.CreateEntry(@base + "/voice.ogg", CompressionLevel.NoCompression).Open();
            audio.Write("AUDIO-AUDIO-AUDIO-AUDIO"u8);
        }
        // Read only after the block has disposed the zip, since disposing writes the central
        // directory.
        var bytes = File.ReadAllBytes(path);
        // Index 2 of the match is the D of AUDIO; flipping bit 0x20 turns 0x44 into 0x64, a
        // lower-case d. The length is unchanged, so the zip still opens, but the entry no longer
        // fits its stored checksum.
        bytes[bytes.AsSpan().IndexOf("AUDIO-AUDIO"u8) + 2] ^= 0x20;
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A zip with files but no session.</summary>
    public static string NoSession(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using var entry = zip.CreateEntry("Notes/readme.txt").Open();
        entry.Write("no session here"u8);
        return path;
    }
}
