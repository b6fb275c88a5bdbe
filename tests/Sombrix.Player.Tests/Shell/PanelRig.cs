using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Platform.Xr;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Shell;

/// <summary>
/// A camera at the origin looking along +z, a panel 2 m ahead built by the test, and the gaze
/// pointer: in mouse mode, or hanging on the camera (ray mode) with <c>ray</c>.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    public PanelRig(Action<VrPanel> build, bool ray = false, ScriptedXrLayer? xr = null, bool vrManager = true,
        VrPanelOptions? options = null, double frame = 0.02, Action<Engine>? before = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = frame, Xr = xr, InMemoryPreferences = true });
        var e = Host.Engine;
        before?.Invoke(e);
        using (e.BeginConstruction())
        {
            PlayerInput.Bind(e);
            if (vrManager)
                Manager = e.CreateObject("VR").AddComponent<ZupVrManager>();
            CameraObject = e.CreateObject("Camera");
            CameraObject.Tag = Camera.MainCameraTag;
            Camera = CameraObject.AddComponent<Camera>(c => c.FieldOfView = 60);
            Panel = VrPanel.Create(e.CreateObject("Screens"), "Panel", new Vector3(0, 0, 2), options);
            build(Panel);
            Pointer = KeyboardPointer.Add(Host, Camera).Pointer;
        }
        Host.Step();
        if (ray)
            Pointer.SetNewParent(CameraObject.Transform, false);
        Pointer.SetActive(true);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public ScriptedInput Input => Host.Input;

    public ZupVrManager? Manager { get; }

    public SceneObject CameraObject { get; }

    public Camera Camera { get; }

    public VrPanel Panel { get; }

    public Staredown Pointer { get; }

    /// <summary>The world point at the centre of an element of the panel.</summary>
    public Vector3 WorldPointOf(Component element)
    {
        var rect = element.SceneObject.GetComponent<UIRect>()!.Rect;
        var canvas = Panel.Canvas;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2) * canvas.ScaleFactor;
        return Panel.Root.Transform.TransformPoint(canvas.RenderCanvas.PixelToLocal(centre));
    }

    /// <summary>The window pixel at the centre of an element of the panel.</summary>
    public Vector2 PixelOf(Component element)
    {
        var screen = Camera.WorldToScreenPoint(WorldPointOf(element));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Turns the camera (and so the ray) towards an element.</summary>
    public void LookAt(Component element) =>
        CameraObject.Transform.Rotation = Maths.LookRotation(WorldPointOf(element) - CameraObject.Transform.Position, Vector3.UnitY);

    public void LookAway() => CameraObject.Transform.Rotation = Maths.Euler(0, 90, 0);

    public void MoveMouseTo(Component element)
    {
        Input.MousePosition = PixelOf(element);
        Host.Step();
    }

    /// <summary>Presses a key in one frame and releases it in the next.</summary>
    public void Tap(Key key)
    {
        Input.Press(key);
        Host.Step();
        Input.Release(key);
        Host.Step();
    }

    public void Click()
    {
        Input.PressMouse();
        Host.Step();
        Input.ReleaseMouse();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
