using Sombrix.Platform.Logging;

namespace Sombrix.DizuravIrazi.Views.Pictures;

/// <summary>
/// The part of adding pictures that runs off the frame thread: every file is decoded (a few at a
/// time) into its thumbnail, then the ones that are pictures are copied into the session's
/// picture folder. A cancel during the decoding leaves the folder untouched; the copying, once
/// begun, is finished so the folder never holds half of an add.
/// </summary>
internal sealed class PictureCopy
{
    // The decoding's share of the progress; copying takes the rest.
    private const double DecodeShare = 0.85;

    private PictureCopy(List<SessionPicture> copied, List<string> skipped)
    {
        Copied = copied;
        Skipped = skipped;
    }

    /// <summary>The pictures now in the session's folder, decoded.</summary>
    public IReadOnlyList<SessionPicture> Copied { get; }

    /// <summary>Names of the files that did not decode or could not be copied.</summary>
    public IReadOnlyList<string> Skipped { get; }

    /// <exception cref="OperationCanceledException">Cancelled before the copying began.</exception>
    public static PictureCopy Run(IReadOnlyList<string> paths, Action<double>? progress, CancellationToken cancel)
    {
        var sizes = new long[paths.Count];
        long total = 0;
        for (var i = 0; i < paths.Count; i++)
        {
            try
            {
                sizes[i] = Math.Max(1, new FileInfo(paths[i]).Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                sizes[i] = 1;
            }
            total += sizes[i];
        }
        var decoded = new SessionPicture?[paths.Count];
        long done = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = CurrentSessionModel.DecodeWorkers, CancellationToken = cancel };
        Parallel.For(0, paths.Count, options, i =>
        {
            decoded[i] = SessionPicture.FromFile(paths[i]);
            progress?.Invoke(DecodeShare * Interlocked.Add(ref done, sizes[i]) / total);
        });
        cancel.ThrowIfCancellationRequested();

        var copied = new List<SessionPicture>();
        var skipped = new List<string>();
        long copiedBytes = 0;
        for (var i = 0; i < paths.Count; i++)
        {
            var name = Path.GetFileName(paths[i]);
            if (decoded[i] is not { } picture)
            {
                skipped.Add(name);
                continue;
            }
            try
            {
                SessionFileHandler.AddSublimPictures([paths[i]]);
                copied.Add(picture.CopiedTo(Path.Combine(SessionFileHandler.PicturesFolder, name)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("could not add picture " + paths[i] + ": " + e.Message);
                skipped.Add(name);
            }
            copiedBytes += sizes[i];
            progress?.Invoke(DecodeShare + (1 - DecodeShare) * copiedBytes / total);
        }
        return new PictureCopy(copied, skipped);
    }
}
