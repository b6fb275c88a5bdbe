using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Sessions;

namespace Sombrix.Playback;

/// <summary>
/// Loads the session's subliminal pictures and flashes them above or below the centre of view
/// at a steady rhythm, reusing a pool of <see cref="PictureSubliminal"/> displays attached to the
/// main camera.
/// </summary>
/// <remarks>
/// Frame thread only. Pictures are read and decoded on a worker thread, one at a time, so a
/// large photo does not stall the frame loop; each lands in <see cref="textures"/> on the frame
/// thread.
/// </remarks>
public sealed class PictureSubliminalManager : SubliminalManager<PictureSubliminal>
{
    /// <summary>Folder (under the application's folder) of the built-in pictures used with <see cref="OverrideForHardcoded"/>.</summary>
    public string resourcePath = "SubliminalPics";

    /// <summary>The loaded pictures; none until a loading starts.</summary>
    public List<Texture2D>? textures;

    /// <summary>The pool; none until it first grows.</summary>
    public List<PictureSubliminal>? SublimPics;

    /// <summary>The template of a picture display object (with a <see cref="PictureSubliminal"/>).</summary>
    public Template? SublimPicTemplate;

    /// <summary>Pool size wanted.</summary>
    public int SublimPicsToSpawn = 1;

    /// <summary>Use the built-in pictures and start by itself.</summary>
    public bool OverrideForHardcoded;

    /// <summary>Pictures are loaded and showings run.</summary>
    public bool running;

    private IReadOnlyList<string>? _deferredPaths;

    public PictureSubliminalManager() => maxScale = 2f;

    protected override List<PictureSubliminal>? Pool => SublimPics;

    protected override int PoolSizeWanted
    {
        get => SublimPicsToSpawn;
        set => SublimPicsToSpawn = value;
    }

    /// <summary>Starts loading the pictures at <paramref name="allPicPaths"/>, in order; showings begin one <see cref="Interval"/> after the last.</summary>
    /// <remarks>On an inactive object the loading begins when the object becomes active.</remarks>
    public void LoadSubliminalPictures(IReadOnlyList<string> allPicPaths)
    {
        ArgumentNullException.ThrowIfNull(allPicPaths);
        if (!SceneObject.ActiveInHierarchy)
        {
            _deferredPaths = allPicPaths;
            return;
        }
        StartRoutine(LoadSubliminalPicturesAsync(allPicPaths));
    }

    /// <summary>Grows the pool to <see cref="SublimPicsToSpawn"/> objects.</summary>
    public void SpawnSublimanalPictures()
    {
        SublimPics ??= [];
        GrowPool(SublimPicTemplate, SublimPics, nameof(SublimPicTemplate));
    }

    /// <summary>A place for a showing in the camera's frame: 1 to 3 m above or below the line of sight, up to 2 m aside, 5 to 7 m ahead.</summary>
    public Vector3 NewRandomSubliminalPosition()
    {
        var x = Random.Range(-2f, 2f);
        var y = Random.Range(1f, 3f);
        if (Random.Range(0, 2) == 1)
            y = -y;
        var z = Random.Range(5f, 7f);
        return new Vector3(x, y, z);
    }

    /// <summary>One showing: a random place above or below the line of sight and one of the pictures, chosen with equal chances.</summary>
    public override void ShowNextSublim()
    {
        if (textures is null || textures.Count == 0 || CurrentDisplay() is not { } sublim)
            return;
        sublim.Transform.LocalPosition = NewRandomSubliminalPosition();
        // The size range is handed over before the picture sizes the display, so the first
        // showing already has the session's sizes.
        sublim.minScale = minScale;
        sublim.maxScale = maxScale;
        sublim.SetTexture(textures[Random.Range(0, textures.Count)]);
        Present(sublim);
    }

    /// <summary>
    /// The loading routine: each file in turn is read and decoded (on a worker thread), added to
    /// <see cref="textures"/>, and followed by one frame. A file that cannot be read or decoded is
    /// skipped with a warning.
    /// </summary>
    public IEnumerator<Wait?> LoadSubliminalPicturesAsync(IReadOnlyList<string> allPicPaths)
    {
        textures = [];
        foreach (var path in allPicPaths)
        {
            (Texture2D? Texture, string Problem) picture = (null, "could not be loaded");
            yield return Wait.For(Task.Run(() => picture = ReadPicture(path)));
            var (texture, problem) = picture;
            if (texture is null)
                Log.Warning($"Subliminal picture skipped: {path}: {problem}");
            else
                textures.Add(texture);
            yield return null;
        }
        countDown = Interval;
        if (textures.Count > 0)
        {
            SublimPicsToSpawn = Math.Min(textures.Count, SublimPicsToSpawn);
            SpawnSublimanalPictures();
            running = true;
        }
    }

    protected override void OnEnable()
    {
        if (_deferredPaths is { } paths)
        {
            _deferredPaths = null;
            StartRoutine(LoadSubliminalPicturesAsync(paths));
        }
    }

    protected override void Start()
    {
        if (!OverrideForHardcoded)
            return;
        SpawnSublimanalPictures();
        countDown = Interval;
        if (textures is null || textures.Count == 0)
        {
            try
            {
                textures = LoadBuiltInPictures();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Proper Method failed with the following exception: " + e);
                return;
            }
        }
        if (textures.Count > 0)
            running = true;
    }

    protected override void Update()
    {
        if (running)
            RunRhythm();
    }

    protected override void GrowPool() => SpawnSublimanalPictures();

    private List<Texture2D> LoadBuiltInPictures()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, resourcePath);
        var loaded = new List<Texture2D>();
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            var (texture, problem) = ReadPicture(file);
            if (texture is null)
            {
                Log.Warning($"Subliminal picture skipped: {file}: {problem}");
                continue;
            }
            Log.Info(texture.Name);
            loaded.Add(texture);
        }
        return loaded;
    }

    private static (Texture2D? Texture, string Problem) ReadPicture(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, "cannot be read (" + e.Message + ")");
        }
        var texture = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(path) };
        return texture.LoadImage(bytes) ? (texture, "") : (null, "is not a PNG or JPEG picture that can be decoded");
    }
}
