using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Shell;

/// <summary>
/// The earlier gaze pointer, kept for scenes made with it (<see cref="Staredown"/> replaced it):
/// a ray straight ahead from its object finds the VR element looked at, the pointer sits where
/// the ray hits, and dwelling on an element fills the pointer's ring until it activates.
/// </summary>
/// <remarks>Frame thread only. Activations pass the one gate of <see cref="VrActivation"/>.</remarks>
public sealed class OldStaredown : Component
{
    /// <summary>The log line when the pointer has no child with a renderer to show the progress on.</summary>
    public const string MissingProgressMessage = "no GazeProgressRenderer DirectoryNotFoundException!!";

    /// <summary>The pointer: placed along the ray, its first child's renderer shows the progress.</summary>
    public SceneObject? Pointer;

    /// <summary>How far the ray reaches.</summary>
    public float MaxDistance = 100;

    /// <summary>The layers the ray hits.</summary>
    public LayerMask LayerMask = PhysicsWorld.DefaultMask;

    /// <summary>Seconds of dwelling that activate an element.</summary>
    public float GazeToActivateTime = 2;

    /// <summary>Seconds of dwelling left.</summary>
    public float currentGazeTimeLeft;

    /// <summary>How far the dwell has come, 0 to 1.</summary>
    public float gazeProgress;

    /// <summary>The element looked at.</summary>
    public iVrGui? currentVrGuiObject;

    /// <summary>The element looked at has been activated by this dwell.</summary>
    public bool activated;

    private Material? _progress;

    protected override void Start()
    {
        var renderer = Pointer is { } p && p.Transform.Children.Count > 0
            ? p.Transform.Children[0].SceneObject.GetComponent<Renderer>()
            : null;
        if (renderer is null)
        {
            // Said once: the pointer works on without showing its progress.
            Log.Error(MissingProgressMessage);
            return;
        }
        _progress = renderer.OwnMaterial();
        ShowProgress();
    }

    protected override void Update()
    {
        var ray = new Ray(Transform.Position, Transform.Forward);
        if (!Engine.Physics.Raycast(ray, out var hit, MaxDistance, LayerMask))
        {
            Clear();
            PlacePointer(MaxDistance);
            return;
        }
        PlacePointer(hit.Distance);
        var element = hit.SceneObject.GetComponent<iVrGui>();
        if (element is null || !VrActivation.IsUsable(element))
        {
            Clear();
            return;
        }
        if (!ReferenceEquals(element, currentVrGuiObject))
        {
            // Moving straight from one element onto another leaves the first one too.
            Clear();
            currentVrGuiObject = element;
            element.OnGazeEnter();
            if (element.IsGazeActivatable())
                currentGazeTimeLeft = GazeToActivateTime;
        }
        else if (element.IsGazeActivatable() && !activated)
        {
            currentGazeTimeLeft -= Time.DeltaTime;
            gazeProgress = GazeToActivateTime > 0 ? Math.Clamp(1 - currentGazeTimeLeft / GazeToActivateTime, 0, 1) : 1;
            if (currentGazeTimeLeft <= 0)
            {
                activated = true;
                VrActivation.TryActivate(Engine, element);
            }
        }
        if (Input.GetButtonDown("Fire1"))
        {
            VrActivation.TryActivate(Engine, element);
            gazeProgress = 0;
            currentGazeTimeLeft = GazeToActivateTime;
        }
        ShowProgress();
    }

    /// <summary>Leaves the element looked at: it hears gaze-left, and the dwell starts over.</summary>
    private void Clear()
    {
        currentVrGuiObject?.OnGazeLeft();
        currentVrGuiObject = null;
        activated = false;
        gazeProgress = 0;
        ShowProgress();
    }

    private void PlacePointer(float distance)
    {
        if (Pointer is not null)
            Pointer.Transform.LocalPosition = new Vector3(0, 0, distance);
    }

    private void ShowProgress() => _progress?.SetFloat(Material.CutoffName, MathF.Min(1, MathF.Max(1 - gazeProgress, 0.04f)));
}
