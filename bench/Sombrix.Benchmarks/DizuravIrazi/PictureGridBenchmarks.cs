using BenchmarkDotNet.Attributes;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.DizuravIrazi.Views.Pictures;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Testing;
using Sombrix.Sessions;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.Benchmarks.DizuravIrazi;

/// <summary>
/// The PICTURES tab with 50 pictures on the headless host: the thumbnail of one 12-megapixel
/// picture (made once per picture when it is added), the grid rebuilt from 50 thumbnails with the
/// frame that lays it out and paints it, and a switch to the tab and back (one frame each) in the
/// whole editor window, against a frame of the editor doing nothing.
/// </summary>
/// <remarks>`dotnet run -c Release --project bench/Sombrix.Benchmarks -- --filter '*PictureGrid*'`</remarks>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class PictureGridBenchmarks
{
    private HeadlessHost _host = null!;
    private EditorWindow _window = null!;
    private PictureSubliminalsViewFlat _view = null!;
    private Texture2D _twelveMegapixels = null!;
    private Sprite[] _thumbnails = [];
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "sombrix-bench-grid-" + Environment.ProcessId);
        _host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true, ProductName = "DizuravIrazi" });
        Sombrix.DizuravIrazi.Program.Configure(_host.Engine, new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, _root)));
        _window = EditorScene.Create(_host.Engine);
        _host.Step();
        CurrentSessionModel.Reinitialize();
        var user = Directory.CreateDirectory(Path.Combine(_root, "user")).FullName;
        var files = Enumerable.Range(0, 50).Select(i => Sombrix.Testing.TestFiles.Png(Path.Combine(user, $"picture{i:00}.png"), 192, 144, (byte)(i * 5))).ToList();
        _view = _window.Tabs.ContentOf(FeatureTab.PICTURES)!.GetComponentInChildren<PictureSubliminalsViewFlat>(includeInactive: true)!;
        _window.Tabs.SetTab(FeatureTab.PICTURES);
        _host.Step();
        _view.TakePictureFiles(files);
        _host.Step();
        _thumbnails = _view.viewModel!.spriteList.Select(PictureThumbnails.For).ToArray();
        _twelveMegapixels = new Texture2D(4000, 3000);
        _twelveMegapixels.Fill(120, 80, 200, 255);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        CurrentSessionModel.ResetForTests();
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "idle editor frame")]
    public void IdleFrame() => _host.Step();

    [Benchmark(Description = "grid of 50 rebuilt + frame")]
    public void Rebuild()
    {
        _view.UpdateValue(PictureSubliminalsViewModel.KEY_PICTURE_SUBLIMINALS, _thumbnails);
        _host.Step();
    }

    [Benchmark(Description = "switch to GENERAL and back, 2 frames")]
    public void TabSwitch()
    {
        _window.Tabs.SetTab(FeatureTab.GENERAL);
        _host.Step();
        _window.Tabs.SetTab(FeatureTab.PICTURES);
        _host.Step();
    }

    [Benchmark(Description = "thumbnail of 12 MP")]
    public Texture2D Thumbnail() => PictureThumbnails.Shrink(_twelveMegapixels);
}
