using System.Numerics;
using Sombrix.Platform.Input;

namespace Sombrix.Platform.Testing;

/// <summary>
/// Input for tests: hold and release keys, buttons, touches and device axes, type text, set the
/// magnetometer. What is held stays held until released; typed text and key repeats last one frame.
/// </summary>
/// <remarks>Frame thread (the test's thread between frames).</remarks>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<int> _mouse = [];
    private readonly HashSet<int> _clicks = [];
    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    private readonly List<Key> _repeats = [];
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<string> _dropped = [];
    private Vector2 _dropPosition;

    public bool MagnetometerEnabled { get; set; }

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseScroll { get; set; }

    /// <summary>The magnetometer reading reported while it is enabled.</summary>
    public Vector3 Magnetometer { get; set; }

    public void Press(Key key) => _keys.Add(key);

    public void Release(Key key) => _keys.Remove(key);

    public void PressMouse(int button = MouseButton.Left) => _mouse.Add(button);

    public void ReleaseMouse(int button = MouseButton.Left) => _mouse.Remove(button);

    /// <summary>
    /// A press and release between two frames, as a quick click arrives: the button reads as held
    /// in the next frame only.
    /// </summary>
    public void Click(int button = MouseButton.Left) => _clicks.Add(button);

    public void Touch(int fingerId, Vector2 position) => _touches[fingerId] = position;

    public void Lift(int fingerId) => _touches.Remove(fingerId);

    /// <summary>Sets a device axis (see <see cref="DeviceInputs"/>) until changed.</summary>
    public void SetAxis(string device, float value) => _axes[device] = value;

    /// <summary>Holds or releases a device button (see <see cref="DeviceInputs"/>).</summary>
    public void SetButton(string device, bool held)
    {
        if (held)
            _buttons.Add(device);
        else
            _buttons.Remove(device);
    }

    /// <summary>Types text in the next frame.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Drops files on the window at the mouse position, in the next frame.</summary>
    public void Drop(params string[] paths)
    {
        _dropped.AddRange(paths);
        _dropPosition = MousePosition;
    }

    /// <summary>Drops files on the window at <paramref name="position"/>, in the next frame.</summary>
    public void DropAt(System.Numerics.Vector2 position, params string[] paths)
    {
        _dropped.AddRange(paths);
        _dropPosition = position;
    }

    /// <summary>Reports a key repeat in the next frame.</summary>
    public void Repeat(Key key) => _repeats.Add(key);

    /// <summary>Releases everything.</summary>
    public void ReleaseAll()
    {
        _keys.Clear();
        _mouse.Clear();
        _touches.Clear();
        _axes.Clear();
        _buttons.Clear();
    }

    public void Poll(InputFrame frame)
    {
        foreach (var k in _keys)
            frame.SetKey(k, true);
        foreach (var b in _mouse)
            frame.SetMouseButton(b, true);
        foreach (var b in _clicks)
            frame.SetMouseButton(b, true);
        _clicks.Clear();
        foreach (var (id, p) in _touches)
            frame.AddTouch(id, p);
        foreach (var (name, v) in _axes)
            frame.SetAxis(name, v);
        foreach (var name in _buttons)
            frame.SetButton(name, true);
        foreach (var k in _repeats)
            frame.AddKeyRepeat(k);
        _repeats.Clear();
        for (var i = 0; i < _typed.Length; i++)
            frame.AddTypedChar(_typed[i]);
        _typed.Clear();
        foreach (var path in _dropped)
            frame.AddDroppedFile(path);
        if (_dropped.Count > 0)
            frame.DropPosition = _dropPosition;
        _dropped.Clear();
        frame.MousePosition = MousePosition;
        frame.MouseScroll = MouseScroll;
        MouseScroll = default;
        frame.Magnetometer = MagnetometerEnabled ? Magnetometer : Vector3.Zero;
    }
}
