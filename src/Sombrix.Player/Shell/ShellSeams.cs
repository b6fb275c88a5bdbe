using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Shell;

/// <summary>What the VR manager needs of the gaze pointer.</summary>
/// <remarks>Frame thread only.</remarks>
public interface IGazePointer
{
    /// <summary>
    /// Moves the pointer's origin under <paramref name="parent"/>; with no parent the pointer
    /// follows the mouse.
    /// </summary>
    void SetNewParent(Transform? parent, bool showLaser);
}

/// <summary>What the VR manager needs of a hand model.</summary>
/// <remarks>Frame thread only.</remarks>
public interface IHandModel
{
    /// <summary>The model's object: activated for a Daydream controller, carrying the pose driver that follows the tracked hand.</summary>
    SceneObject SceneObject { get; }

    /// <summary>True while the model is shown.</summary>
    bool visible { get; }

    void SetVisibility(bool value);
}

/// <summary>The Google VR mode chooser, told when the choice between flat view and VR has been made.</summary>
public interface IGoogleVrModeChooser
{
    void CardboardModeChoiceMade();
}
