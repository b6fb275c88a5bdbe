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
        if (encoded.Length < 8 || !(IsPng(encoded) || IsJpeg(encoded)))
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
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException or NullReferenceException)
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

    private static bool IsPng(ReadOnlySpan<byte> b) =>
        b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b[0] == 0xFF && b[1] == 0xD8;
}
