using Raylib_cs;
using Sombrix.Platform.Logging;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>
/// GPU copies of the program's pictures. A picture is uploaded when first drawn and again when its
/// <see cref="Texture2D.Version"/> changes; copies not drawn for a while are released.
/// </summary>
/// <remarks>Frame thread only (GPU calls).</remarks>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly IdleTracker<Texture2D> _idle = new();

    public int Count => _entries.Count;

    /// <summary>Uploads made so far (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU copy of <paramref name="texture"/>, uploaded now if it is missing or stale.</summary>
    /// <param name="repeat">Whether sampling outside 0..1 wraps around (true) or clamps to the edge.</param>
    public RlTexture Get(Texture2D texture, bool repeat)
    {
        if (!_entries.TryGetValue(texture, out var entry) || entry.Version != texture.Version)
            entry = Upload(texture, entry);
        _idle.Touch(texture);
        if (entry.Repeat != repeat)
        {
            Raylib_cs.Raylib.SetTextureWrap(entry.Gpu, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            entry.Repeat = repeat;
        }
        _entries[texture] = entry;
        return entry.Gpu;
    }

    /// <summary>Ends a frame: releases copies that have not been drawn for a while.</summary>
    /// <remarks>Call after the frame's drawing has been flushed.</remarks>
    public void EndFrame()
    {
        foreach (var texture in _idle.EndFrame())
        {
            Raylib_cs.Raylib.UnloadTexture(_entries[texture].Gpu);
            _entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }

    private unsafe Entry Upload(Texture2D texture, Entry old)
    {
        Uploads++;
        // A pending batch may still sample the old pixels; draw it first.
        Rlgl.DrawRenderBatchActive();
        var pixels = texture.Pixels;
        if (old.Gpu.Id != 0 && old.Gpu.Width == texture.Width && old.Gpu.Height == texture.Height)
        {
            fixed (byte* data = pixels)
                Raylib_cs.Raylib.UpdateTexture(old.Gpu, data);
            var gpu = old.Gpu;
            Raylib_cs.Raylib.GenTextureMipmaps(ref gpu);
            return old with { Gpu = gpu, Version = texture.Version };
        }
        if (old.Gpu.Id != 0)
            Raylib_cs.Raylib.UnloadTexture(old.Gpu);
        RlTexture created;
        fixed (byte* data = pixels)
        {
            created = new RlTexture
            {
                Id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        if (created.Id == 0)
            Log.Error($"Could not upload the picture {texture.Name} ({texture.Width} × {texture.Height}).");
        else
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref created);
            Raylib_cs.Raylib.SetTextureFilter(created, TextureFilter.Trilinear);
            Raylib_cs.Raylib.SetTextureWrap(created, TextureWrap.Clamp);
        }
        return new Entry(created, texture.Version, Repeat: false);
    }

    private record struct Entry(RlTexture Gpu, int Version, bool Repeat);
}
