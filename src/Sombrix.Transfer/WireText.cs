using System.Text;

namespace Sombrix.Transfer;

/// <summary>
/// Texts on the transfer wire (discovery datagrams, control messages, the file list, requests):
/// UTF-32 little-endian without a byte-order mark, four bytes per character.
/// </summary>
/// <remarks>Stateless; any thread.</remarks>
public static class WireText
{
    // Never throws on bad bytes: a broken payload decodes to replacement characters and simply
    // matches none of the protocol's texts.
    private static readonly UTF32Encoding s_encoding = new(bigEndian: false, byteOrderMark: false, throwOnInvalidCharacters: false);

    public static byte[] Encode(string text) => s_encoding.GetBytes(text);

    public static string Decode(ReadOnlySpan<byte> payload) => s_encoding.GetString(payload);
}
