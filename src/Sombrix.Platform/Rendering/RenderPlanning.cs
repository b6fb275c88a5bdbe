using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Rendering;

/// <summary>A rectangle of window pixels, origin at the top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>Which eye a view is drawn for.</summary>
public enum ViewEye
{
    /// <summary>The whole window, no headset.</summary>
    Mono,
    Left,
    Right,
}

/// <summary>One camera drawn once: for the window, or for one eye into its half.</summary>
public readonly record struct ViewPass(
    Camera Camera,
    ViewEye Eye,
    PixelRect Viewport,
    LayerMask Mask,
    Vector3 EyePosition,
    Matrix4x4 View,
    Matrix4x4 Projection);

/// <summary>The headless part of drawing a frame: which views, and in which order things are drawn in each.</summary>
/// <remarks>Thread-agnostic; allocation-free once its lists have grown.</remarks>
public static class RenderPlanner
{
    private static readonly int s_leftEyeBit = 1 << Layers.LeftEye;
    private static readonly int s_rightEyeBit = 1 << Layers.RightEye;

    /// <summary>
    /// The views of a frame, in drawing order: cameras by <see cref="Camera.Depth"/> (ties in the
    /// order given). Without a headset each camera for both eyes draws the whole window and
    /// one-eye cameras are left out; with one, every camera draws its eyes side by side, left
    /// half first, each eye leaving out the other eye's layer.
    /// </summary>
    public static void PlanViews(List<Camera> cameras, bool headset, int width, int height, List<ViewPass> views)
    {
        views.Clear();
        SortByDepth(cameras);
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var half = Math.Max(1, width / 2);
        foreach (var camera in cameras)
        {
            if (!headset)
            {
                if (camera.TargetEye == StereoTargetEye.Both)
                    views.Add(Make(camera, ViewEye.Mono, new PixelRect(0, 0, width, height)));
                continue;
            }
            if (camera.TargetEye != StereoTargetEye.Right)
                views.Add(Make(camera, ViewEye.Left, new PixelRect(0, 0, half, height)));
            if (camera.TargetEye != StereoTargetEye.Left)
                views.Add(Make(camera, ViewEye.Right, new PixelRect(half, 0, width - half, height)));
        }
    }

    /// <summary>
    /// Splits <paramref name="renderers"/> into what <paramref name="view"/> draws: the opaque
    /// ones in the order given, then the transparent ones from the farthest to the nearest (ties:
    /// lower <see cref="Renderer.SortingOrder"/> first, then the order given), leaving out
    /// transparent ones whose material colour is fully clear.
    /// </summary>
    public static void Queue(in ViewPass view, List<Renderer> renderers, List<Renderer> opaque, TransparentQueue transparent)
    {
        opaque.Clear();
        transparent.Clear();
        var mask = view.Mask;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!mask.Contains(r.SceneObject.Layer))
                continue;
            if (r.IsTransparent)
            {
                // Mixed in or added by its colour's alpha, so a cleared one draws nothing; a
                // full-view fader or strobe would still cost a pass over every pixel.
                if (r.Material is { Color.A: <= 0 })
                    continue;
                var order = r.Material?.SortingOrder ?? 0;
                transparent.Add(r, Vector3.DistanceSquared(view.EyePosition, r.SortPosition), r.SortingOrder + order);
            }
            else
            {
                opaque.Add(r);
            }
        }
        transparent.Sort();
    }

    private static ViewPass Make(Camera camera, ViewEye eye, PixelRect viewport)
    {
        var transform = camera.Transform;
        var rotation = transform.Rotation;
        var position = transform.Position;
        var mask = camera.CullingMask.Value;
        if (eye == ViewEye.Left)
        {
            position = CameraMath.EyePosition(position, rotation, -1);
            mask &= ~s_rightEyeBit;
        }
        else if (eye == ViewEye.Right)
        {
            position = CameraMath.EyePosition(position, rotation, 1);
            mask &= ~s_leftEyeBit;
        }
        var aspect = (float)viewport.Width / viewport.Height;
        return new ViewPass(
            camera,
            eye,
            viewport,
            new LayerMask(mask),
            position,
            CameraMath.ViewMatrix(position, rotation),
            CameraMath.Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane));
    }

    private static void SortByDepth(List<Camera> cameras) =>
        StableSort(cameras, static (a, b) => a.Depth.CompareTo(b.Depth));

    /// <summary>Insertion sort: stable, allocation-free, and quick for the few cameras and overlays there are.</summary>
    internal static void StableSort<T>(List<T> items, Comparison<T> compare)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}

/// <summary>Transparent renderers of one view, sorted from the farthest to the nearest.</summary>
public sealed class TransparentQueue
{
    private static readonly KeyComparer s_comparer = new();
    private Key[] _keys = new Key[64];
    private Renderer[] _items = new Renderer[64];

    /// <summary>Renderers in the queue.</summary>
    public int Count { get; private set; }

    /// <summary>The renderer drawn <paramref name="index"/>-th.</summary>
    public Renderer this[int index] => _items[index];

    /// <summary>Empties the queue (it keeps its storage).</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal void Add(Renderer renderer, float distanceSquared, int order)
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _items, Count * 2);
        }
        _keys[Count] = new Key(distanceSquared, order, Count);
        _items[Count] = renderer;
        Count++;
    }

    internal void Sort() => Array.Sort(_keys, _items, 0, Count, s_comparer);

    private readonly record struct Key(float DistanceSquared, int Order, int Index);

    private sealed class KeyComparer : IComparer<Key>
    {
        public int Compare(Key a, Key b)
        {
            var byDistance = b.DistanceSquared.CompareTo(a.DistanceSquared);
            if (byDistance != 0)
                return byDistance;
            var byOrder = a.Order.CompareTo(b.Order);
            return byOrder != 0 ? byOrder : a.Index.CompareTo(b.Index);
        }
    }
}

/// <summary>
/// What the loaded scenes hold to draw this frame: enabled cameras, renderers and overlay
/// canvases on active objects, found by walking every loaded scene.
/// </summary>
/// <remarks>Frame thread only; allocation-free once its lists have grown.</remarks>
public sealed class RenderScene
{
    /// <summary>Enabled cameras on active objects, in scene order.</summary>
    public List<Camera> Cameras { get; } = [];

    /// <summary>Everything drawn by cameras (world-space canvases among them), in scene order.</summary>
    public List<Renderer> Renderers { get; } = [];

    /// <summary>Screen-space canvases, lowest <see cref="Renderer.SortingOrder"/> first.</summary>
    public List<Canvas> Overlays { get; } = [];

    /// <summary>Walks every loaded scene of <paramref name="engine"/> afresh.</summary>
    public void Collect(Engine engine)
    {
        Cameras.Clear();
        Renderers.Clear();
        Overlays.Clear();
        var scenes = engine.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var i = 0; i < roots.Count; i++)
                Walk(roots[i]);
        }
        // Equal orders stay in scene order.
        RenderPlanner.StableSort(Overlays, static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    private void Walk(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyRequested)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Camera { IsActiveAndEnabled: true } camera:
                    Cameras.Add(camera);
                    break;
                case Canvas { IsActiveAndEnabled: true, Visible: true, RenderMode: CanvasRenderMode.ScreenSpaceOverlay } overlay:
                    Overlays.Add(overlay);
                    break;
                case Renderer { IsActiveAndEnabled: true, Visible: true } renderer:
                    Renderers.Add(renderer);
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i].SceneObject);
    }
}
