using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Shell;

/// <summary>
/// The gaze pointer's looks, drawn in code: a small dot (the reticle), the dwell ring around it
/// (a cut-out disc whose alpha runs around the circle, so the "_Cutoff" value reveals it
/// clockwise from the top) and the controller's laser.
/// </summary>
public static class PointerArt
{
    private static readonly Lazy<Texture2D> s_ring = new(() => Disc(128, 0.62f, 0.98f, ring: true));
    private static readonly Lazy<Texture2D> s_dot = new(() => Disc(64, 0, 0.9f, ring: false));

    /// <summary>Hangs the reticle with its ring and the laser on <paramref name="pointer"/>.</summary>
    public static void Attach(Staredown pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        var reticle = pointer.SceneObject.CreateChild("Reticle", new Vector3(0, 0, pointer.MaxDistance));
        reticle.Layer = Layers.IgnoreRaycast;
        var dot = reticle.CreateChild("Dot");
        dot.Layer = Layers.IgnoreRaycast;
        dot.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.CreateQuad(0.012f, 0.012f);
            r.Material = new Material { MainTexture = s_dot.Value, Blend = BlendMode.Cutout, Color = new Color(0.95f, 0.95f, 1f), TwoSided = true };
            r.SortingOrder = 2000;
        });
        var ring = reticle.CreateChild("Ring");
        ring.Layer = Layers.IgnoreRaycast;
        var ringRenderer = ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.CreateQuad(0.05f, 0.05f);
            r.Material = new Material { MainTexture = s_ring.Value, Blend = BlendMode.Cutout, Color = new Color(0.7f, 0.78f, 1f), TwoSided = true };
            r.Material.SetFloat(Staredown.CutoffProperty, 1);
            r.SortingOrder = 2000;
        });
        var laser = pointer.SceneObject.CreateChild("Laser");
        laser.Layer = Layers.IgnoreRaycast;
        laser.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = true;
            l.StartWidth = 0.004f;
            l.EndWidth = 0.002f;
            l.StartColor = new Color(0.7f, 0.78f, 1f, 0.7f);
            l.EndColor = new Color(0.7f, 0.78f, 1f, 0.15f);
            l.PositionCount = 2;
            l.Material = new Material { Blend = BlendMode.Transparent };
        });
        laser.SetActive(false);
        pointer.Pointer = reticle;
        pointer.gazeProgressRenderer = ringRenderer;
        pointer.Laser = laser;
    }

    private static Texture2D Disc(int size, float inner, float outer, bool ring)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2 - 1;
                var v = 1 - (y + 0.5f) / size * 2;
                var r = MathF.Sqrt(u * u + v * v);
                byte alpha = 0;
                if (r >= inner && r <= outer)
                {
                    // Clockwise from the top: highest at the start, least at the end, within the cut-off's
                    // range (an idle ring at 1 shows nothing, a full one at 0.04 shows all).
                    var around = ring ? (MathF.Atan2(u, v) / MathF.Tau + 1) % 1 : 0;
                    alpha = (byte)Math.Clamp((int)MathF.Round((0.98f - around * 0.93f) * 255), 13, 250);
                }
                var i = 4 * (y * size + x);
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = alpha;
            }
        }
        var texture = new Texture2D(size, size);
        texture.SetPixels(size, size, pixels);
        return texture;
    }
}
