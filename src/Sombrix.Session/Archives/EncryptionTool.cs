namespace Sombrix.Sessions;

/// <summary>
/// The scrambling of finalized sessions: every byte XOR the key byte at the same position modulo
/// the key length. One operation scrambles and unscrambles.
/// </summary>
/// <remarks>Stateless; callable from any thread.</remarks>
public static class EncryptionTool
{
    /// <summary>Scrambles <paramref name="data"/>; the same as <see cref="XorEncryptDecrypt"/>.</summary>
    public static byte[] Encrypt(byte[] data, byte[] key) => XorEncryptDecrypt(data, key);

    /// <summary>Unscrambles <paramref name="data"/>; the same as <see cref="XorEncryptDecrypt"/>.</summary>
    public static byte[] Decrypt(byte[] data, byte[] key) => XorEncryptDecrypt(data, key);

    /// <summary>A new array in which byte i is <c>data[i] ^ key[i % key.Length]</c>.</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static byte[] XorEncryptDecrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        var result = new byte[data.Length];
        Xor(data, result, key, 0);
        return result;
    }

    /// <summary>
    /// XORs <paramref name="source"/> into <paramref name="destination"/> as the bytes that start at
    /// <paramref name="offset"/> of the whole data, so a long file can be done piece by piece.
    /// </summary>
    internal static void Xor(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<byte> key, long offset)
    {
        if (key.IsEmpty)
            throw new ArgumentException("The key must not be empty.", nameof(key));
        var k = (int)(offset % key.Length);
        for (var i = 0; i < source.Length; i++)
        {
            destination[i] = (byte)(source[i] ^ key[k]);
            if (++k == key.Length)
                k = 0;
        }
    }

    /// <summary>Unscrambles (or scrambles) the whole of <paramref name="source"/> into <paramref name="destination"/>.</summary>
    internal static void Xor(Stream source, Stream destination, ReadOnlySpan<byte> key, Action<long>? progress = null)
    {
        if (key.IsEmpty)
            throw new ArgumentException("The key must not be empty.", nameof(key));
        var buffer = new byte[1 << 20];
        long offset = 0;
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            var chunk = buffer.AsSpan(0, read);
            Xor(chunk, chunk, key, offset);
            destination.Write(chunk);
            offset += read;
            progress?.Invoke(offset);
        }
    }
}
