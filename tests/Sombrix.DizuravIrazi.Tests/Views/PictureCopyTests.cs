/*
 * Checks that a cancel from within the progress callback of PictureCopy.Run ends it with an
 * exception and leaves no picture among the session's working files.
 */
using Sombrix.DizuravIrazi.Views.Pictures;
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class PictureCopyTests : IDisposable
{
    private readonly ViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_cancel_while_the_pictures_decode_copies_nothing()
    {
        var files = Enumerable.Range(0, 6).Select(i => TestFiles.Png(_f.Model.UserFile("p" + i + ".png"), 300, 200)).ToList();
        using var cancel = new CancellationTokenSource();

        // ThrowsAny also accepts subclasses such as TaskCanceledException, which Throws would
        // reject.
        Assert.ThrowsAny<OperationCanceledException>(() => PictureCopy.Run(files, _ => cancel.Cancel(), cancel.Token));

        Assert.DoesNotContain(_f.Model.WorkingFiles(), f => f.StartsWith("sublimpics/", StringComparison.Ordinal));
    }
}
