/*
 * Tests the picture side of the subliminals on a headless playback fixture, from loading files to
 * placing and fading a display. Tests that load write pictures into the host's temp folder, call
 * LoadSubliminalPictures and step the host until the manager reports a result, because the
 * textures arrive some frames after the call. The tests of scale and fading skip the files and
 * hand in textures made in memory. Random values are either pinned by equal minimum and maximum
 * settings or checked as ranges over many showings.
 */
using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;
using Sombrix.Playback;
using Sombrix.Sessions;
using StbImageWriteSharp;

namespace Sombrix.Playback.Tests.Subliminals;

public class PictureSubliminalsTests
{
    /// <summary>
    /// The template is set before the caller's configure runs, so a test can still replace it or
    /// any other value.
    /// </summary>
    private static PictureSubliminalManager Manager(PlaybackFixture f, Action<PictureSubliminalManager>? configure = null) =>
        f.Engine.CreateObject("PictureSubliminals").AddComponent<PictureSubliminalManager>(m =>
        {
            m.SublimPicTemplate = new Template("Pic", root => root.AddComponent<PictureSubliminal>());
            configure?.Invoke(m);
        });

    /// <summary>
    /// The pixels are all zero, four bytes each, so size and name are what tell one picture from
    /// another: 8 by 4 takes 128 bytes.
    /// </summary>
    private static string WritePng(string folder, string name, int width, int height)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(width, height, new byte[width * height * 4]));
        return path;
    }

    /// <summary>
    /// Three bytes a pixel, as JPEG has no alpha. The stream is disposed when the method returns,
    /// so the file is complete and closed before a caller uses the path.
    /// </summary>
    private static string WriteJpeg(string folder, string name, int width, int height)
    {
        var path = Path.Combine(folder, name);
        using var file = File.Create(path);
        new ImageWriter().WriteJpg(new byte[width * height * 3], width, height, ColorComponents.RedGreenBlue, file, 90);
        return path;
    }

    /// <summary>
    /// Good and bad files are mixed so that a failure in the middle would show if it ended the
    /// loading: the last file is a good one and must still arrive.
    /// </summary>
    [Fact]
    public void Pictures_that_cannot_be_read_or_decoded_are_skipped_with_a_warning()
    {
        using var f = new PlaybackFixture();
        var folder = f.Host.TempFolder;
        var png = WritePng(folder, "one.png", 8, 4);
        var garbage = Path.Combine(folder, "notes.png");
        File.WriteAllText(garbage, "not a picture");
        var truncated = Path.Combine(folder, "cut.png");
        // Twenty bytes are the eight of the PNG signature, the length and type of the header chunk
        // and the width. The file starts as a real PNG and ends inside its header.
        File.WriteAllBytes(truncated, File.ReadAllBytes(png)[..20]);
        var missing = Path.Combine(folder, "gone.jpg");
        var jpeg = WriteJpeg(folder, "two.jpg", 6, 12);
        var manager = Manager(f, m => m.Interval = 0.5f);
        f.Host.Step();

        manager.LoadSubliminalPictures([png, garbage, truncated, missing, jpeg]);
        f.Host.RunUntilBackground(() => manager.running, TimeSpan.FromSeconds(20));

        // The loaded pictures keep the order of the list, and each takes its file name without the
        // extension.
        Assert.Equal([(8, 4, "one"), (6, 12, "two")], manager.textures!.Select(t => (t.Width, t.Height, t.Name)));
        foreach (var bad in (string[])[garbage, truncated, missing])
            Assert.Contains(f.Host.Log.Lines, l => l.Level == Sombrix.Platform.Logging.LogLevel.Warning && l.Message.Contains(bad, StringComparison.Ordinal));
        Assert.Equal(1, manager.SublimPicsToSpawn); // the smaller of 2 pictures and the 1 wanted
        Assert.Single(manager.SublimPics!);
        // The wait ends as the manager starts running, so the countdown must still stand at the
        // full interval, to two decimals.
        Assert.Equal(0.5f, manager.countDown, 2);
    }

    [Fact]
    public void Nothing_runs_when_no_picture_loads()
    {
        using var f = new PlaybackFixture();
        var garbage = Path.Combine(f.Host.TempFolder, "a.png");
        File.WriteAllText(garbage, "x");
        var manager = Manager(f);
        f.Host.Step();

        manager.LoadSubliminalPictures([garbage]);
        // The running flag must stay false here, so it can't end the wait. The wait is for both
        // the published texture list and the warning that names the file.
        f.Host.RunUntilBackground(() => manager.textures is not null && f.Host.Log.Lines.Any(l => l.Message.Contains(garbage, StringComparison.Ordinal)), TimeSpan.FromSeconds(20));
        // A few more frames give a wrongly started manager the time to show itself.
        f.Host.RunFrames(5);

        Assert.False(manager.running);
        Assert.Null(manager.SublimPics);
    }

    [Fact]
    public void A_loading_asked_for_on_an_inactive_object_begins_when_it_is_activated()
    {
        using var f = new PlaybackFixture();
        var png = WritePng(f.Host.TempFolder, "p.png", 2, 2);
        var manager = Manager(f);
        manager.SceneObject.SetActive(false);

        manager.LoadSubliminalPictures([png]);
        f.Host.RunFrames(3);
        // Three frames have passed without even an empty list, so the request is held and not
        // worked on while the object is inactive.
        Assert.Null(manager.textures);

        manager.SceneObject.SetActive(true);
        f.Host.RunUntilBackground(() => manager.running, TimeSpan.FromSeconds(20));
        Assert.Single(manager.textures!);
    }

    /// <summary>
    /// The shorter side is the factor times the ratio of the sides: 300 by 600 at 1.5 gives 1.5 *
    /// 300 / 600 = 0.75 across and 1.5 up. The depth takes the factor unchanged.
    /// </summary>
    [Theory]
    [InlineData(300, 600, 1.5f, 0.75f, 1.5f)]  // portrait: the height is the size factor
    [InlineData(600, 300, 1.5f, 1.5f, 0.75f)]  // landscape: the width is
    [InlineData(400, 400, 2f, 2f, 2f)]
    public void A_picture_keeps_its_proportions_with_its_longer_side_the_size_factor(int w, int h, float s, float x, float y)
    {
        using var f = new PlaybackFixture();
        // Equal minimum and maximum leave a single possible scale, so the result can be compared
        // exactly.
        var display = f.Engine.CreateObject("Pic").AddComponent<PictureSubliminal>(p => p.minScale = p.maxScale = s);
        var texture = new Texture2D(2, 2);
        texture.SetPixels(w, h, new byte[w * h * 4]);

        display.SetTexture(texture);

        Assert.Equal(new Vector3(x, y, s), display.Transform.LocalScale);
        Assert.Same(texture, display.PictureMaterial.MainTexture);
    }

    [Fact]
    public void Showings_lie_above_or_below_the_line_of_sight_and_fade_the_white_tint()
    {
        // With frames of 0.01 s a fade of 0.05 s spans about five frames, enough for the probe to
        // see it rise to its peak.
        using var f = new PlaybackFixture(frameDuration: 0.01);
        var textures = new List<Texture2D> { new(2, 2), new(2, 2) };
        var manager = Manager(f, m => m.textures = textures);
        manager.SetSubliminalSettings(new Session.SubliminalSettings { Interval = 0.1f, FadeInTime = 0.05f, FadeOutTime = 0.05f, StayMin = 0.2f, StayMax = 0.2f, MaxOpacity = 0.6f, ScaleMin = 1, ScaleMax = 1 });
        manager.SpawnSublimanalPictures();
        // The test follows the first display of the pool alone; colour, texture and parent are all
        // read from it.
        var display = manager.SublimPics![0];
        var peak = 0f;
        var alwaysWhite = true;
        var positions = new List<Vector3>();
        f.Engine.CreateObject("Probe").AddComponent<Probe>(p => p.Each = () =>
        {
            peak = Math.Max(peak, display.PictureMaterial.Color.A);
            var c = display.PictureMaterial.Color;
            alwaysWhite &= c.R == 1 && c.G == 1 && c.B == 1;
        });
        f.Host.Step();
        Assert.Equal(0f, display.PictureMaterial.Color.A);

        // No frame passes inside this loop. The 300 positions are samples for the range and
        // balance checks, and the repeated showings restart displays that have not finished.
        for (var i = 0; i < 300; i++)
        {
            positions.Add(manager.NewRandomSubliminalPosition());
            manager.ShowNextSublim();
        }
        f.Host.RunFrames(20);

        Assert.Equal(0.6f, peak, 3);
        Assert.True(alwaysWhite);
        Assert.All(positions, p =>
        {
            Assert.InRange(p.X, -2f, 2f);
            // The height is at least 1 in either direction, which keeps the middle of the view
            // free.
            Assert.InRange(MathF.Abs(p.Y), 1f, 3f);
            Assert.InRange(p.Z, 5f, 7f);
        });
        // An even choice between above and below gives about 150 of 300, with a standard deviation
        // near 9, so these bounds fail on a real bias and hardly ever by chance.
        Assert.InRange(positions.Count(p => p.Y > 0), 100, 200);
        Assert.Contains(display.PictureMaterial.MainTexture, textures);
        Assert.Same(f.Camera.Transform, display.Transform.Parent);
    }

    [Fact]
    public void Built_in_pictures_that_are_missing_are_reported_and_nothing_runs()
    {
        using var f = new PlaybackFixture();
        var manager = Manager(f, m =>
        {
            m.OverrideForHardcoded = true;
            // The random part makes sure that no folder of this name exists on the machine running
            // the test.
            m.resourcePath = "no-such-folder-" + Guid.NewGuid().ToString("N");
        });

        f.Host.RunFrames(3);

        Assert.Contains(f.Host.Log.Lines, l => l.Message.StartsWith("Proper Method failed with the following exception: ", StringComparison.Ordinal));
        Assert.False(manager.running);
    }
}
