using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>
/// Darkens and clears the view with a full-view image in front of the camera, calls back when a
/// fade has finished, and shows or hides a loading spinner.
/// </summary>
/// <remarks>Frame thread only; fades advance with the frame loop's tweens and call back from there.</remarks>
public sealed class ScreenFader : Component
{
    /// <summary>Seconds the spinner takes to appear or disappear.</summary>
    public const float SpinnerFadeTime = 0.25f;

    /// <summary>
    /// A ring with a bright head and a fading tail that turns about once a second, for the
    /// spinner's quad (GLSL 330, the renderer's standard vertex program).
    /// </summary>
    public static readonly Shader SpinnerShader = new("LoadingSpinner", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float time;
        out vec4 finalColor;

        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float r = length(p);
            float aa = fwidth(r) * 1.5;
            float ring = smoothstep(0.7 - aa, 0.7 + aa, r) * (1.0 - smoothstep(0.86 - aa, 0.86 + aa, r));
            float turn = fract(atan(p.y, p.x) / 6.2831853 + time * 0.9);
            float tail = 0.12 + 0.88 * smoothstep(0.05, 1.0, turn);
            finalColor = vec4(colDiffuse.rgb, ring * tail * colDiffuse.a);
        }
        """);

    /// <summary>No behaviour.</summary>
    public bool isFading;

    /// <summary>Fade in by itself, over <see cref="autoFadeTime"/>, when the fader starts.</summary>
    public bool autoFade;

    /// <inheritdoc cref="autoFade"/>
    public float autoFadeTime = 1f;

    /// <summary>The callback of the fade that is running; at most one.</summary>
    public Action? onFadedAction;

    /// <summary>
    /// The full-view image: the renderer on the fader's own object (taken when first needed).
    /// Only its colour's alpha changes (0 clear, 1 fully covering); red, green and blue stay as configured.
    /// </summary>
    public MeshRenderer? Image;

    /// <summary>The spinner, shown and hidden through its colour's alpha.</summary>
    public MeshRenderer? LoadingSpinner;

    private float _imageAlpha;
    private float _spinnerAlpha;
    private Func<float>? _getImageAlpha;
    private Action<float>? _setImageAlpha;
    private Func<float>? _getSpinnerAlpha;
    private Action<float>? _setSpinnerAlpha;
    private Action? _fireOnFaded;
    private bool _imageLooked;

    /// <summary>How much the image covers the view: 0 clear, 1 fully covered.</summary>
    public float ImageAlpha
    {
        get => ImageMaterial()?.Color.A ?? _imageAlpha;
        set => SetAlpha(ImageMaterial(), ref _imageAlpha, value);
    }

    /// <summary>The spinner's opacity, 0 hidden to 1 shown.</summary>
    public float SpinnerAlpha
    {
        get => SpinnerMaterial()?.Color.A ?? _spinnerAlpha;
        set => SetAlpha(SpinnerMaterial(), ref _spinnerAlpha, value);
    }

    /// <summary>Clears the view over <paramref name="time"/> seconds, then calls <paramref name="callback"/> (if any) once.</summary>
    public void FadeIn(float time, Action? callback = null) => FadeTo(0, time, callback);

    /// <summary>Covers the view over <paramref name="time"/> seconds, then calls <paramref name="callback"/> (if any) once.</summary>
    /// <remarks>An already covered view still waits the full time before the callback.</remarks>
    public void FadeOut(float time, Action? callback = null) => FadeTo(1, time, callback);

    /// <summary>Covers (true) or clears (false) the view at once, without a tween and without a callback.</summary>
    public void SetFaded(bool covered) => ImageAlpha = covered ? 1 : 0;

    /// <summary>Shows the spinner over a quarter of a second; the screen's fade and its callback are untouched.</summary>
    public void ShowLoadingSpinner()
    {
        EnsureDelegates();
        Tweens.To(_getSpinnerAlpha!, _setSpinnerAlpha!, 1f, SpinnerFadeTime);
    }

    /// <summary>Hides the spinner over a quarter of a second.</summary>
    public void HideLoadingSpinner()
    {
        EnsureDelegates();
        Tweens.To(_getSpinnerAlpha!, _setSpinnerAlpha!, 0f, SpinnerFadeTime);
    }

    /// <summary>Runs and forgets the pending callback; the end of every fade.</summary>
    public void FireOnFaded()
    {
        var action = onFadedAction;
        onFadedAction = null;
        action?.Invoke();
    }

    protected override void Awake() => EnsureDelegates();

    protected override void Start()
    {
        if (autoFade)
            FadeIn(autoFadeTime);
    }

    // Without renderers (on the headless host) the two values are kept here. A clear view or a
    // hidden spinner costs no drawing: the renderer leaves cleared materials out.
    private static void SetAlpha(Material? material, ref float field, float value)
    {
        value = Math.Clamp(value, 0, 1);
        field = value;
        if (material is not null)
            material.Color = material.Color.WithAlpha(value);
    }

    private Material? ImageMaterial()
    {
        if (Image is null && !_imageLooked)
        {
            _imageLooked = true;
            Image = GetComponent<MeshRenderer>();
        }
        return Image?.OwnMaterial();
    }

    private Material? SpinnerMaterial() => LoadingSpinner?.OwnMaterial();

    private void FadeTo(float alpha, float time, Action? callback)
    {
        EnsureDelegates();
        onFadedAction = callback;
        Tweens.To(_getImageAlpha!, _setImageAlpha!, alpha, time).OnComplete(_fireOnFaded);
    }

    private void EnsureDelegates()
    {
        if (_fireOnFaded is not null)
            return;
        _getImageAlpha = () => ImageAlpha;
        _setImageAlpha = v => ImageAlpha = v;
        _getSpinnerAlpha = () => SpinnerAlpha;
        _setSpinnerAlpha = v => SpinnerAlpha = v;
        _fireOnFaded = FireOnFaded;
    }
}
