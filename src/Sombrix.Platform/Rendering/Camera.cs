using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>Which eye of a headset a camera draws for.</summary>
public enum StereoTargetEye
{
    /// <summary>Both eyes in a headset; the whole window without one.</summary>
    Both,

    /// <summary>Only the left eye (not drawn without a headset).</summary>
    Left,

    /// <summary>Only the right eye (not drawn without a headset).</summary>
    Right,
}

/// <summary>
/// A perspective view of the loaded scenes from its object's pose, looking along the object's +z
/// with +y up. Cameras draw in the order of <see cref="Depth"/>, each the layers of its
/// <see cref="CullingMask"/>.
/// </summary>
/// <remarks>
/// With a headset each camera draws once per eye, side by side, and the eye passes leave out the
/// other eye's layer ("LeftEye" or "RightEye"). Frame thread only.
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>The tag of the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Distance between the eyes in metres, used for the two eye views.</summary>
    public const float EyeSeparation = 0.064f;

    private int _pixelWidth;
    private int _pixelHeight;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60;

    /// <summary>Nearest distance drawn, in world units.</summary>
    public float NearClipPlane { get; set; } = 0.1f;

    /// <summary>Farthest distance drawn, in world units.</summary>
    public float FarClipPlane { get; set; } = 1000;

    /// <summary>What the camera clears before it draws.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The colour a <see cref="CameraClearFlags.SolidColor"/> clear fills the view with.</summary>
    public Color BackgroundColor { get; set; } = new(0.02f, 0.02f, 0.04f);

    /// <summary>The layers this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Cameras with lower depth draw first.</summary>
    public float Depth { get; set; }

    /// <summary>The eyes the camera draws for with a headset; one-eye cameras draw nothing without one.</summary>
    public StereoTargetEye TargetEye { get; set; } = StereoTargetEye.Both;

    /// <summary>
    /// Width in pixels of the area the camera last drew into (the window's, or one eye's half);
    /// the display's width before it has drawn.
    /// </summary>
    public int PixelWidth => _pixelWidth > 0 ? _pixelWidth : Math.Max(1, Engine.Display.Width);

    /// <summary>Height in pixels of the area the camera last drew into; the display's height before it has drawn.</summary>
    public int PixelHeight => _pixelHeight > 0 ? _pixelHeight : Math.Max(1, Engine.Display.Height);

    /// <summary>Width over height of the area the camera last drew into.</summary>
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1;

    /// <summary>The enabled camera on an active object tagged <see cref="MainCameraTag"/>, or null.</summary>
    /// <remarks>Walks the loaded scenes: callers keep the result.</remarks>
    public static Camera? Main(Engine engine)
    {
        foreach (var obj in engine.Scenes.FindAllWithTag(MainCameraTag))
        {
            var camera = obj.GetComponent<Camera>();
            if (camera is { IsActiveAndEnabled: true })
                return camera;
        }
        return null;
    }

    /// <summary>Sets the pixel size the camera draws into; the renderer does it every frame.</summary>
    public void SetPixelSize(int width, int height)
    {
        _pixelWidth = Math.Max(1, width);
        _pixelHeight = Math.Max(1, height);
    }


    /// <summary>The ray from the eye through a pixel of the camera's area (origin top-left, y down); its direction has length 1.</summary>
    public Ray ScreenPointToRay(Vector2 pixel) =>
        CameraMath.ScreenPointToRay(Transform.Position, Transform.Rotation, FieldOfView, PixelWidth, PixelHeight, pixel);

    /// <summary>Where a world point appears: pixel x and y (top-left origin) and the distance in front of the camera in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) =>
        CameraMath.WorldToScreenPoint(Transform.Position, Transform.Rotation, FieldOfView, PixelWidth, PixelHeight, world);
}

/// <summary>
/// The matrices of a camera view. The world is left-handed (+x right, +y up, +z forward);
/// OpenGL's eye space looks down -z, so the view matrix mirrors z. Matrices are in the
/// row-vector convention of System.Numerics (v × M).
/// </summary>
public static class CameraMath
{
    /// <summary>World to OpenGL eye space for an eye at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)))
        * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL perspective projection (clip z from -w to w) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1 / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 0.01f, 179.9f) * Maths.Deg2Rad / 2);
        aspect = aspect > 0 ? aspect : 1;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Position of one eye: half the eye separation to the left (-1) or right (+1) of the camera.</summary>
    public static Vector3 EyePosition(Vector3 position, Quaternion rotation, int side) =>
        position + Vector3.Transform(Vector3.UnitX, rotation) * (side * Camera.EyeSeparation / 2);

    /// <summary>The ray from an eye through a pixel (origin top-left, y down) of a view of the given size.</summary>
    public static Ray ScreenPointToRay(Vector3 position, Quaternion rotation, float fieldOfView, int width, int height, Vector2 pixel)
    {
        var tan = MathF.Tan(fieldOfView * Maths.Deg2Rad / 2);
        var aspect = height > 0 ? (float)width / height : 1;
        var x = (2 * pixel.X / Math.Max(1, width) - 1) * tan * aspect;
        var y = (1 - 2 * pixel.Y / Math.Max(1, height)) * tan;
        var direction = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1), rotation));
        return new Ray(position, direction);
    }

    /// <summary>Where a world point appears in a view of the given size: pixel x, y (top-left origin) and the distance in front of the eye.</summary>
    public static Vector3 WorldToScreenPoint(Vector3 position, Quaternion rotation, float fieldOfView, int width, int height, Vector3 world)
    {
        var local = Vector3.Transform(world - position, Quaternion.Conjugate(Quaternion.Normalize(rotation)));
        var tan = MathF.Tan(fieldOfView * Maths.Deg2Rad / 2);
        var aspect = height > 0 ? (float)width / height : 1;
        if (MathF.Abs(local.Z) < 1e-12f)
            return new Vector3(float.NaN, float.NaN, 0);
        var ndcX = local.X / (local.Z * tan * aspect);
        var ndcY = local.Y / (local.Z * tan);
        return new Vector3((ndcX + 1) / 2 * width, (1 - ndcY) / 2 * height, local.Z);
    }
}
