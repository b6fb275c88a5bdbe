using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Playback;

/// <summary>
/// The common base of the flashed displays, <see cref="TextSubliminal"/> and
/// <see cref="PictureSubliminal"/>; it carries nothing of its own.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public class Subliminal : Component
{
    /// <summary>Puts the object and everything under it on <paramref name="layer"/>, so an eye camera that leaves the layer out never draws any part of it.</summary>
    internal static void SetLayerRecursively(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
            SetLayerRecursively(child.SceneObject, layer);
    }

    /// <summary>
    /// The layer of one showing: with a headset present, half the showings go to one eye only
    /// (either eye with equal chances); the others, and every showing without a headset, to both.
    /// </summary>
    internal static int PickEyeLayer(Engine engine)
    {
        if (engine.Xr.IsPresent && engine.Random.Value < 0.5f)
            return engine.Random.Value < 0.5f ? Layers.LeftEye : Layers.RightEye;
        return Layers.Default;
    }
}
