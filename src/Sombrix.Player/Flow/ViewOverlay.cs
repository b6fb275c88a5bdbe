using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Flow;

/// <summary>
/// A view-filling overlay with one opacity, in front of the rig camera: the images below its
/// object fade together. The scene flow covers scene changes and the program's end with them.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class ViewOverlay : Component
{
    private readonly List<(Material Material, Color Full)> _materials = [];
    private Material? _fill;
    private Color _fillFull;
    private float _alpha;
    private bool _awake;

    /// <summary>0 clear to 1 fully shown; each image keeps its own alpha as the full value.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0, 1);
            foreach (var (material, full) in _materials)
                material.Color = full.WithAlpha(full.A * _alpha);
        }
    }

    /// <summary>
    /// True while the overlay hides everything behind it: shown, at full opacity, and its
    /// view-filling image (the one on its own object) opaque.
    /// </summary>
    public bool CoversView => _alpha >= 1 && _fill != null && _fillFull.A >= 1 && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Until the next change of either opacity, draws this overlay's view-filling image and
    /// <paramref name="behind"/>'s (a view-filling overlay farther away with no other images) as
    /// one image that shows exactly what the two show over each other: a software renderer
    /// then blends the whole view once instead of twice.
    /// </summary>
    public void DrawOver(ViewOverlay behind)
    {
        ArgumentNullException.ThrowIfNull(behind);
        if (_fill == null || behind._fill == null || behind._materials.Count != 1)
            return;
        var a = _fillFull.A * _alpha;
        var b = behind._fillFull.A * behind._alpha;
        // Over the view V: front·a + (1 - a)·(back·b + (1 - b)·V) = colour·A + (1 - A)·V.
        var combined = 1 - (1 - a) * (1 - b);
        if (combined <= 0)
            return;
        var (front, back) = (_fillFull, behind._fillFull);
        var backWeight = (1 - a) * b;
        _fill.Color = new Color(
            (front.R * a + back.R * backWeight) / combined,
            (front.G * a + back.G * backWeight) / combined,
            (front.B * a + back.B * backWeight) / combined,
            combined);
        behind._fill.Color = back.WithAlpha(0);
    }

    /// <summary>Shows the overlay's own images at its opacity again, after <see cref="DrawOver"/>.</summary>
    public void DrawAlone() => alpha = _alpha;

    // The images are taken once the object and its children are built.
    protected override void Awake()
    {
        if (_awake)
            return;
        _awake = true;
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var material = renderer.OwnMaterial();
            _materials.Add((material, material.Color));
            if (renderer.SceneObject == SceneObject)
            {
                _fill = material;
                _fillFull = material.Color;
            }
        }
        alpha = _alpha;
    }
}
