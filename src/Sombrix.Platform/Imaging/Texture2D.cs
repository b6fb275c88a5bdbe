namespace Sombrix.Platform.Imaging;

/// <summary>
/// A picture in memory as 8-bit RGBA rows, top row first. The renderer uploads it to the GPU and
/// uploads it again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 × 1 pixel.");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, <see cref="Width"/> × <see cref="Height"/> × 4.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Changes whenever the pixels or the size change.</summary>
    public int Version { get; private set; }

    public string Name { get; set; } = "";

    /// <summary>Decodes PNG or JPEG bytes into this texture, which takes the decoded size.</summary>
    /// <returns>False, with the texture unchanged, when the bytes are not a picture we can read.</returns>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        if (!ImageCodec.TryDecode(encoded, out var width, out var height, out var rgba))
            return false;
        SetPixels(width, height, rgba);
        return true;
    }

    /// <summary>Replaces size and pixels (RGBA, top row first).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
        Version++;
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(byte r, byte g, byte b, byte a)
    {
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = a;
        }
        Version++;
    }

    /// <summary>The texture as PNG bytes.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Width, Height, _pixels);
}
