using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Rendering;

/// <summary>
/// Something the cameras draw: the window host's renderer finds every enabled renderer on an
/// active object of a loaded scene each frame and draws it for the cameras whose culling mask
/// holds the object's layer.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public abstract class Renderer : Component
{
    /// <summary>The look; renderers that share a material share its changes.</summary>
    public Material? Material { get; set; }

    /// <summary>Among transparent things at the same distance, higher orders are drawn later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether the renderer draws (independent of <see cref="Component.Enabled"/>, like a hidden flag).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The material as a copy of its own, made on first use, so changing it changes this renderer alone.</summary>
    public Material OwnMaterial()
    {
        if (!_ownMaterial)
        {
            Material = Material is null ? new Material(Name) : new Material(Material);
            _ownMaterial = true;
        }
        return Material!;
    }

    private bool _ownMaterial;

    /// <summary>True when the renderer is drawn after the opaque things, farthest first.</summary>
    public virtual bool IsTransparent => Material?.IsTransparent ?? false;

    /// <summary>World position used to sort transparent things by distance.</summary>
    public virtual Vector3 SortPosition => Transform.Position;
}

/// <summary>Draws a <see cref="Rendering.Mesh"/> with the object's transform and a material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The geometry drawn; nothing is drawn without one (or without a material).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The centre of the mesh's bounds in the world.</summary>
    public override Vector3 SortPosition =>
        Mesh is null ? Transform.Position : Transform.TransformPoint(Mesh.BoundsCenter);
}

/// <summary>
/// A line through points, drawn as a ribbon that faces the eye (never as GL wide lines), with
/// widths and colours that change along it.
/// </summary>
/// <remarks>
/// Widths and colours run linearly from start to end unless set per point. Transparent unless its
/// material is opaque; without a material it blends by alpha.
/// </remarks>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];
    private int _count;
    private float[]? _widths;
    private Color[]? _colors;

    /// <summary>Points are in world space (true) or in the object's local space (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Width at the last point, in world units.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Colour at the first point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the last point.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>How the texture runs along the line.</summary>
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    /// <summary>Changes whenever points, widths or colours change.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Points the line holds room for; counts up to it change without allocating (lines whose
    /// length changes every frame set it once). It grows by itself when more points are asked for.
    /// </summary>
    public int Capacity
    {
        get => _positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, _count);
            if (value == _positions.Length)
                return;
            Array.Resize(ref _positions, value);
            if (_widths is not null)
                Array.Resize(ref _widths, value);
            if (_colors is not null)
                Array.Resize(ref _colors, value);
        }
    }

    /// <summary>Number of points; growing keeps the points there are and adds ones at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _count)
                return;
            if (value > _positions.Length)
                Capacity = value;
            if (value > _count)
            {
                _positions.AsSpan(_count, value - _count).Clear();
                _widths?.AsSpan(_count, value - _count).Clear();
                _colors?.AsSpan(_count, value - _count).Clear();
            }
            _count = value;
            Version++;
        }
    }

    /// <summary>The points, in world or local space (see <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    /// <summary>Moves one point.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        _positions[index] = position;
        Version++;
    }

    /// <summary>One point.</summary>
    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _positions[index];
    }

    /// <summary>Replaces every point (the count follows <paramref name="positions"/>).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
        Version++;
    }

    /// <summary>Sets the width at every point; an empty span goes back to <see cref="StartWidth"/>–<see cref="EndWidth"/>.</summary>
    public void SetWidths(ReadOnlySpan<float> widths) => SetPerPoint(ref _widths, widths, nameof(widths));

    /// <summary>Sets the colour at every point; an empty span goes back to <see cref="StartColor"/>–<see cref="EndColor"/>.</summary>
    public void SetColors(ReadOnlySpan<Color> colors) => SetPerPoint(ref _colors, colors, nameof(colors));

    private void SetPerPoint<T>(ref T[]? store, ReadOnlySpan<T> values, string parameter)
    {
        if (values.IsEmpty)
        {
            store = null;
        }
        else
        {
            if (values.Length != _count)
                throw new ArgumentException("One value per point.", parameter);
            if (store is null || store.Length != _positions.Length)
                store = new T[_positions.Length];
            values.CopyTo(store);
        }
        Version++;
    }

    /// <summary>Width at point <paramref name="index"/>.</summary>
    public float WidthAt(int index) =>
        _widths?[index] ?? StartWidth + (EndWidth - StartWidth) * Along(index);

    /// <summary>Colour at point <paramref name="index"/>.</summary>
    public Color ColorAt(int index) =>
        _colors?[index] ?? Color.LerpUnclamped(StartColor, EndColor, Along(index));

    public override bool IsTransparent => Material is null || Material.IsTransparent;

    public override Vector3 SortPosition
    {
        get
        {
            if (_count == 0)
                return Transform.Position;
            var mid = (_positions[0] + _positions[_count - 1]) / 2;
            return UseWorldSpace ? mid : Transform.TransformPoint(mid);
        }
    }

    private float Along(int index) => _count > 1 ? (float)index / (_count - 1) : 0;
}

/// <summary>Where a text's anchor point lies on its block of lines.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Text in the scene, in the object's xy plane, readable from its -z side (like a quad), placed by
/// <see cref="Anchor"/> at the object's origin.
/// </summary>
/// <remarks>Always blended by alpha and sorted with the transparent things.</remarks>
public sealed class TextMesh : Renderer
{
    /// <summary>What is shown; line feeds break lines.</summary>
    public string Text { get; set; } = "";

    /// <summary>Height of one em in world units (before the object's scale).</summary>
    public float CharacterSize { get; set; } = 0.1f;

    /// <summary>Colour and opacity of the text (times the material colour, if any).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Which point of the text block sits at the object's origin.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>How lines of different widths line up.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public override bool IsTransparent => true;
}
