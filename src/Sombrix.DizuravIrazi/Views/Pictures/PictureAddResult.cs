namespace Sombrix.DizuravIrazi.Views.Pictures;

/// <summary>What adding pictures did, by file name.</summary>
/// <param name="Added">Pictures new to the session.</param>
/// <param name="Replaced">Pictures that took the place of one of the same name.</param>
/// <param name="Skipped">Files left out: not a PNG or JPEG picture, or not readable.</param>
public sealed record PictureAddResult(IReadOnlyList<string> Added, IReadOnlyList<string> Replaced, IReadOnlyList<string> Skipped)
{
    /// <summary>True when the author cancelled the add and the session was left as it was.</summary>
    public bool Canceled { get; init; }

    /// <summary>A status line naming what was replaced or skipped; empty when every file was simply added.</summary>
    public string StatusText()
    {
        var parts = new List<string>();
        if (Replaced.Count > 0)
            parts.Add("Replaced: " + string.Join(", ", Replaced));
        if (Skipped.Count > 0)
            parts.Add("Skipped (not a PNG or JPEG picture): " + string.Join(", ", Skipped));
        return string.Join(". ", parts);
    }
}
