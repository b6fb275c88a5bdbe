/*
 * Compares the thumbnail decoder with the general image decoder followed by the scaler, on PNG
 * files built in memory. Png makes the samples, filters and compresses them, and writes the pieces
 * through Chunk, which adds the checksum from Crc. Kinds supplies the sizes, colour types and bit
 * depths for the comparison. A further test passes truncated and foreign bytes, for which the
 * decoder has to return null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Sombrix.Platform.Imaging;
using Sombrix.Player.Library;

namespace Sombrix.Player.Tests.Library;

public sealed class ThumbnailDecoderTests
{
    /// <summary>A PNG written by hand: every row filter in turn, the data split over two IDAT chunks.</summary>
    private static byte[] Png(int width, int height, int colour, int depth, Func<int, int, int, int> sample, bool paletteAlpha = false)
    {
        // Samples per pixel by PNG colour type: grey 1, RGB 3, palette index 1, grey with alpha 2,
        // and RGBA 4 for the rest.
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Works for depths of 8 and 16 only; a smaller depth would give zero bytes per sample and
        // an empty row.
        var bytes = depth / 8;
        var stride = width * channels * bytes;
        var raw = new byte[height * stride];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                for (var c = 0; c < channels; c++)
                {
                    var v = sample(x, y, c);
                    var at = y * stride + (x * channels + c) * bytes;
                    raw[at] = (byte)v;
                    // Samples are big-endian, so v is the high byte. The low byte differs from it,
                    // which exposes a decoder that reads the wrong half: v = 100 gives 700, stored
                    // as 188.
                    if (bytes == 2)
                        raw[at + 1] = (byte)(v * 7);
                }
        using var zipped = new MemoryStream();
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true))
        {
            // The row above the first one counts as all zeros, which a new array already is.
            var previous = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                var filter = (byte)(y % 5);
                var row = raw.AsSpan(y * stride, stride);
                var filtered = new byte[stride];
                var bpp = Math.Max(1, channels * bytes);
                for (var i = 0; i < stride; i++)
                {
                    // These are the neighbours to the left, above and above left, one whole pixel
                    // apart; left of the first pixel they count as zero.
                    int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // The last case is the Paeth choice, with ties going to left, then above. With
                    // a = 10, b = 20 and c = 15, p is 15, the distances are 5, 5 and 0, and c is
                    // taken.
                    var predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                    // The difference wraps modulo 256, as the decoder's addition does: 3 minus 10
                    // is stored as 249.
                    filtered[i] = (byte)(row[i] - predictor);
                }
                z.WriteByte(filter);
                z.Write(filtered);
                // The next row is predicted from the unfiltered bytes, since those are what a
                // decoder has restored by then.
                row.CopyTo(previous);
            }
        }
        // Read only after the ZLibStream is disposed, which writes the last block and the
        // checksum; leaveOpen keeps the memory stream usable until here.
        var data = zipped.ToArray();
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = (byte)depth;
        header[9] = (byte)colour;
        Chunk(png, "IHDR", header);
        if (colour == 3)
        {
            var palette = new byte[256 * 3];
            for (var i = 0; i < 256; i++)
            {
                palette[i * 3] = (byte)i;
                palette[i * 3 + 1] = (byte)(255 - i);
                // The cast wraps, so index 100 becomes the colour 100, 155, 44.
                palette[i * 3 + 2] = (byte)(i * 3);
            }
            Chunk(png, "PLTE", palette);
            if (paletteAlpha)
                Chunk(png, "tRNS", Enumerable.Range(0, 256).Select(i => (byte)Math.Max(1, i)).ToArray());
        }
        // The cut falls at half the compressed length, regardless of row ends, so a decoder has to
        // join the chunks before inflating.
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        // The length counts the body alone, while the checksum covers the type and the body; that
        // is why the two are joined first.
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        png.Write(word);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        png.Write(word);
    }

    private static uint Crc(byte[] bytes)
    {
        // The bitwise CRC-32 used by PNG, lowest bit first: it starts with all bits set and is
        // inverted at the end.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    public static TheoryData<string, int, int, int, int> Kinds => new()
    {
        // name, width, height, colour type, bit depth
        { "RGBA 256 to 128", 256, 256, 6, 8 },
        { "RGB, not shrunk", 100, 60, 2, 8 },
        { "grey, uneven shrink", 300, 77, 0, 8 },
        { "grey and alpha, 16 bit", 200, 130, 4, 16 },
        { "RGBA 16 bit, tall", 90, 333, 6, 16 },
        { "palette with alpha", 257, 129, 3, 8 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_fast_path_gives_the_pixels_of_the_general_decoder_and_scaler(string kind, int width, int height, int colour, int depth)
    {
        // Alpha samples run from 1 to 255, so no pixel is fully transparent; the others use 0 to
        // 255. At x = 10, y = 2 channel 1 of an RGB image is 50 + 22 + 40 = 112. In a palette
        // image the value is the index.
        var png = Png(width, height, colour, depth, (x, y, c) => c == 3 || (colour == 4 && c == 1) ? 1 + (x * 7 + y * 3) % 255 : (x * 5 + y * 11 + c * 40) % 256,
            paletteAlpha: colour == 3);
        Assert.True(ImageCodec.TryDecode(png, out var w, out var h, out var rgba), kind);
        // The slow route gives the reference, so both calls need the same limit of 128. The pixels
        // are then compared exactly, with no tolerance for rounding.
        var expected = ImageScaling.Fit(new Thumbnail(w, h, rgba), 128);

        var fast = ThumbnailDecoder.Decode(png, 128)!;

        Assert.Equal((expected.Width, expected.Height), (fast.Width, fast.Height));
        Assert.Equal(expected.Rgba, fast.Rgba);
    }

    [Fact]
    public void Damaged_or_foreign_data_falls_back_or_gives_none()
    {
        var png = Png(64, 64, 6, 8, (x, y, c) => 200);
        // The closing IEND chunk takes 12 bytes, so losing 40 also damages the IDAT chunk before
        // it.
        var cut = png[..(png.Length - 40)];
        // Only the start and end markers of a JPEG with no image between them, so the general
        // decoder has nothing to decode either.
        var jpegLike = new byte[] { 0xFF, 0xD8, 0xFF, 0xD9, 0, 0, 0, 0, 0, 0 };
        Assert.Null(ThumbnailDecoder.Decode(cut, 128));
        Assert.Null(ThumbnailDecoder.Decode(jpegLike, 128));
        Assert.Null(ThumbnailDecoder.Decode([1, 2, 3], 128));
    }
}
