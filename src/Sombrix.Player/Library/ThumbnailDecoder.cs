/*
 * Shrinks an encoded picture to a bounded RGBA thumbnail. Decode tries TryPng first and turns to
 * the general decoder when that returns false or throws one of the caught exceptions. TryPng walks
 * the chunks, then reads, unfilters and accumulates one source row at a time, in that order,
 * because each restored row is the reference for the next. Accumulate adds pixels into per-column
 * sums, and Flush turns these into one output row whenever the target row changes. ChunkStream
 * feeds the inflater straight from the encoded bytes. Only the per-thread row buffer outlives a
 * call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Sombrix.Platform.Imaging;

namespace Sombrix.Player.Library;

/// <summary>
/// Decodes a session icon straight into its list thumbnail. Non-interlaced 8-bit PNG (and 16-bit
/// grey, RGB and their alpha forms), the kind the authoring tool writes, is inflated by the
/// system's zlib row by row and shrunk while it is read, so no full-size picture is ever made;
/// everything else (JPEG, interlaced or low-bit-depth PNG, a colour key) goes through
/// <see cref="ImageCodec"/> and <see cref="ImageScaling"/>. Both give the same pixels.
/// </summary>
/// <remarks>Thread-safe; keeps one row buffer per thread.</remarks>
public static class ThumbnailDecoder
{
    /// <summary>
    /// Holds two rows back to back, grows when a wider picture needs it, and keeps the bytes of the
    /// last decode.
    /// </summary>
    [ThreadStatic]
    private static byte[]? t_rows;

    /// <summary>The picture's thumbnail with its longer side at most <paramref name="maxSide"/>, or none when it cannot be read.</summary>
    public static Thumbnail? Decode(byte[] encoded, int maxSide)
    {
        // Both checks stand outside the try, so a bad argument reaches the caller instead of being
        // caught as damaged data by the ArgumentException filter.
        ArgumentNullException.ThrowIfNull(encoded);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        try
        {
            if (TryPng(encoded, maxSide, out var fast))
                return fast;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException or IndexOutOfRangeException or ArgumentException)
        {
            // Damaged data: the general decoder has the last word.
        }
        if (!ImageCodec.TryDecode(encoded, out var width, out var height, out var rgba))
            return null;
        return ImageScaling.Fit(new Thumbnail(width, height, rgba), maxSide);
    }

    private static bool TryPng(byte[] data, int maxSide, out Thumbnail? result)
    {
        result = null;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // 33 bytes are the signature (8) plus a whole IHDR chunk: length 4, type 4, body 13,
        // checksum 4. This keeps the fixed offsets read below, up to 28, inside the array.
        if (data.Length < 33 || !data.AsSpan(0, 8).SequenceEqual(signature))
            return false;
        // IHDR comes first.
        if (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)) != 13 || !IsType(data, 12, "IHDR"))
            return false;
        var width = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        var height = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        int depth = data[24], colour = data[25], interlace = data[28];
        // Checked while still unsigned, with the product taken as long, so the later casts to int
        // and the size arithmetic start from bounded values.
        if (width is 0 or > 65535 || height is 0 or > 65535 || width * (long)height > ImageCodec.MaxPixels || interlace != 0 || data[26] != 0 || data[27] != 0)
            return false;
        // Samples per pixel for each PNG colour type; a palette index counts as one, and 0 marks
        // an unknown type, refused next.
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || !(depth == 8 || (depth == 16 && colour != 3)))
            return false;

        // Chunks: the palette, its alpha, and where the picture data lies.
        byte[]? palette = null;
        var idat = new List<(int Offset, int Length)>();
        var position = 33;
        // 12 bytes are the smallest chunk: length, type and checksum around an empty body.
        while (position + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(position));
            // The sum is made as long so that a huge length cannot wrap. Passing it means the body
            // slice and the next position stay within the data.
            if (length > int.MaxValue || position + 12 + (long)length > data.Length)
                return false;
            var body = position + 8;
            if (IsType(data, position + 4, "IDAT"))
                idat.Add((body, (int)length));
            else if (IsType(data, position + 4, "PLTE"))
                palette = BuildPalette(data.AsSpan(body, (int)length), palette);
            else if (IsType(data, position + 4, "tRNS"))
            {
                // A colour key of grey or RGB pictures is left to the general decoder.
                if (colour != 3)
                    return false;
                palette = ApplyPaletteAlpha(data.AsSpan(body, (int)length), palette);
            }
            else if (IsType(data, position + 4, "IEND"))
                break;
            position = body + (int)length + 4;
        }
        if (idat.Count == 0 || (colour == 3 && palette == null))
            return false;

        int w = (int)width, h = (int)height;
        // A picture that already fits keeps its size; nothing is enlarged. The lower clamp keeps a
        // thin picture visible: 1000 by 4 with maxSide 64 gives 64 by 0.256, which rounds to 0 and
        // becomes 1.
        var longer = Math.Max(w, h);
        int tw = w, th = h;
        if (longer > maxSide)
        {
            var scale = (double)maxSide / longer;
            tw = Math.Clamp((int)Math.Round(w * scale), 1, maxSide);
            th = Math.Clamp((int)Math.Round(h * scale), 1, maxSide);
        }
        var pixelBytes = channels * depth / 8;
        var stride = w * pixelBytes;
        var rows = t_rows;
        // Each row needs one byte more than its pixels, for the filter number that PNG puts in
        // front.
        if (rows == null || rows.Length < 2 * (stride + 1))
            t_rows = rows = new byte[Math.Max(2 * (stride + 1), 4096)];
        var current = rows.AsSpan(0, stride + 1);
        var previous = rows.AsSpan(stride + 1, stride + 1);
        // The first row's filters count the row above as zeros, and a reused buffer still holds an
        // earlier picture.
        previous.Clear();

        var sums = new long[tw * 4];
        var counts = new int[tw];
        var output = new byte[tw * th * 4];
        // Target column of each source column: with w 10 and tw 4 it reads 0,0,0,1,1,2,2,2,3,3. As
        // tw never exceeds w, each target column gets at least one source pixel.
        var columnOf = new int[w];
        for (var x = 0; x < w; x++)
            columnOf[x] = (int)((long)x * tw / w);

        using var inflater = new ZLibStream(new ChunkStream(data, idat), CompressionMode.Decompress);
        var targetRow = 0;
        for (var y = 0; y < h; y++)
        {
            // Throws EndOfStreamException when the data ends early; as an IOException it sends
            // Decode to the general decoder.
            inflater.ReadExactly(current);
            Unfilter(current[0], current[1..], previous[1..], Math.Max(1, pixelBytes));
            var row = (int)((long)y * th / h);
            // Must come before Accumulate, or the first source row of the new target row would be
            // mixed into the old one.
            if (row != targetRow)
            {
                Flush(sums, counts, output, targetRow, tw);
                targetRow = row;
            }
            Accumulate(current[1..], w, colour, depth, palette, columnOf, sums, counts);
            // Swaps the spans, not the bytes: the restored row becomes the one above, and the
            // older one is overwritten by the next read.
            var swap = current;
            current = previous;
            previous = swap;
        }
        // No later row change triggers the last target row, so it is written here.
        Flush(sums, counts, output, targetRow, tw);
        result = new Thumbnail(tw, th, output);
        return true;
    }

    private static bool IsType(byte[] data, int at, string type) =>
        data[at] == type[0] && data[at + 1] == type[1] && data[at + 2] == type[2] && data[at + 3] == type[3];

    /// <summary>
    /// An existing palette keeps its alpha, so PLTE and tRNS may come in either order. A new one
    /// starts opaque black with all 256 entries, so an index beyond a short PLTE still finds a
    /// colour.
    /// </summary>
    private static byte[] BuildPalette(ReadOnlySpan<byte> rgb, byte[]? existing)
    {
        var palette = existing ?? new byte[256 * 4];
        for (var i = 0; i < 256; i++)
        {
            if (existing == null)
                palette[i * 4 + 3] = 255;
            if (i * 3 + 2 < rgb.Length)
            {
                palette[i * 4] = rgb[i * 3];
                palette[i * 4 + 1] = rgb[i * 3 + 1];
                palette[i * 4 + 2] = rgb[i * 3 + 2];
            }
        }
        return palette;
    }

    private static byte[] ApplyPaletteAlpha(ReadOnlySpan<byte> alpha, byte[]? existing)
    {
        var palette = existing ?? BuildPalette([], null);
        for (var i = 0; i < alpha.Length && i < 256; i++)
            palette[i * 4 + 3] = alpha[i];
        return palette;
    }

    /// <summary>
    /// Restores the row in place from left to right, so row[i - bpp] is already final when it is
    /// used. Additions wrap at 256, as PNG filtering expects: 200 + 100 gives 44.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                // The first pixel has no left neighbour and stays as it is.
                for (var i = bpp; i < row.Length; i++)
                    row[i] += row[i - bpp];
                return;
            case 2:
                for (var i = 0; i < row.Length; i++)
                    row[i] += above[i];
                return;
            case 3:
                // The sum is an int, so it can reach 510 before halving without losing its top
                // bit.
                for (var i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1);
                return;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    // Picks the neighbour closest to a + b - c, ties going to a, then b. With a
                    // 10, b 20, c 10, p is 20 and b is chosen.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default:
                throw new InvalidDataException("unknown PNG row filter");
        }
    }

    private static void Accumulate(ReadOnlySpan<byte> row, int width, int colour, int depth, byte[]? palette, int[] columnOf,
        long[] sums, int[] counts)
    {
        // 16-bit samples: the high byte is the 8-bit value.
        var step = depth / 8;
        for (var x = 0; x < width; x++)
        {
            byte r, g, b, a;
            switch (colour)
            {
                case 0:
                    r = g = b = row[x * step];
                    a = 255;
                    break;
                case 2:
                    r = row[x * 3 * step];
                    g = row[(x * 3 + 1) * step];
                    b = row[(x * 3 + 2) * step];
                    a = 255;
                    break;
                case 3:
                    // A byte index times 4 is at most 1020, so entry + 3 stays within the
                    // 1024-byte palette.
                    var entry = row[x] * 4;
                    r = palette![entry];
                    g = palette[entry + 1];
                    b = palette[entry + 2];
                    a = palette[entry + 3];
                    break;
                case 4:
                    r = g = b = row[x * 2 * step];
                    a = row[(x * 2 + 1) * step];
                    break;
                default:
                    r = row[x * 4 * step];
                    g = row[(x * 4 + 1) * step];
                    b = row[(x * 4 + 2) * step];
                    a = row[(x * 4 + 3) * step];
                    break;
            }
            var t = columnOf[x];
            // Colours are weighted by alpha so that hidden colours do not bleed in: opaque red
            // beside fully transparent green adds 65025 to red and nothing to green.
            sums[t * 4] += r * a;
            sums[t * 4 + 1] += g * a;
            sums[t * 4 + 2] += b * a;
            sums[t * 4 + 3] += a;
            counts[t]++;
        }
    }

    private static void Flush(long[] sums, int[] counts, byte[] output, int row, int width)
    {
        for (var x = 0; x < width; x++)
            ImageScaling.Store(output, (row * width + x) * 4, sums[x * 4], sums[x * 4 + 1], sums[x * 4 + 2], sums[x * 4 + 3], counts[x]);
        // The same arrays serve the next target row, which must start from zero.
        Array.Clear(sums);
        Array.Clear(counts);
    }

    /// <summary>The bodies of the IDAT chunks, read as one stream without copying them.</summary>
    private sealed class ChunkStream(byte[] data, List<(int Offset, int Length)> chunks) : Stream
    {
        private int _chunk;
        private int _within;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, because several empty chunks may follow each other, and returning 0 for one
            // would signal the end of the stream.
            while (_chunk < chunks.Count && _within >= chunks[_chunk].Length)
            {
                _chunk++;
                _within = 0;
            }
            if (_chunk >= chunks.Count)
                return 0;
            var (start, length) = chunks[_chunk];
            // One read stays within one chunk and may return less than asked: chunks of 5 and 3
            // bytes fill an 8-byte buffer with 5, then 3, then 0.
            var n = Math.Min(buffer.Length, length - _within);
            data.AsSpan(start + _within, n).CopyTo(buffer);
            _within += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
