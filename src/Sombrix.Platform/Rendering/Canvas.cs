using System.Numerics;
using System.Runtime.CompilerServices;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Rendering;

/// <summary>Where a canvas is shown.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole window, after every camera; its pixels are the window's.</summary>
    ScreenSpaceOverlay,

    /// <summary>A panel in the scene, drawn into a texture of its own pixel size and placed with its object.</summary>
    WorldSpace,
}

/// <summary>
/// A 2D drawing surface for the widget toolkit: a retained list of draw commands in canvas
/// pixels (origin top-left, y down), shown over the window or as a panel in the scene.
/// </summary>
/// <remarks>
/// A world-space panel is <see cref="WorldSize"/> big, centred on its object in the object's xy
/// plane and readable from its -z side; with a <see cref="Curvature"/> it bends around a
/// vertical axis towards the viewer. Its texture is repainted only when the commands change.
/// Frame thread only.
/// </remarks>
public sealed class Canvas : Renderer
{
    private int _pixelWidth = 1024;
    private int _pixelHeight = 768;
    private float _curvature;

    /// <summary>Over the window, or as a panel in the scene.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Width in canvas pixels; for an overlay, the window's width (set by the renderer each frame).</summary>
    public int PixelWidth
    {
        get => _pixelWidth;
        set => _pixelWidth = Math.Clamp(value, 1, 8192);
    }

    /// <summary>Height in canvas pixels; for an overlay, the window's height (set by the renderer each frame).</summary>
    public int PixelHeight
    {
        get => _pixelHeight;
        set => _pixelHeight = Math.Clamp(value, 1, 8192);
    }

    /// <summary>Size of a world-space panel in world units (before the object's scale).</summary>
    public Vector2 WorldSize { get; set; } = new(2, 1.5f);

    /// <summary>Degrees of arc the panel's width bends through (0 flat, at most 180).</summary>
    public float Curvature
    {
        get => _curvature;
        set => _curvature = Math.Clamp(value, 0, 180);
    }

    /// <summary>Multiplies the alpha of everything on the canvas; fading it does not repaint the panel.</summary>
    public float Opacity { get; set; } = 1;

    /// <summary>What the canvas shows; the toolkit refills it when its look changes.</summary>
    public CanvasCommandList Commands { get; } = new();

    /// <summary>Sizes text as the window will draw it (an approximation on the headless host).</summary>
    public ITextMeasurer TextMeasurer => TextMeasurers.For(Engine);

    public override bool IsTransparent => true;

    /// <summary>The point of a world-space panel at a canvas pixel, in the object's local space.</summary>
    public Vector3 PixelToLocal(Vector2 pixel)
    {
        var u = pixel.X / _pixelWidth - 0.5f;
        var y = (0.5f - pixel.Y / _pixelHeight) * WorldSize.Y;
        if (_curvature < 0.01f)
            return new Vector3(u * WorldSize.X, y, 0);
        var arc = _curvature * Maths.Deg2Rad;
        var radius = WorldSize.X / arc;
        var a = u * arc;
        return new Vector3(radius * MathF.Sin(a), y, -radius * (1 - MathF.Cos(a)));
    }

    /// <summary>
    /// Where a world ray meets a world-space panel: the canvas pixel and the world distance along
    /// the ray. False when it misses (or the canvas is an overlay).
    /// </summary>
    public bool TryRaycast(Ray ray, out Vector2 pixel, out float distance)
    {
        pixel = default;
        distance = 0;
        if (RenderMode != CanvasRenderMode.WorldSpace)
            return false;
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        float u, t;
        if (_curvature < 0.01f)
        {
            if (MathF.Abs(direction.Z) < 1e-9f)
                return false;
            t = -origin.Z / direction.Z;
            if (t < 0)
                return false;
            u = (origin.X + t * direction.X) / WorldSize.X;
        }
        else
        {
            // The panel lies on a vertical cylinder of radius r around (0, y, -r).
            var arc = _curvature * Maths.Deg2Rad;
            var r = WorldSize.X / arc;
            var ox = origin.X;
            var oz = origin.Z + r;
            float a2 = direction.X * direction.X + direction.Z * direction.Z;
            if (a2 < 1e-12f)
                return false;
            float b = 2 * (ox * direction.X + oz * direction.Z);
            float c = ox * ox + oz * oz - r * r;
            var disc = b * b - 4 * a2 * c;
            if (disc < 0)
                return false;
            var sq = MathF.Sqrt(disc);
            t = float.NaN;
            u = 0;
            for (var k = 0; k < 2; k++)
            {
                var candidate = (-b + (k == 0 ? -sq : sq)) / (2 * a2);
                if (candidate < 0)
                    continue;
                var hx = ox + candidate * direction.X;
                var hz = oz + candidate * direction.Z;
                if (hz <= 0)
                    continue;
                var angle = MathF.Atan2(hx, hz);
                if (MathF.Abs(angle) > arc / 2)
                    continue;
                t = candidate;
                u = angle / arc;
                break;
            }
            if (float.IsNaN(t))
                return false;
        }
        var hitY = origin.Y + t * direction.Y;
        var v = 0.5f - hitY / WorldSize.Y;
        u += 0.5f;
        if (u < 0 || u > 1 || v < 0 || v > 1)
            return false;
        pixel = new Vector2(u * _pixelWidth, v * _pixelHeight);
        distance = Vector3.Distance(ray.Origin, Vector3.Transform(origin + t * direction, Transform.LocalToWorldMatrix));
        return true;
    }
}

/// <summary>The text measurer of each engine: the window host installs the one of its font.</summary>
public static class TextMeasurers
{
    private static readonly ConditionalWeakTable<Engine, ITextMeasurer> s_byEngine = new();

    /// <summary>The measurer installed for <paramref name="engine"/>, or the approximate one.</summary>
    public static ITextMeasurer For(Engine engine) =>
        s_byEngine.TryGetValue(engine, out var measurer) ? measurer : ApproximateTextMeasurer.Instance;

    /// <summary>Installs the measurer of <paramref name="engine"/>; null goes back to the approximate one.</summary>
    public static void Set(Engine engine, ITextMeasurer? measurer)
    {
        if (measurer is null)
            s_byEngine.Remove(engine);
        else
            s_byEngine.AddOrUpdate(engine, measurer);
    }
}
