using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;

namespace Sombrix.Playback.Flow;

/// <summary>
/// Pitches its object to the stored seating position, so a session suits a viewer who sits
/// upright or lies back; a negative angle turns the view towards the ceiling. The flat screen has
/// no seating pitch.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class PositionHandler : Component, iSettingsDependency
{
    /// <summary>Seconds of the turn to a new angle.</summary>
    public const float TurnSeconds = 0.25f;

    private Tween? _turn;

    /// <summary>Turns to the stored angle (nothing on the flat screen).</summary>
    public void AdjustAngle()
    {
        var platform = Scenes.FindObjectOfType<IViewPlatform>(includeInactive: true);
        if (platform is { IsFlatScreen: true })
            return;
        var angle = Preferences.GetInt(PlaybackPreferences.PositionAngle, 0);
        var euler = Transform.LocalEulerAngles;
        var target = Maths.Euler(new Vector3(angle, euler.Y, euler.Z));
        _turn?.Cancel();
        _turn = Tweens.To(() => Transform.LocalRotation, r => Transform.LocalRotation = r, target, TurnSeconds)
            .SetEase(Ease.OutExpo)
            .SetLink(SceneObject);
    }

    public void ReloadPlayerSettings() => AdjustAngle();

    protected override void Start() => AdjustAngle();
}
