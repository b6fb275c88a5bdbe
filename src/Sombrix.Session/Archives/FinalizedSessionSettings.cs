using System.Text;

namespace Sombrix.Sessions;

/// <summary>
/// The player's setting for finalized sessions: the fixed suffix of the unscrambling key, shared
/// with whoever writes finalized sessions. The key is the descriptor's name followed by the
/// suffix, both as UTF-32 little-endian without byte-order mark.
/// </summary>
/// <remarks>Immutable; safe to share between threads.</remarks>
public sealed class FinalizedSessionSettings
{
    /// <summary>The length of the suffix in Unicode code points.</summary>
    public const int KeySuffixLength = 8;

    private static readonly UTF32Encoding Utf32 = new(bigEndian: false, byteOrderMark: false);

    /// <summary>The settings the player ships with.</summary>
    public static FinalizedSessionSettings Default { get; } = new("ZupFinal");

    /// <summary>Settings with the given key suffix.</summary>
    /// <exception cref="ArgumentException">The suffix is not exactly 8 code points long.</exception>
    public FinalizedSessionSettings(string keySuffix)
    {
        ArgumentNullException.ThrowIfNull(keySuffix);
        if (keySuffix.EnumerateRunes().Count() != KeySuffixLength)
            throw new ArgumentException($"The key suffix must be {KeySuffixLength} characters long.", nameof(keySuffix));
        KeySuffix = keySuffix;
    }

    /// <summary>The fixed 8-character suffix of every finalized session's key.</summary>
    public string KeySuffix { get; }

    /// <summary>The key for a finalized session of that name (none counts as empty): 4 × (code points + 8) bytes.</summary>
    public byte[] KeyFor(string? name) => Utf32.GetBytes((name ?? "") + KeySuffix);
}
