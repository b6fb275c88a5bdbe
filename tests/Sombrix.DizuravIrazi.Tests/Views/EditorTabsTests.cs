/*
 * Runs the tabs inside the complete editor window, mostly to check that what the user sees and
 * what is saved agree. Each test starts from a new session made in the constructor, acts through
 * EditorFixture.Do so that the action runs within a frame, and then reads widgets, the static
 * CurrentSessionModel or the saved archive. Answers for dialogs are queued before the action that
 * opens them. CoreFileOf and Fields turn saved archives into values that can be compared. The
 * session model is static, so the class shares a test collection with the other window tests,
 * which keeps them from running in parallel.
 */
using Sombrix.DizuravIrazi.Views.Brainwave;
using Sombrix.DizuravIrazi.Views.Pictures;
using Sombrix.DizuravIrazi.Views.Script;
using Sombrix.Sessions;
using Sombrix.Testing;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.DizuravIrazi.Tests.Views;

/// <summary>The tabs inside the whole editor window: saving, dropping and the steady frames.</summary>
[Collection(SessionModelCollection.Name)]
public sealed class EditorTabsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the window is already up when the
    /// constructor presses New Session.
    /// </summary>
    private readonly EditorFixture _f = new();

    public EditorTabsTests() => _f.Do(_f.Main.OnButtonNewSession);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Saving_while_the_script_has_an_error_keeps_its_last_valid_version_and_says_so()
    {
        _f.Do(() => _f.Tabs.SetTab(FeatureTab.TEXT));
        var script = _f.View<TextScriptView>(FeatureTab.TEXT);
        script.scriptInput!.Text = "0 | 5 | Relax";
        // The first line occupies 0 to 5 s and the added one begins at 3 s, so the script becomes
        // invalid. The text set just before it is the last valid version and the one expected in
        // the archive.
        script.scriptInput.Text = "0 | 5 | Relax\n3 | 1 | Overlap";
        var archive = _f.UserFile("faulty.zup");

        _f.ChooseFile(archive).Do(() => _f.Main.OnButtonSaveAs());

        Assert.Equal("Saved faulty.zup. " + TextScriptViewModel.SavedLastValidScriptText, _f.Main.StatusText);
        Assert.Equal("0 | 5 | Relax", CoreFileOf(archive).textScript);
    }

    [Fact]
    public void Pictures_dropped_beside_the_icon_join_the_subliminal_pictures_and_their_tab_opens()
    {
        var big = TestFiles.Png(_f.UserFile("big.png"), 800, 400);
        var small = TestFiles.Png(_f.UserFile("small.png"), 40, 40);

        _f.Do(() => _f.Main.HandleDrop([big, small], new System.Numerics.Vector2(5, 5)));

        Assert.Equal(FeatureTab.PICTURES, _f.Tabs.CurrentTab);
        Assert.Equal("2 pictures added.", _f.Main.StatusText);
        var view = _f.View<PictureSubliminalsViewFlat>(FeatureTab.PICTURES);
        // ToDictionary throws on a repeated name, so a picture that was added twice would also
        // fail here.
        var grid = view.listViewIcons!.Items.ToDictionary(i => i.Name, i => i.Icon!);
        // The grid draws thumbnails; the preview shows the picture itself.
        Assert.InRange(grid["big.png"].Width, 96, PictureThumbnails.Size);
        // The thumbnail keeps the 800 × 400 picture's proportion of 2 to 1. The 40 × 40 picture is
        // already small enough and is not enlarged.
        Assert.Equal(grid["big.png"].Width, 2 * grid["big.png"].Height);
        Assert.Equal((40, 40), (grid["small.png"].Width, grid["small.png"].Height));
        // The preview shows the thumbnail at once and the picture itself once it is decoded.
        view.listViewIcons.Select(view.viewModel!.spriteList.FindIndex(p => p.Name == "big.png"));
        Assert.Same(grid["big.png"], view.previewImage!.Texture);
        // The decoded picture arrives some frames later, so frames are stepped until its width
        // appears. After 500 tries the loop gives up and the size check below fails, rather than
        // the test hanging.
        for (var i = 0; i < 500 && view.previewImage.Texture!.Width != 800; i++)
        {
            Thread.Sleep(2);
            _f.Host.Step();
        }
        Assert.Equal((800, 400), (view.previewImage.Texture!.Width, view.previewImage.Texture.Height));
        Assert.Equal("big.png  ·  800 × 400", view.previewCaption!.Text);
    }

    [Fact]
    public void A_large_add_shows_its_progress_keeps_only_thumbnails_and_saves_the_files_as_they_were()
    {
        // With the limit at zero even these three small files open the progress panel. The value
        // is static and outlives the test, so the finally block has to put it back.
        PictureSubliminalsViewModel.PanelBytes = 0;
        try
        {
            string[] files = [TestFiles.Png(_f.UserFile("wide.png"), 900, 300), TestFiles.Png(_f.UserFile("tall.png"), 50, 700), TestFiles.Png(_f.UserFile("dot.png"), 8, 8)];
            var panelFrames = 0;
            // The fixture's own handler is kept and called at the end of the new one, because it
            // still has to answer the Save As dialog further down. Reading the property inside the
            // new handler would make it call itself.
            var answer = _f.Host.NestedFrame;
            _f.Host.NestedFrame = i =>
            {
                if (Sombrix.DizuravIrazi.Export.ProgressPanelView.Open(_f.Host.Engine) is { } panel)
                {
                    panelFrames++;
                    Assert.Equal("Adding 3 pictures", panel.TitleLabel.Text);
                    // Cancel stands at the right under the bar's end, inside the panel.
                    var (bar, cancel) = (panel.Bar.Rect, panel.CancelButton.Rect);
                    // The position is checked from the panel's second frame on; the first is only
                    // counted and its title read.
                    if (panelFrames > 1)
                        Assert.True(Math.Abs(cancel.Right - bar.Right) < 0.5f && cancel.Y >= bar.Bottom && cancel.X > bar.X + bar.Width / 2, $"bar {bar}, Cancel {cancel}");
                }
                answer?.Invoke(i);
            };
            var view = _f.View<PictureSubliminalsViewFlat>(FeatureTab.PICTURES);

            var status = "";
            _f.Do(() => status = view.TakePictureFiles(files));

            Assert.True(panelFrames > 0);
            Assert.Equal("3 pictures added.", status);
            var pictures = CurrentSessionModel.GetSessionPictures().ToDictionary(p => p.Name);
            // Width and Height of a session picture are those of the file, even though the texture
            // held for it is just a thumbnail.
            Assert.Equal((900, 300), (pictures["wide.png"].Width, pictures["wide.png"].Height));
            // The longer side decides the scale: the 50 × 700 picture is limited by its height,
            // and the 8 × 8 one stays as it is.
            Assert.InRange(pictures["tall.png"].Thumbnail.Texture.Height, 96, PictureThumbnails.Size);
            Assert.Equal((8, 8), (pictures["dot.png"].Thumbnail.Texture.Width, pictures["dot.png"].Thumbnail.Texture.Height));
            Assert.All(CurrentSessionModel.GetSublimPictures(), p => Assert.InRange(Math.Max(p.Texture.Width, p.Texture.Height), 1, PictureThumbnails.Size));

            // A rebuild after a removal keeps what was decoded.
            var wide = pictures["wide.png"];
            _f.Do(() => view.viewModel!.RemoveSubliminalPicture("dot.png"));
            Assert.Same(wide, CurrentSessionModel.FindSessionPicture("wide.png"));

            var archive = _f.UserFile("pictures.zup");
            _f.ChooseFile(archive).Do(() => _f.Main.OnButtonSaveAs());
            using var zip = System.IO.Compression.ZipFile.OpenRead(archive);
            foreach (var name in new[] { "wide.png", "tall.png" })
            {
                using var packed = new MemoryStream();
                // Single fails when a picture is missing and also when it was packed twice.
                // EndsWith leaves open which folder precedes sublimpics in the archive.
                zip.Entries.Single(e => e.FullName.EndsWith("sublimpics/" + name, StringComparison.Ordinal)).Open().CopyTo(packed);
                // Equal bytes show that the archive holds the user's file itself, not a picture
                // encoded again from the thumbnail or the decoded texture.
                Assert.Equal(File.ReadAllBytes(_f.UserFile(name)), packed.ToArray());
            }
        }
        finally
        {
            PictureSubliminalsViewModel.PanelBytes = 4_000_000;
        }
    }

    [Fact]
    public void Steady_frames_of_the_brainwave_tab_with_its_plot_allocate_nothing()
    {
        CurrentSessionModel.MindSyncSettings = new Session.MindSyncSettings { UseBinauralBeats = true, ShouldOscillateInTrance = true, OscillationFrequencyRange = 1 };
        _f.Do(() => _f.Tabs.SetTab(FeatureTab.BRAINWAVE_SYNCH));
        var plot = _f.View<BrainwavePlot>(FeatureTab.BRAINWAVE_SYNCH);
        // The first frames may allocate while the tab is laid out and the curve computed, so they
        // run before the measurement. The trace must exist by then, or the test would measure a
        // plot without a curve.
        _f.Host.RunFrames(30);
        Assert.NotNull(plot.Trace);

        Assert.Equal(0, Allocations.InSteadyState(() => _f.Host.RunFrames(60)));
    }

    [Fact]
    public void The_plot_labels_stand_over_and_under_the_times_they_name()
    {
        // 240 s: the trance begins at 1 + 59 = 60 s and the wake-up at 240 - 1 - 59 = 180 s.
        CurrentSessionModel.MindSyncSettings = new Session.MindSyncSettings
        {
            UseBinauralBeats = true, WakeFrequency = 12, TranceFrequency = 6, BringDownTime = 59, WakeUpTime = 59, CustomLength = 240,
        };
        _f.Do(() => _f.Tabs.SetTab(FeatureTab.BRAINWAVE_SYNCH));
        _f.Host.RunFrames(3);
        var plot = _f.View<BrainwavePlot>(FeatureTab.BRAINWAVE_SYNCH);
        Assert.Equal(240, plot.Trace!.Length);

        // The stage lines as painted: the columns whose top pixel is not the background's.
        var texture = plot.image!.Texture!;
        var pixels = texture.Pixels.ToArray();
        // Reads a pixel of the top row, four bytes each, as one number. It only serves to compare
        // colours for equality.
        int Top(int x) => BitConverter.ToInt32(pixels, x * 4);
        // The commonest colour in the top row is taken as the background, so the test needs no
        // knowledge of the plot's colours. It relies on the stage lines covering fewer columns
        // than the background.
        var background = Enumerable.Range(0, texture.Width).GroupBy(Top).MaxBy(g => g.Count())!.Key;
        var lines = Enumerable.Range(0, texture.Width).Where(x => Top(x) != background).ToArray();
        var area = plot.image.Rect;
        // Turns a texture column into a canvas position. The half moves from the column's left
        // edge to its centre.
        float CanvasX(int column) => area.X + (column + 0.5f) * area.Width / texture.Width;
        var column = area.Width / texture.Width;
        // Finds the painted line nearest to where the time belongs: 60 s of 240 s is a quarter of
        // the texture's width.
        float Line(double time) => CanvasX(lines.MinBy(x => Math.Abs(x + 0.5 - time / 240 * texture.Width)));
        // Line returns the nearest line however far away it is, so this first proves that a line
        // really stands at a quarter of the width, within one column. The label checks below build
        // on that.
        Assert.InRange(Line(60), CanvasX(0) + area.Width / 4 - column, CanvasX(0) + area.Width / 4 + column);

        var times = plot.timeLabels.ToDictionary(l => l.Text);
        // Stage labels not in use are inactive and are left out; their texts could otherwise clash
        // as dictionary keys.
        var stages = plot.stageLabels.Where(l => l.SceneObject.ActiveSelf).ToDictionary(l => l.Text);
        // The time labels at the two ends are aligned with the plot's edges instead of being
        // centred, so that they don't stick out. Stage labels begin 3 units to the right of their
        // line, hence the subtraction.
        var cases = new (string What, float Shown, float Expected)[]
        {
            ("0:00 starts at the left edge", times["0:00"].Rect.X, area.X),
            ("1:00 is centred on the trance line", times["1:00"].Rect.X + times["1:00"].Rect.Width / 2, Line(60)),
            ("2:00 is centred on the middle", times["2:00"].Rect.X + times["2:00"].Rect.Width / 2, area.X + area.Width / 2),
            ("3:00 is centred on the wake-up line", times["3:00"].Rect.X + times["3:00"].Rect.Width / 2, Line(180)),
            ("4:00 ends at the right edge", times["4:00"].Rect.Right, area.Right),
            ("Trance begins at its line", stages["Trance"].Rect.X - 3, Line(60)),
            ("Wake-up begins at its line", stages["Wake-up"].Rect.X - 3, Line(180)),
        };
        foreach (var (what, shown, expected) in cases)
            Assert.True(Math.Abs(shown - expected) <= column, $"{what}: at {shown}, the curve's time at {expected}");
        // Y grows downwards: the times lie below the plot's bottom edge and the stage names above
        // its top edge.
        Assert.True(times["0:00"].Rect.Y >= area.Bottom && stages["Trance"].Rect.Bottom <= area.Y, "the labels cover the plot");
    }

    public static TheoryData<bool> WithOrWithoutSettings => new() { true, false };

    [Theory]
    [MemberData(nameof(WithOrWithoutSettings))]
    public void Loading_a_session_and_showing_every_tab_saves_it_back_unchanged(bool withSettings)
    {
        CurrentSessionModel.TextScript = "0 | 5.125 | Relax";
        CurrentSessionModel.TextSubliminals = new Session.TextSubliminals { Subliminals = "calm\ndeep" };
        CurrentSessionModel.HypnoticEffect = "tunnel";
        if (withSettings)
        {
            // The values have more decimals than a short number text shows. A view that wrote its
            // text back on being shown, say 3.333 for 3.33333, would change them and be caught.
            CurrentSessionModel.MindSyncSettings = new Session.MindSyncSettings { UseIsochronicTones = true, WakeFrequency = 7.8125f, TranceFrequency = 3.33333f, CustomLength = 0 };
            CurrentSessionModel.TextSubliminalSettings = new Session.SubliminalSettings { Interval = 1.23456f, StayMin = 0 }; // breaks a rule
        }
        var original = _f.UserFile("original.zup");
        // Saved through the model and before the spy is registered, so neither this save nor the
        // assignments above count as writes by a view.
        Assert.True(CurrentSessionModel.SaveSessionFileAs(original));

        var spy = new Spy();
        Sombrix.Platform.Events.EventBus.Instance.Register(spy);
        // The load first asks about unsaved changes and then opens its file dialog, so the answers
        // are queued in that order. The spy is already listening, so loading itself must not raise
        // the update event either.
        _f.Reply("Don't Save").ChooseFile(original).Do(() => _f.Main.OnButtonLoadSession());
        Assert.Equal(0, _f.PendingAnswers);
        foreach (var tab in new[] { FeatureTab.SUBLIMINALS, FeatureTab.SPIRAL, FeatureTab.BRAINWAVE_SYNCH, FeatureTab.TEXT, FeatureTab.PICTURES, FeatureTab.GENERAL })
            _f.Do(() => _f.Tabs.SetTab(tab));
        Sombrix.Platform.Events.EventBus.Instance.Unregister(spy);
        Assert.True(spy.Trace == null, "showing the session wrote into it: " + spy.Trace);
        Assert.False(_f.Main.mainViewModel.ChangedSinceFileOperation);
        var copy = _f.UserFile("copy.zup");
        _f.ChooseFile(copy).Do(() => _f.Main.OnButtonSaveAs());

        var a = CoreFileOf(original);
        var b = CoreFileOf(copy);
        Assert.Equal(a.textScript, b.textScript);
        Assert.Equal(a.textSubliminals?.Subliminals, b.textSubliminals?.Subliminals);
        Assert.Equal("tunnel", b.HypnoticEffect);
        Assert.Equal(Fields(a.mindSyncSettings), Fields(b.mindSyncSettings));
        Assert.Equal(a.TextSubliminalsSettings?.Interval, b.TextSubliminalsSettings?.Interval);
        // Settings the session did not have must still be absent: opening a tab may show defaults
        // but must not store them.
        Assert.Equal(withSettings, b.mindSyncSettings != null);
        Assert.Null(b.ImageSubliminalsSettings);
    }

    /// <summary>Keeps where the first update after it was registered came from.</summary>
    private sealed class Spy
    {
        public string? Trace;
        public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e) => Trace ??= Environment.StackTrace;
    }

    /// <summary>
    /// Lists the settings in a fixed order so that two objects can be compared by value. Floats are
    /// compared without a tolerance, and two missing settings count as equal. A new setting has to
    /// be added here to be covered.
    /// </summary>
    private static object[]? Fields(Session.MindSyncSettings? m) => m == null ? null :
        [m.UseBinauralBeats, m.UseSlowStrobe, m.UseIsochronicTones, m.ShouldOscillateInTrance, m.WakeFrequency, m.TranceFrequency,
         m.OscillationFrequencyRange, m.OscillationTime, m.BinauralBaseFrequency, m.BringDownTime, m.WakeUpTime, m.CustomLength];

    private static Session_1_1 CoreFileOf(string archive)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(archive);
        var entry = zip.Entries.Single(e => e.FullName.EndsWith(".zupcore", StringComparison.Ordinal));
        // The stream of a zip entry cannot seek, so the content is copied to memory. Copying
        // leaves the position at the end, which is why it is set back to 0 before reading.
        using var stream = new MemoryStream();
        using (var s = entry.Open())
            s.CopyTo(stream);
        stream.Position = 0;
        return CoreFile.Read(stream);
    }
}
