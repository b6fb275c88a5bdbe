using System.Numerics;

namespace Sombrix.Player.Playback;

/// <summary>
/// A text that fades in, stays a moment and fades out: one flashed text subliminal, and the text
/// display of the script presenter.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class TextSubliminal : Subliminal
{
    /// <summary>How the text is drawn.</summary>
    public enum Mode
    {
        /// <summary>A flat interface panel whose group opacity fades; it shows its own fixed text.</summary>
        Mode_GuiCanvas = 0,

        /// <summary>A text mesh in the scene whose own opacity fades.</summary>
        Mode_3dMesh = 1,
    }

    public Mode RenderMode = Mode.Mode_GuiCanvas;

    /// <summary>The object's size when it started; showings scale it.</summary>
    public Vector3 originalScale;

    private bool _initialized;
    private Func<float>? _getOpacity;
    private Action<float>? _setOpacity;
    private float _opacity;
    private string _text = "";

    /// <summary>The opacity the text is drawn with now (0 hidden, <see cref="MaxAlpha"/> fully shown).</summary>
    public float Opacity => _opacity;

    /// <summary>The text a text mesh shows (in <see cref="Mode.Mode_GuiCanvas"/> the panel keeps its own).</summary>
    public string Text => _text;

    /// <summary>Sets the text mesh's text; in <see cref="Mode.Mode_GuiCanvas"/> nothing (the panel shows its own fixed text).</summary>
    public void SetText(string lineText)
    {
        if (RenderMode == Mode.Mode_3dMesh)
            _text = lineText ?? "";
    }

    /// <summary>
    /// One showing: a random size, then fade in to <see cref="Subliminal.MaxAlpha"/> over
    /// <paramref name="fadeIn"/>, stay <paramref name="stay"/>, fade out over
    /// <paramref name="fadeout"/>. Negative times count as 0. Fades of an earlier showing keep
    /// running.
    /// </summary>
    public override void Appear(float fadeIn, float stay, float fadeout)
    {
        EnsureInitialized();
        Transform.LocalScale = originalScale * Random.Range(minScale, maxScale);
        fadeIn = Math.Max(0, fadeIn);
        stay = Math.Max(0, stay);
        fadeout = Math.Max(0, fadeout);
        if (RenderMode is not (Mode.Mode_GuiCanvas or Mode.Mode_3dMesh))
            return;
        Tweens.To(_getOpacity!, _setOpacity!, MaxAlpha, fadeIn);
        Tweens.To(_getOpacity!, _setOpacity!, 0f, fadeout).SetDelay(fadeIn + stay);
    }

    protected override void Awake() => EnsureInitialized();

    // Taken at the first use rather than at Start: a presenter may show the text in the same
    // frame the display was made, before its Start has run, and must not see a zero size.
    private void EnsureInitialized()
    {
        if (_initialized)
            return;
        _initialized = true;
        originalScale = Transform.LocalScale;
        _getOpacity = () => _opacity;
        _setOpacity = v => _opacity = v;
        _opacity = 0;
    }
}
