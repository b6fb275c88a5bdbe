using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Tweens;

namespace Sombrix.Playback;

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

    /// <summary>How the text is drawn; fixed once the display is first used.</summary>
    public Mode RenderMode = Mode.Mode_GuiCanvas;

    /// <summary>The object's size when it started; showings scale it.</summary>
    public Vector3 originalScale;

    private bool _initialized;
    private Func<float>? _getOpacity;
    private Action<float>? _setOpacity;
    private TextMesh[] _meshes = [];
    private float[] _meshAlphas = [];
    private Canvas? _panel;
    private float _opacity;
    private string _text = "";
    private readonly List<Tween> _fades = [];
    private readonly Dictionary<string, string> _wrapped = new(StringComparer.Ordinal);
    private int _wrapColumns;

    // The texts of one script or subliminal list; a list far longer only wraps some texts again.
    private const int MaxWrappedTexts = 4096;

    /// <summary>The opacity the text is drawn with now (0 hidden, <see cref="Subliminal.MaxAlpha"/> fully shown).</summary>
    public float Opacity
    {
        get
        {
            EnsureInitialized();
            return _getOpacity!();
        }
    }

    /// <summary>
    /// Longest run of characters on one line of a text mesh: longer texts break at spaces into
    /// several centred lines. 0 leaves texts as they are.
    /// </summary>
    public int WrapColumns
    {
        get => _wrapColumns;
        set
        {
            if (value == _wrapColumns)
                return;
            _wrapColumns = value;
            _wrapped.Clear();
        }
    }

    /// <summary>Breaks <paramref name="text"/> into lines ahead of its showing, so that showing it makes no garbage.</summary>
    public void PrepareText(string text) => _ = Wrapped(text ?? "");

    /// <summary>The text a text mesh shows (in <see cref="Mode.Mode_GuiCanvas"/> the panel keeps its own).</summary>
    public string Text => _text;

    /// <summary>Sets the text mesh's text; in <see cref="Mode.Mode_GuiCanvas"/> nothing (the panel shows its own fixed text).</summary>
    public void SetText(string lineText)
    {
        if (RenderMode != Mode.Mode_3dMesh)
            return;
        EnsureInitialized();
        _text = Wrapped(lineText ?? "");
        foreach (var mesh in _meshes)
            mesh.Text = _text;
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
        Fade(MaxAlpha, fadeIn, 0);
        Fade(0f, fadeout, fadeIn + stay);
    }

    // A showing every few seconds would leave two tweens of garbage each; finished fades run again.
    private void Fade(float to, float duration, float delay)
    {
        for (var i = 0; i < _fades.Count; i++)
        {
            if (_fades[i].IsDone)
            {
                _fades[i] = Tweens.To(_getOpacity!, _setOpacity!, to, duration, _fades[i]).SetDelay(delay);
                return;
            }
        }
        _fades.Add(Tweens.To(_getOpacity!, _setOpacity!, to, duration).SetDelay(delay));
    }

    protected override void Awake() => EnsureInitialized();

    /// <summary>
    /// Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="columns"/>
    /// characters (a longer word keeps a line of its own), as few as possible and as even as
    /// possible: even lines read calmer than a full one and a short rest.
    /// </summary>
    internal static string Wrap(string text, int columns)
    {
        if (columns <= 0 || text.Length <= columns || text.Contains('\n', StringComparison.Ordinal))
            return text;
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var n = words.Length;
        // best[i]: (lines, raggedness) of the best layout of words i.. ; next[i]: where its first line ends.
        var best = new (int Lines, long Cost)[n + 1];
        var next = new int[n + 1];
        for (var i = n - 1; i >= 0; i--)
        {
            best[i] = (int.MaxValue, long.MaxValue);
            var length = -1;
            for (var j = i; j < n; j++)
            {
                length += words[j].Length + 1;
                if (length > columns && j > i)
                    break;
                var rest = best[j + 1];
                var slack = (long)Math.Max(0, columns - length);
                var candidate = (rest.Lines + 1, rest.Cost + slack * slack);
                if (candidate.CompareTo(best[i]) < 0)
                {
                    best[i] = candidate;
                    next[i] = j + 1;
                }
            }
        }
        var result = new System.Text.StringBuilder(text.Length + best[0].Lines);
        for (var i = 0; i < n; i = next[i])
        {
            if (i > 0)
                result.Append('\n');
            result.Append(string.Join(' ', words, i, next[i] - i));
        }
        return result.ToString();
    }

    private string Wrapped(string text)
    {
        if (_wrapped.TryGetValue(text, out var wrapped))
            return wrapped;
        wrapped = Wrap(text, WrapColumns);
        if (!ReferenceEquals(wrapped, text))
        {
            if (_wrapped.Count >= MaxWrappedTexts)
                _wrapped.Clear();
            _wrapped[text] = wrapped;
        }
        return wrapped;
    }

    // Taken at the first use rather than at Start: a presenter may show the text in the same
    // frame the display was made, before its Start has run, and must not see a zero size.
    private void EnsureInitialized()
    {
        if (!_initialized)
            Initialize();
    }

    // Apart from the check above: the closure over the panel would otherwise be made on every call.
    private void Initialize()
    {
        _initialized = true;
        originalScale = Transform.LocalScale;
        // The opacity lives on what draws the text: the text meshes' colours (a shadow keeps
        // its own share of it), or the panel's group opacity (kept here while there is no panel).
        if (RenderMode == Mode.Mode_3dMesh)
        {
            _meshes = [.. GetComponentsInChildren<TextMesh>(includeInactive: true)];
            // A display set to draw a text mesh gets a plain one when its object has none.
            if (_meshes.Length == 0)
                _meshes = [SceneObject.AddComponent<TextMesh>()];
            _meshAlphas = [.. _meshes.Select(m => m.Color.A)];
        }
        _panel = RenderMode == Mode.Mode_GuiCanvas ? GetComponentInChildren<Canvas>(includeInactive: true) : null;
        if (_panel is { } panel)
        {
            _getOpacity = () => panel.Opacity;
            _setOpacity = v => panel.Opacity = v;
        }
        else
        {
            _getOpacity = () => _opacity;
            _setOpacity = v =>
            {
                _opacity = v;
                for (var i = 0; i < _meshes.Length; i++)
                    _meshes[i].Color = _meshes[i].Color.WithAlpha(_meshAlphas[i] * v);
            };
        }
        _setOpacity(0);
    }
}
