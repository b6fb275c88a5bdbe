using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>
/// A picture on a flat shape whose white-tinted material fades in, stays a moment and fades out:
/// one flashed picture subliminal.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class PictureSubliminal : Subliminal
{
    /// <summary>How the picture is drawn.</summary>
    public enum Mode
    {
        /// <summary>The picture is the main texture of the object's material, tinted white with a fading opacity.</summary>
        Mode_Default = 0,
    }

    /// <summary>Every operation does nothing in a mode other than <see cref="Mode.Mode_Default"/>.</summary>
    public Mode RenderMode = Mode.Mode_Default;

    private bool _initialized;

    public PictureSubliminal() => maxScale = 2f;
    private Material? _material;
    private Func<Color>? _getColor;
    private Action<Color>? _setColor;

    /// <summary>The material the picture is drawn with: the object's renderer's own copy, so fading it fades this display alone.</summary>
    public Material PictureMaterial
    {
        get
        {
            EnsureInitialized();
            return _material!;
        }
    }

    /// <summary>Makes <paramref name="texture2D"/> the picture and gives the object a random size whose longer side is the size factor, keeping the picture's proportions.</summary>
    public void SetTexture(Texture2D texture2D)
    {
        ArgumentNullException.ThrowIfNull(texture2D);
        if (RenderMode != Mode.Mode_Default)
            return;
        EnsureInitialized();
        _material!.MainTexture = texture2D;
        var s = Random.Range(minScale, maxScale);
        float w = Math.Max(1, texture2D.Width), h = Math.Max(1, texture2D.Height);
        Transform.LocalScale = h > w ? new Vector3(s * w / h, s, s) : new Vector3(s, s * h / w, s);
    }

    /// <summary>
    /// One showing: the material's opacity goes to <see cref="Subliminal.MaxAlpha"/> over
    /// <paramref name="fadeIn"/> and, after <paramref name="fadeIn"/> + <paramref name="stay"/>,
    /// back to 0 over <paramref name="fadeout"/>. Fades of an earlier showing keep running.
    /// </summary>
    public override void Appear(float fadeIn, float stay, float fadeout)
    {
        if (RenderMode != Mode.Mode_Default)
            return;
        EnsureInitialized();
        Tweens.To(_getColor!, _setColor!, Color.White.WithAlpha(MaxAlpha), fadeIn);
        Tweens.To(_getColor!, _setColor!, Color.White.WithAlpha(0), fadeout).SetDelay(fadeIn + stay);
    }

    protected override void Awake() => EnsureInitialized();

    // At the first use rather than at Start, so a showing made in the frame the object was
    // built is not cleared by a later Start.
    private void EnsureInitialized()
    {
        if (_initialized)
            return;
        _initialized = true;
        _material = GetComponent<MeshRenderer>()?.OwnMaterial() ?? new Material("PictureSubliminal");
        _material.Blend = BlendMode.Transparent;
        _material.TwoSided = true;
        _getColor = () => _material!.Color;
        _setColor = c => _material!.Color = c;
        if (RenderMode == Mode.Mode_Default)
            _setColor(Color.White.WithAlpha(0));
    }
}
