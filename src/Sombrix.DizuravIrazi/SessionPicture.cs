using Sombrix.DizuravIrazi.Views.Pictures;
using Sombrix.Platform.Imaging;

namespace Sombrix.DizuravIrazi;

/// <summary>
/// A subliminal picture of the session as the editor keeps it: its file, its size and a small
/// copy for the grid. The picture itself stays encoded in its file (which is what the archive
/// packs) and is decoded again when it is to be shown large: fifty 12-megapixel pictures kept
/// decoded would hold 2.4 GB.
/// </summary>
/// <remarks>Immutable; made and read on any thread.</remarks>
public sealed class SessionPicture
{
    private readonly long _length;
    private readonly DateTime _written;

    private SessionPicture(string path, string name, int width, int height, Sprite thumbnail, long length, DateTime written)
    {
        FilePath = path;
        Name = name;
        Width = width;
        Height = height;
        Thumbnail = thumbnail;
        _length = length;
        _written = written;
    }

    /// <summary>The picture's file name.</summary>
    public string Name { get; }

    /// <summary>Where the picture's file is.</summary>
    public string FilePath { get; }

    /// <summary>The picture's width in pixels.</summary>
    public int Width { get; }

    /// <summary>The picture's height in pixels.</summary>
    public int Height { get; }

    /// <summary>The picture at most <see cref="PictureThumbnails.Size"/> pixels a side (smaller pictures as they are), named after the file.</summary>
    public Sprite Thumbnail { get; }

    /// <summary>
    /// Decodes the PNG or JPEG file at <paramref name="path"/> into a thumbnail and forgets the
    /// full picture. Null when it cannot be read or is not a picture we can read.
    /// </summary>
    public static SessionPicture? FromFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            var texture = new Texture2D(2, 2) { Name = info.Name };
            if (!texture.LoadImage(File.ReadAllBytes(path)))
                return null;
            var small = texture.Width <= PictureThumbnails.Size && texture.Height <= PictureThumbnails.Size ? texture : PictureThumbnails.Shrink(texture);
            return new SessionPicture(path, info.Name, texture.Width, texture.Height, Sprite.Whole(small, info.Name), info.Length, info.LastWriteTimeUtc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The same picture in a copy of its file at <paramref name="path"/> (nothing is decoded again).</summary>
    public SessionPicture CopiedTo(string path)
    {
        var info = new FileInfo(path);
        return new SessionPicture(path, info.Name, Width, Height, Thumbnail, info.Length, info.LastWriteTimeUtc);
    }

    /// <summary>True while the file is the one this picture was made from (same length and time of writing).</summary>
    public bool IsCurrent()
    {
        try
        {
            var info = new FileInfo(FilePath);
            return info.Exists && info.Length == _length && info.LastWriteTimeUtc == _written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The picture decoded from its file, shrunk (whole blocks of pixels averaged) until neither
    /// side exceeds <paramref name="maxSide"/>; null when the file is gone or no longer a picture.
    /// </summary>
    public Texture2D? Load(int maxSide = int.MaxValue)
    {
        try
        {
            var texture = new Texture2D(2, 2) { Name = Name };
            if (!texture.LoadImage(File.ReadAllBytes(FilePath)))
                return null;
            return texture.Width <= maxSide && texture.Height <= maxSide ? texture : PictureThumbnails.Shrink(texture, maxSide);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
