using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Playback.Scenes;

/// <summary>
/// Moves what a scene hangs in front of the eye (fader, strobe, status text) under the main
/// camera when the scene starts, keeping each child's pose relative to this object. A scene has
/// no camera of its own; when nothing else brings one (a scene loaded by itself), the viewpoint
/// of <see cref="Fallback"/> becomes the main camera.
/// </summary>
/// <remarks>Frame thread only. The attached objects stay registered with the scene they were built in, so the scene flow's clean-up removes them.</remarks>
public sealed class AttachToMainCamera : Component
{
    /// <summary>The scene's viewpoint, used as the camera when no main camera is loaded.</summary>
    public ZupCameraConfig? Fallback;

    /// <summary>The camera the children went under, once attached.</summary>
    public Camera? AttachedTo { get; private set; }

    protected override void Start()
    {
        var main = Camera.Main(Engine) ?? UseFallback();
        if (main == null)
            return;
        AttachedTo = main;
        // Hidden ones too (a hint shown later): the scene flow removes them with the scene.
        var flow = Scenes.FindObjectOfType<ISceneObjectSpawner>();
        var children = new List<Transform>(Transform.Children);
        foreach (var child in children)
        {
            flow?.RegisterSceneObject(child.SceneObject);
            var localPosition = child.LocalPosition;
            var localRotation = child.LocalRotation;
            child.SetParent(main.Transform, worldPositionStays: false);
            child.LocalPosition = localPosition;
            child.LocalRotation = localRotation;
        }
    }

    private Camera? UseFallback()
    {
        if (Fallback?.Viewpoint is not { } camera)
            return null;
        Fallback.Enabled = false;
        camera.Enabled = true;
        camera.SceneObject.Tag = Camera.MainCameraTag;
        return camera;
    }
}
