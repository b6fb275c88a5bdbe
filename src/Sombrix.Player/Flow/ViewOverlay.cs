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
    private readonly List<(Material Material, float FullAlpha)> _materials = [];
    private Material? _fill;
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
                material.Color = material.Color.WithAlpha(full * _alpha);
        }
    }

    /// <summary>
    /// True while the overlay hides everything behind it: shown, at full opacity, and its
    /// view-filling image (the one on its own object) opaque.
    /// </summary>
    public bool CoversView => _alpha >= 1 && _fill is { Color.A: >= 1 } && SceneObject.ActiveInHierarchy;

    // The images are taken once the object and its children are built.
    protected override void Awake()
    {
        if (_awake)
            return;
        _awake = true;
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var material = renderer.OwnMaterial();
            _materials.Add((material, material.Color.A));
            if (renderer.SceneObject == SceneObject)
                _fill = material;
        }
        alpha = _alpha;
    }
}
