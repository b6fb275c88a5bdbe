using System.Diagnostics;
using System.Globalization;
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
/// Fifty 12-megapixel pictures added to a session in the editor on the headless host: the time
/// the add takes (decoded a few at a time off the frame thread), the memory the session's
/// pictures keep afterwards against what the pictures would hold decoded, a rebuild of the
/// picture list after a removal (nothing decoded again), and the frame that switches to the
/// PICTURES tab.
/// </summary>
/// <remarks>`taskset -c 12-14 dotnet run -c Release --project bench/Sombrix.Benchmarks -- picture-add`</remarks>
internal static class PictureAddMeasurement
{
    public const string Mode = "picture-add";

    private const int Count = 50, Width = 4000, Height = 3000;

    public static int Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "sombrix-bench-pictures-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true, ProductName = "DizuravIrazi" });
            Sombrix.DizuravIrazi.Program.Configure(host.Engine, new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, root)));
            var window = EditorScene.Create(host.Engine);
            host.Step();
            CurrentSessionModel.Reinitialize();
            var user = Directory.CreateDirectory(Path.Combine(root, "user")).FullName;
            var files = MakePictures(user);
            var view = window.Tabs.ContentOf(FeatureTab.PICTURES)!.GetComponentInChildren<PictureSubliminalsViewFlat>(includeInactive: true)!;
            host.Step();

            var before = Retained();
            var clock = Stopwatch.StartNew();
            var status = view.TakePictureFiles(files);
            var addSeconds = clock.Elapsed.TotalSeconds;
            host.Step();
            var after = Retained();

            clock.Restart();
            view.viewModel!.RemoveSubliminalPicture("picture00.png");
            var rebuildMs = clock.Elapsed.TotalMilliseconds;

            window.Tabs.SetTab(FeatureTab.GENERAL);
            host.Step();
            clock.Restart();
            window.Tabs.SetTab(FeatureTab.PICTURES);
            host.Step();
            var switchMs = clock.Elapsed.TotalMilliseconds;

            var c = CultureInfo.InvariantCulture;
            var decodedMb = (double)Count * Width * Height * 4 / 1e6;
            var fileMb = files.Sum(f => new FileInfo(f).Length) / 1e6;
            Console.WriteLine(status);
            Console.WriteLine(string.Create(c, $"{Count} pictures of {Width}x{Height} ({fileMb:F0} MB of PNG files), {CurrentSessionModel.DecodeWorkers} decoding at once"));
            Console.WriteLine(string.Create(c, $"add: {addSeconds:F2} s ({addSeconds * 1000 / Count:F0} ms a picture)"));
            Console.WriteLine(string.Create(c, $"kept after the add: {(after - before) / 1e6:F1} MB managed (the pictures decoded would be {decodedMb:F0} MB)"));
            Console.WriteLine(string.Create(c, $"list rebuilt after a removal: {rebuildMs:F1} ms; switch to PICTURES with its frame: {switchMs:F2} ms"));
            return 0;
        }
        finally
        {
            CurrentSessionModel.ResetForTests();
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    private static long Retained()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // One picture with detail (so its file is not trivially small), copied under fifty names.
    private static List<string> MakePictures(string folder)
    {
        var pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = 4 * (y * Width + x);
                pixels[i] = (byte)(x * 255 / Width);
                pixels[i + 1] = (byte)((x ^ y) & 0xFF);
                pixels[i + 2] = (byte)(y * 255 / Height);
                pixels[i + 3] = 255;
            }
        }
        var first = Path.Combine(folder, "picture00.png");
        File.WriteAllBytes(first, ImageCodec.EncodePng(Width, Height, pixels));
        var files = new List<string> { first };
        for (var n = 1; n < Count; n++)
        {
            var path = Path.Combine(folder, $"picture{n:00}.png");
            File.Copy(first, path);
            files.Add(path);
        }
        return files;
    }
}
