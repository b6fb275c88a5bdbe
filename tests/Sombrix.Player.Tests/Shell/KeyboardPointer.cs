using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Shell;

/// <summary>
/// The player's pointer as the flat-screen program has it (the mouse, and the keys moving the
/// choice), over the screens of a headless host, with the taps and clicks people make.
/// </summary>
internal sealed class KeyboardPointer
{
    private KeyboardPointer(HeadlessHost host, Camera camera, Staredown pointer)
    {
        Host = host;
        Camera = camera;
        Pointer = pointer;
    }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public Staredown Pointer { get; }

    /// <summary>Adds the pointer; call inside the engine's construction, then <see cref="SwitchOn"/> once it is over.</summary>
    public static KeyboardPointer Add(HeadlessHost host, Camera camera)
    {
        var obj = host.Engine.CreateObject("Pointer");
        var raycaster = obj.AddComponent<UIRaycaster>();
        var pointer = obj.AddComponent<Staredown>(p =>
        {
            p.CuiRaycaster = raycaster;
            p.useExperimentalKeyboardControl = true;
        });
        return new KeyboardPointer(host, camera, pointer);
    }

    /// <summary>A frame for the objects to start, then the pointer on, as the scene flow switches it on.</summary>
    public void SwitchOn()
    {
        Host.Step();
        Pointer.SetActive(true);
        Host.Step();
    }

    /// <summary>The window pixel at the centre of an element of a panel.</summary>
    public Vector2 PixelOf(Component element)
    {
        var rect = element.SceneObject.GetComponent<UIRect>()!;
        var canvas = rect.Canvas!;
        var centre = new Vector2(rect.Rect.X + rect.Rect.Width / 2, rect.Rect.Y + rect.Rect.Height / 2) * canvas.ScaleFactor;
        var world = canvas.SceneObject.Transform.TransformPoint(canvas.RenderCanvas.PixelToLocal(centre));
        var screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The mouse onto the element, pressed a frame and released the next.</summary>
    public void Click(Component element)
    {
        Host.Input.MousePosition = PixelOf(element);
        Host.Step();
        Host.Input.PressMouse();
        Host.Step();
        Host.Input.ReleaseMouse();
        Host.Step();
    }

    /// <summary>Presses a key in one frame and releases it in the next.</summary>
    public void Tap(Key key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    /// <summary>True when the keys' (or the pointer's) choice is on <paramref name="button"/>.</summary>
    public static bool IsChosen(VrUGuiButton button) => button.currentState == VrUGuiButton.ButtonState.GazeOver;
}
