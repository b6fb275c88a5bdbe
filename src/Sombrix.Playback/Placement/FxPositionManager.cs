using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Playback.Placement;

/// <summary>
/// Places the session's visuals relative to the head (the main camera): locked, they follow it;
/// realigned, they are put straight ahead of the head once and stay in the room.
/// </summary>
/// <remarks>
/// Frame thread only. It does its start-up work in <c>Start</c>, after the scene's visuals exist.
/// The in-session menu calls <see cref="LockSpiralToHead"/> and <see cref="RealignSpiralToHead"/>.
/// </remarks>
public sealed class FxPositionManager : Component
{
    /// <summary>The log line when there is nothing to place.</summary>
    public const string MissingRootMessage = "FxRootObject must not be null";

    /// <summary>The root object of all session visuals.</summary>
    public SceneObject? FxRootObject;

    /// <summary>Give every object under the root a <see cref="LocalPositionFixer"/> when the manager starts.</summary>
    public bool ApplyPositionFixer = true;

    /// <summary>This object's position minus the head's when the manager started: where the visuals sit relative to the head when locked.</summary>
    public Vector3 OffsetToPlayer;

    /// <summary>The player rig; the main camera's object when left out.</summary>
    public SceneObject? Player;

    private readonly List<LocalPositionFixer> _fixers = [];
    private readonly List<IMovesItself> _movers = [];

    protected override void Start()
    {
        if (FxRootObject is null)
        {
            Log.Error(MissingRootMessage);
            return;
        }
        if (ApplyPositionFixer)
            AddFixers(FxRootObject.Transform);
        OffsetToPlayer = Transform.Position - HeadReference();
        var vr = Scenes.FindObjectOfType<IHeadsetPlatform>(includeInactive: true);
        if (Preferences.GetInt(PlaybackPreferences.LockSpiralToHead, 0) > 0 && vr is not { IsDaydream: true })
            LockSpiralToHead();
    }

    /// <summary>The visuals follow the head from now on.</summary>
    public void LockSpiralToHead()
    {
        if (FxRootObject is null)
        {
            Log.Error(MissingRootMessage);
            return;
        }
        if (MainCamera() is not { } head)
            return;
        FxRootObject.Transform.SetParent(head.Transform, worldPositionStays: false);
        FxRootObject.Transform.LocalRotation = Quaternion.Identity;
        FxRootObject.Transform.LocalPosition = OffsetToPlayer;
        ResetFixers();
    }

    /// <summary>The visuals are put straight ahead of the head as it is now, and stay there.</summary>
    public void RealignSpiralToHead()
    {
        if (FxRootObject is null)
        {
            Log.Error(MissingRootMessage);
            return;
        }
        LockSpiralToHead();
        if (FxRootObject.Transform.Parent is null)
            return;
        FxRootObject.Transform.SetParent(null, worldPositionStays: true);
        ResetFixers();
    }

    /// <summary>
    /// Where the offset to the visuals is measured from: the player rig, or the head itself when
    /// the head sits in the rig (a rig's origin is on the floor below the eyes; measuring from it
    /// would lift the visuals by the eye height when they lock to the head).
    /// </summary>
    private Vector3 HeadReference()
    {
        var head = MainCamera();
        var player = Player ?? head;
        if (head is not null && (player is null || head == player || head.Transform.IsChildOf(player.Transform)))
            return head.Transform.Position;
        return player?.Transform.Position ?? Vector3.Zero;
    }

    private SceneObject? MainCamera() => Camera.Main(Engine)?.SceneObject;

    private void AddFixers(Transform t)
    {
        _movers.Clear();
        t.SceneObject.GetComponents(_movers);
        if (_movers.Count == 0 && t.SceneObject.GetComponent<LocalPositionFixer>() is null)
            t.SceneObject.AddComponent<LocalPositionFixer>();
        for (var i = 0; i < t.Children.Count; i++)
            AddFixers(t.Children[i]);
    }

    private void ResetFixers()
    {
        _fixers.Clear();
        FxRootObject!.GetComponentsInChildren(_fixers, includeInactive: true);
        foreach (var fixer in _fixers)
            fixer.ResetLocalPos();
    }
}

/// <summary>Locks its manager's visuals to the head when it starts, for scenes whose visuals always follow the head.</summary>
public sealed class LockEffects : Component
{
    public FxPositionManager? positionManager;

    protected override void Start() => positionManager?.LockSpiralToHead();
}

/// <summary>Follows the main camera's horizontal movement at a fixed height.</summary>
public sealed class SyncPositionWithMainCam : Component, IMovesItself
{
    /// <summary>The local position when it started.</summary>
    public Vector3 offsetPos;

    /// <summary>The camera followed; the main camera when not set.</summary>
    public Camera? MainCam;

    protected override void Start()
    {
        offsetPos = Transform.LocalPosition;
        MainCam ??= Camera.Main(Engine);
    }

    protected override void Update()
    {
        if (MainCam is null)
            return;
        var cam = MainCam.Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(offsetPos.X + cam.X, offsetPos.Y, offsetPos.Z + cam.Z);
    }
}

/// <summary>Keeps its object at the world position of another.</summary>
public sealed class FixPositionToObject : Component, IMovesItself
{
    public Transform? TargetTransform;

    protected override void Update()
    {
        if (TargetTransform is not null)
            Transform.Position = TargetTransform.Position;
    }
}
