using System.Buffers.Binary;
using Sombrix.Platform.Imaging;
using StbImageWriteSharp;

namespace Sombrix.Platform.Tests.Imaging;

public class ImageCodecTests
{
    // 3 × 2 pixels, top row red-green-blue, bottom row white-black-half-transparent grey.
    private static readonly byte[] s_pixels =
    [
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        255, 255, 255, 255, 0, 0, 0, 255, 128, 128, 128, 128,
    ];

    [Fact]
    public void A_png_round_trip_keeps_size_pixels_and_row_order()
    {
        var png = ImageCodec.EncodePng(3, 2, s_pixels);
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(png));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(s_pixels, texture.Pixels.ToArray());
    }

    [Fact]
    public void A_jpeg_decodes_into_the_size_it_declares()
    {
        var rgb = new byte[64 * 32 * 3];
        for (var i = 0; i < rgb.Length; i += 3)
            rgb[i] = 200;
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 64, 32, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);

        var texture = new Texture2D(2, 2);
        var version = texture.Version;
        Assert.True(texture.LoadImage(jpeg.ToArray()));
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        Assert.NotEqual(version, texture.Version);
        var p = texture.Pixels;
        Assert.InRange(p[0], 190, 210);
        Assert.InRange(p[1], 0, 10);
        Assert.Equal(255, p[3]);
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        var png = ImageCodec.EncodePng(3, 2, s_pixels);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "not a picture at all"u8.ToArray() },
            { "png signature only", png[..8] },
            { "png cut in half", png[..(png.Length / 2)] },
            { "jpeg start marker only", [0xFF, 0xD8, 0, 0, 0, 0, 0, 0, 0] },
        };
        var corrupt = (byte[])png.Clone();
        // The IHDR chunk's width field, made absurd.
        corrupt[16] = 0x7F;
        corrupt[17] = 0xFF;
        data.Add("png with a damaged header", corrupt);

        var huge = (byte[])png.Clone();
        // Width and height 40000 × 40000: refused before anything is allocated for them.
        huge[18] = huge[22] = 0x9C;
        huge[19] = huge[23] = 0x40;
        huge[16] = huge[17] = huge[20] = huge[21] = 0;
        data.Add("png declaring 1.6 gigapixels", huge);

        // The first IDAT chunk's length (bytes 33..36) made 715 bytes shorter than its data, in a
        // picture of noise: the decoder then seeks before the start of its stream.
        var noise = new byte[40 * 30 * 4];
        new Random(2).NextBytes(noise);
        var shortChunk = ImageCodec.EncodePng(40, 30, noise);
        var idat = BinaryPrimitives.ReadInt32BigEndian(shortChunk.AsSpan(33));
        BinaryPrimitives.WriteInt32BigEndian(shortChunk.AsSpan(33), idat - 715);
        data.Add("png with a data chunk shorter than its data", shortChunk);

        // A segment whose length (0x0102) runs past the end: the decoder used to loop for ever.
        data.Add("jpeg segment longer than the file", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8, 9]);
        // A frame header declaring a zero width.
        data.Add("jpeg frame of width 0", [0xFF, 0xD8, 0xFF, 0xC0, 0, 11, 8, 0, 16, 0, 0, 1, 1, 0x11, 0, 0xFF, 0xD9]);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_bytes_fail_cleanly_and_leave_the_texture_as_it_was(string what, byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        texture.Fill(1, 2, 3, 4);
        var version = texture.Version;
        Assert.False(texture.LoadImage(bytes), what);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(version, texture.Version);
        Assert.Equal(1, texture.Pixels[0]);
    }
}
