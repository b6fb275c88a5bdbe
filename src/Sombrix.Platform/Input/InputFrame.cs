using System.Numerics;

namespace Sombrix.Platform.Input;

/// <summary>
/// What the devices report for one frame. An <see cref="IInputSource"/> fills it once per frame;
/// the engine derives pressed and released answers by comparing it with the frame before.
/// </summary>
/// <remarks>Frame thread only. Filling it allocates nothing once its tables have grown.</remarks>
public sealed class InputFrame
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _mouseButtons = new bool[MouseButton.Count];
    private readonly List<(int Id, Vector2 Position)> _touches = [];
    private readonly List<Key> _repeats = [];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    private readonly List<string> _dropped = [];
    private char[] _typed = new char[32];
    private int _typedCount;

    /// <summary>Mouse position in pixels from the top-left corner of the drawing area.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Scroll wheel movement this frame (y: up positive).</summary>
    public Vector2 MouseScroll { get; set; }

    /// <summary>The raw magnetometer reading (microtesla); all zero without a magnetometer.</summary>
    public Vector3 Magnetometer { get; set; }

    /// <summary>True when the source knows the mouse is over the drawing area.</summary>
    public bool MousePresent { get; set; } = true;

    /// <summary>Sets whether a key is held.</summary>
    public void SetKey(Key key, bool held)
    {
        if (key is > Key.None and < Key.Count)
            _keys[(int)key] = held;
    }

    public bool IsKeyHeld(Key key) => key is > Key.None and < Key.Count && _keys[(int)key];

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButton.Count)
            _mouseButtons[button] = held;
    }

    public bool IsMouseButtonHeld(int button) => (uint)button < MouseButton.Count && _mouseButtons[button];

    /// <summary>Reports a finger on the screen (ids stay the same while it touches).</summary>
    public void AddTouch(int fingerId, Vector2 position) => _touches.Add((fingerId, position));

    /// <summary>Reports a key that repeated this frame because it is held down.</summary>
    public void AddKeyRepeat(Key key) => _repeats.Add(key);

    /// <summary>Reports one typed character (after the keyboard layout).</summary>
    public void AddTypedChar(char c)
    {
        if (_typedCount == _typed.Length)
            Array.Resize(ref _typed, _typed.Length * 2);
        _typed[_typedCount++] = c;
    }

    /// <summary>Reports a typed Unicode code point; those beyond the basic plane become two UTF-16 units.</summary>
    public void AddTypedCodePoint(int codePoint)
    {
        if (codePoint < 0 || codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF)
            return;
        if (codePoint < 0x10000)
        {
            AddTypedChar((char)codePoint);
            return;
        }
        var v = codePoint - 0x10000;
        AddTypedChar((char)(0xD800 + (v >> 10)));
        AddTypedChar((char)(0xDC00 + (v & 0x3FF)));
    }

    /// <summary>Reports a file dropped on the window this frame (full path).</summary>
    public void AddDroppedFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _dropped.Add(path);
    }

    /// <summary>The files dropped on the window this frame, in the order the system gave them.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>Where the files of <see cref="DroppedFiles"/> were dropped, in pixels from the top-left corner.</summary>
    public Vector2 DropPosition { get; set; }

    /// <summary>Sets a device axis by name (see <see cref="DeviceInputs"/>).</summary>
    public void SetAxis(string name, float value) => _axes[name] = value;

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets whether a device button (see <see cref="DeviceInputs"/>) is held.</summary>
    public void SetButton(string name, bool held)
    {
        if (held)
            _buttons.Add(name);
        else
            _buttons.Remove(name);
    }

    public bool IsButtonHeld(string name) => _buttons.Contains(name);

    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    internal IReadOnlyList<(int Id, Vector2 Position)> Touches => _touches;

    internal IReadOnlyList<Key> Repeats => _repeats;

    internal ReadOnlySpan<bool> Keys => _keys;

    internal ReadOnlySpan<bool> MouseButtons => _mouseButtons;

    /// <summary>Forgets this frame's events and held states before a source fills it again.</summary>
    internal void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_mouseButtons);
        _touches.Clear();
        _repeats.Clear();
        _typedCount = 0;
        _buttons.Clear();
        _dropped.Clear();
        ZeroAxes();
        MouseScroll = default;
        Magnetometer = default;
    }

    // Axes keep their entries (and so their memory); a clear zeroes them instead of removing them.
    private readonly List<string> _axesKeysScratch = [];

    private void ZeroAxes()
    {
        foreach (var key in _axes.Keys)
            _axesKeysScratch.Add(key);
        foreach (var key in _axesKeysScratch)
            _axes[key] = 0f;
        _axesKeysScratch.Clear();
    }
}

/// <summary>Where input comes from: the window host's devices, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with this frame's state; it comes cleared.</summary>
    /// <remarks>Frame thread, at the start of every frame.</remarks>
    void Poll(InputFrame frame);

    /// <summary>Whether the magnetometer should be on (a source may switch the sensor).</summary>
    bool MagnetometerEnabled { get; set; }
}

/// <summary>A source with no devices: nothing is ever held.</summary>
public sealed class NoInputSource : IInputSource
{
    public bool MagnetometerEnabled { get; set; }

    public void Poll(InputFrame frame)
    {
    }
}
