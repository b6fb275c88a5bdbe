/*
 * Picks what the benchmark executable does from its first argument. A word that matches a
 * measurement's Mode hands the process over to that measurement's Run, and what Run returns
 * becomes the exit code. The checks go from top to bottom and the first match returns, so at most
 * one measurement runs per process. Everything else, an empty command line included, falls through
 * to BenchmarkDotNet's switcher with the arguments untouched.
 */
using BenchmarkDotNet.Running;

namespace Sombrix.Benchmarks;

internal static class Program
{
    // `dotnet run -c Release --project bench/Sombrix.Benchmarks -- --filter '*'` runs the BenchmarkDotNet
    // suites; whole-program measurements add their own modes here.
    private static int Main(string[] args)
    {
        // The length is tested first, so an empty command line skips the check instead of failing
        // on args[0].
        if (args.Length > 0 && args[0] == DizuravIrazi.SessionFilesMeasurement.Mode)
            return DizuravIrazi.SessionFilesMeasurement.Run(args);
        if (args.Length > 0 && args[0] == DizuravIrazi.SoundExportMeasurement.Mode)
            return DizuravIrazi.SoundExportMeasurement.Run();
        if (args.Length > 0 && args[0] == DizuravIrazi.SaveProgressMeasurement.Mode)
            return DizuravIrazi.SaveProgressMeasurement.Run();
        if (args.Length > 0 && args[0] == DizuravIrazi.PreviewFrameTimeMeasurement.Mode)
            return DizuravIrazi.PreviewFrameTimeMeasurement.Run();
        if (args.Length > 0 && args[0] == DizuravIrazi.EditorIdleMeasurement.Mode)
            return DizuravIrazi.EditorIdleMeasurement.Run();
        if (args.Length > 0 && args[0] == DizuravIrazi.PictureAddMeasurement.Mode)
            return DizuravIrazi.PictureAddMeasurement.Run();
        if (args.Length > 0 && args[0] == Playback.ToneAccuracyMeasurement.Mode)
            return Playback.ToneAccuracyMeasurement.Run();
        if (args.Length > 0 && args[0] == Transfer.TransferThroughputMeasurement.Mode)
            return Transfer.TransferThroughputMeasurement.Run(args);
        if (args.Length > 0 && args[0] == Transfer.TransferScreensMeasurement.Mode)
            return Transfer.TransferScreensMeasurement.Run(args);
        if (args.Length > 0 && args[0] == Playback.SessionFrameTimeMeasurement.Mode)
            return Playback.SessionFrameTimeMeasurement.Run();
        // A prefix match, because "render-idle" and "render-idle-raylib" must reach the same Run
        // as "render"; it tells them apart itself. A new mode that begins with "render" has to be
        // tested above this line.
        if (args.Length > 0 && args[0].StartsWith(Rendering.RenderMeasurement.Mode, StringComparison.Ordinal))
            return Rendering.RenderMeasurement.Run(args);
        if (args.Length > 0 && args[0] == Library.LibraryScanMeasurement.Mode)
            return Library.LibraryScanMeasurement.Run(args);
        if (args.Length > 0 && args[0] == Audio.ColdDecodeMeasurement.Mode)
            return Audio.ColdDecodeMeasurement.Run(args);
        if (args.Length > 0 && args[0] == Player.HubFrameMeasurement.Mode)
            return Player.HubFrameMeasurement.Run(args);
        if (args.Length > 0 && args[0] == Import.ImportFrameTimeMeasurement.Mode)
            return Import.ImportFrameTimeMeasurement.Run();
        // The exit code is 0 whenever the switcher returns, whatever its summaries hold.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
