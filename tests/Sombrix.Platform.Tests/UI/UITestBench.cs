using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;

namespace Sombrix.Platform.Tests.UI;

/// <summary>A headless host with a 1280 × 720 screen canvas, and the mouse and keys a user would use on it.</summary>
internal sealed class UITestBench : IDisposable
{
    public UITestBench()
    {
        Host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        Canvas = Widgets.ScreenCanvas(Host.Engine, "Canvas");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public UICanvas Canvas { get; }

    public SceneObject Root => Canvas.SceneObject;

    public UISystem System => UISystem.For(Engine);

    public ScriptedInput Input => Host.Input;

    /// <summary>Runs a frame and lays the canvas out, so rectangles are current.</summary>
    public void Frame() => Host.Step();

    public void MoveMouse(Vector2 at)
    {
        Input.MousePosition = at;
        Host.Step();
    }

    /// <summary>Moves to <paramref name="at"/>, presses and releases the left button (with modifiers held meanwhile).</summary>
    public void Click(Vector2 at, params Key[] modifiers)
    {
        foreach (var m in modifiers)
            Input.Press(m);
        Input.MousePosition = at;
        Host.Step();
        Input.PressMouse();
        Host.Step();
        Input.ReleaseMouse();
        Host.Step();
        foreach (var m in modifiers)
            Input.Release(m);
    }

    public void Click(UIElement element, params Key[] modifiers) => Click(element.Rect.Center, modifiers);

    /// <summary>Presses <paramref name="key"/> with <paramref name="modifiers"/> for one frame, then releases them.</summary>
    public void Tap(Key key, params Key[] modifiers)
    {
        foreach (var m in modifiers)
            Input.Press(m);
        Input.Press(key);
        Host.Step();
        Input.Release(key);
        foreach (var m in modifiers)
            Input.Release(m);
        Host.Step();
    }

    /// <summary>Repeats a key <paramref name="times"/> times (the first press and then repeats, as holding it does).</summary>
    public void Hold(Key key, int times, params Key[] modifiers)
    {
        foreach (var m in modifiers)
            Input.Press(m);
        Input.Press(key);
        Host.Step();
        for (var i = 1; i < times; i++)
        {
            Input.Repeat(key);
            Host.Step();
        }
        Input.Release(key);
        foreach (var m in modifiers)
            Input.Release(m);
        Host.Step();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
