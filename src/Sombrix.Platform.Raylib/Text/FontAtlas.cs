using System.Numerics;
using System.Text;
using Raylib_cs;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;

namespace Sombrix.Platform.Raylib.Text;

/// <summary>
/// The font the window draws all text with: DejaVu Sans rasterised once at a large size,
/// mipmapped and trilinear-filtered so it stays crisp from small labels to large titles. It holds
/// Latin-1 from the start and grows by every other character a text asks for.
/// </summary>
/// <remarks>Frame thread only (it owns a GPU texture).</remarks>
public sealed class FontAtlas : AdvanceTextMeasurer, IDisposable
{
    /// <summary>Where Debian and most Linux desktops keep the font.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Pixel size the glyphs are rasterised at; smaller sizes sample the mipmaps. 88 keeps
    /// Latin-1 in a 1024 × 1024 atlas (96 would need twice that) and still draws 96 px sharp.
    /// </summary>
    public const int RasterSize = 88;

    // A text that names thousands of new characters must not make the atlas unbounded.
    private const int MaxCodepoints = 4096;

    private readonly byte[]? _fontFile;
    private readonly SortedSet<int> _codepoints = [];
    private readonly Dictionary<int, Glyph> _glyphsByCodepoint = [];
    private readonly Glyph[] _latin = new Glyph[256];
    private Glyph _fallback;
    private Font _font;
    private bool _ownsFont;

    private FontAtlas(byte[]? fontFile, bool isBuiltIn)
    {
        _fontFile = fontFile;
        IsBuiltIn = isBuiltIn;
        for (var c = 32; c < 127; c++)
            _codepoints.Add(c);
        for (var c = 160; c < 256; c++)
            _codepoints.Add(c);
        _codepoints.Add(0xFFFD);
    }

    /// <summary>True when the font file could not be loaded and raylib's small built-in font stands in.</summary>
    public bool IsBuiltIn { get; }

    /// <summary>How many times the glyphs were rasterised (once at load, then once per growth).</summary>
    public int Generation { get; private set; }

    /// <summary>The GPU texture holding every glyph.</summary>
    public Texture2D Texture => _font.Texture;

    internal float Padding => _font.GlyphPadding;

    internal float BaseSize => _font.BaseSize;

    /// <summary>Loads the font from <paramref name="path"/>; when that fails, logs one line and uses the built-in font.</summary>
    /// <remarks>Needs an open window.</remarks>
    public static FontAtlas Load(string path = DefaultFontPath)
    {
        byte[]? bytes = null;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (bytes is { Length: > 0 })
        {
            var atlas = new FontAtlas(bytes, isBuiltIn: false);
            if (atlas.Rasterise())
                return atlas;
            atlas.Dispose();
        }
        Log.Warning($"Font {path} could not be loaded; using the built-in font.");
        var fallback = new FontAtlas(null, isBuiltIn: true);
        fallback.Rasterise();
        return fallback;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> has a glyph, rasterising again if needed.</summary>
    /// <returns>True when the atlas changed.</returns>
    public bool EnsureGlyphs(ReadOnlySpan<char> text)
    {
        if (IsBuiltIn)
            return false;
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c < 32 || (c < 256 && _latin[c].Present) || _glyphsByCodepoint.ContainsKey(c))
                continue;
            if (_codepoints.Count >= MaxCodepoints)
                break;
            added |= _codepoints.Add(c);
        }
        if (!added)
            return false;
        // The pending batch may still sample the old texture.
        Rlgl.DrawRenderBatchActive();
        Rasterise();
        return true;
    }

    /// <summary>The glyph for <paramref name="codepoint"/>, or the replacement glyph when the atlas lacks it.</summary>
    internal Glyph GetGlyph(int codepoint)
    {
        if ((uint)codepoint < 256)
        {
            var g = _latin[codepoint];
            return g.Present ? g : _fallback;
        }
        return _glyphsByCodepoint.TryGetValue(codepoint, out var found) ? found : _fallback;
    }

    /// <inheritdoc/>
    public override Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize)
    {
        EnsureGlyphs(text);
        return base.MeasureText(text, fontSize);
    }

    protected override float Advance(int codepoint, float fontSize) => GetGlyph(codepoint).Advance * fontSize / _font.BaseSize;

    /// <summary>Releases the atlas texture.</summary>
    public void Dispose()
    {
        if (_ownsFont)
            Raylib_cs.Raylib.UnloadFont(_font);
        _ownsFont = false;
        _font = default;
    }

    private unsafe bool Rasterise()
    {
        Font font;
        if (_fontFile is null)
        {
            font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            var codepoints = _codepoints.ToArray();
            fixed (byte* data = _fontFile)
            fixed (int* cps = codepoints)
            fixed (byte* type = ".ttf\0"u8)
                font = Raylib_cs.Raylib.LoadFontFromMemory((sbyte*)type, data, _fontFile.Length, RasterSize, cps, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
                return false;
            // raylib keeps a CPU copy of every glyph; everything is drawn from the atlas.
            for (var i = 0; i < font.GlyphCount; i++)
            {
                Raylib_cs.Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
            Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        if (_ownsFont)
            Raylib_cs.Raylib.UnloadFont(_font);
        _font = font;
        _ownsFont = _fontFile is not null;
        IndexGlyphs();
        Generation++;
        return true;
    }

    private unsafe void IndexGlyphs()
    {
        Array.Clear(_latin);
        _glyphsByCodepoint.Clear();
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var info = _font.Glyphs[i];
            var rec = _font.Recs[i];
            var glyph = new Glyph(
                Present: true,
                Source: rec,
                OffsetX: info.OffsetX,
                OffsetY: info.OffsetY,
                Advance: info.AdvanceX != 0 ? info.AdvanceX : rec.Width);
            if ((uint)info.Value < 256)
                _latin[info.Value] = glyph;
            else
                _glyphsByCodepoint[info.Value] = glyph;
        }
        _fallback = _glyphsByCodepoint.TryGetValue(0xFFFD, out var replacement) ? replacement
            : _latin['?'].Present ? _latin['?']
            : _latin[' '];
        // Characters the font file has no outline for come out as its empty box; keep them so a
        // text with them does not make the atlas rasterise again every frame.
        foreach (var c in _codepoints)
        {
            if (c >= 256 && !_glyphsByCodepoint.ContainsKey(c))
                _glyphsByCodepoint[c] = _fallback;
        }
    }

    /// <summary>Where a glyph sits in the atlas and how it is placed on a line, in raster pixels.</summary>
    internal readonly record struct Glyph(bool Present, Rectangle Source, float OffsetX, float OffsetY, float Advance);
}
