using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Sombrix.Platform.Imaging;

/// <summary>PNG and JPEG decoding and PNG encoding, in managed code, so it works without a window.</summary>
/// <remarks>Thread-safe.</remarks>
public static class ImageCodec
{
    /// <summary>Decodes PNG or JPEG (baseline or progressive) into RGBA rows, top row first.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (encoded.Length < 8)
            return false;
        if (IsPng(encoded) ? !PngHeaderIsSound(encoded) : !IsJpeg(encoded) || !JpegSegmentsAreSound(encoded))
            return false;
        try
        {
            var image = ImageResult.FromMemory(encoded.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width < 1 || image.Height < 1 || image.Data.Length != image.Width * image.Height * 4)
                return false;
            width = image.Width;
            height = image.Height;
            rgba = image.Data;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException or NullReferenceException or IOException)
        {
            // The decoder reports damaged data through whatever exception it hits first.
            return false;
        }
    }

    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Pictures larger than this are refused before the decoder allocates for them.</summary>
    public const int MaxPixels = 64 * 1024 * 1024;

    private static bool SizeIsSound(long width, long height) =>
        width is > 0 and <= 65535 && height is > 0 and <= 65535 && width * height <= MaxPixels;

    private static bool PngHeaderIsSound(ReadOnlySpan<byte> b)
    {
        // Signature, then the IHDR chunk: length, type, width, height (big-endian).
        if (b.Length < 24 || b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R')
            return false;
        return SizeIsSound(BinaryPrimitives.ReadUInt32BigEndian(b[16..]), BinaryPrimitives.ReadUInt32BigEndian(b[20..]));
    }

    /// <summary>
    /// Walks the marker segments of a JPEG up to its first scan. The decoder loops for ever on a
    /// segment whose length runs past the end of the data, so such files are refused here.
    /// </summary>
    private static bool JpegSegmentsAreSound(ReadOnlySpan<byte> b)
    {
        var pos = 2;
        var sawFrame = false;
        while (true)
        {
            if (pos >= b.Length || b[pos] != 0xFF)
                return false;
            while (pos < b.Length && b[pos] == 0xFF)
                pos++;
            if (pos >= b.Length)
                return false;
            var marker = b[pos++];
            if (marker is 0x01 or >= 0xD0 and <= 0xD7)
                continue;
            if (marker is 0xD8 or 0xD9 || pos + 2 > b.Length)
                return false;
            var length = BinaryPrimitives.ReadUInt16BigEndian(b[pos..]);
            if (length < 2 || pos + length > b.Length)
                return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                // Frame header: precision, height, width.
                if (length < 8 || !SizeIsSound(BinaryPrimitives.ReadUInt16BigEndian(b[(pos + 5)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(pos + 3)..])))
                    return false;
                sawFrame = true;
            }
            if (marker == 0xDA)
                return sawFrame;
            pos += length;
        }
    }

    private static bool IsPng(ReadOnlySpan<byte> b) =>
        b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b[0] == 0xFF && b[1] == 0xD8;
}
