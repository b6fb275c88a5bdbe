using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Xr;

namespace Sombrix.Platform.Input;

/// <summary>One physical input a virtual button or axis listens to.</summary>
public readonly record struct InputBinding
{
    private InputBinding(BindingKind kind, Key negative, Key positive, int mouseButton, string? device)
    {
        Kind = kind;
        Negative = negative;
        Positive = positive;
        MouseButton = mouseButton;
        Device = device;
    }

    /// <summary>What kind of input the binding reads.</summary>
    public BindingKind Kind { get; }

    /// <summary>The negative key of a key pair.</summary>
    public Key Negative { get; }

    /// <summary>The key of a key binding, or the positive key of a key pair.</summary>
    public Key Positive { get; }

    /// <summary>The button of a mouse binding.</summary>
    public int MouseButton { get; }

    /// <summary>The device axis or button name (see <see cref="DeviceInputs"/>).</summary>
    public string? Device { get; }

    /// <summary>A key.</summary>
    public static InputBinding ForKey(Key key) => new(BindingKind.Key, Key.None, key, -1, null);

    /// <summary>A mouse button (see <see cref="Input.MouseButton"/>).</summary>
    public static InputBinding ForMouseButton(int button) => new(BindingKind.MouseButton, Key.None, Key.None, button, null);

    /// <summary>The first finger on a touch screen.</summary>
    public static InputBinding PrimaryTouch => new(BindingKind.PrimaryTouch, Key.None, Key.None, -1, null);

    /// <summary>A device button by name.</summary>
    public static InputBinding ForDeviceButton(string name) => new(BindingKind.DeviceButton, Key.None, Key.None, -1, name);

    /// <summary>Two keys that move an axis to -1 and +1.</summary>
    public static InputBinding ForKeys(Key negative, Key positive) => new(BindingKind.KeyPair, negative, positive, -1, null);

    /// <summary>A device axis taken as it is (no smoothing).</summary>
    public static InputBinding ForDeviceAxis(string name) => new(BindingKind.DeviceAxis, Key.None, Key.None, -1, name);
}

/// <summary>The kinds of <see cref="InputBinding"/>.</summary>
public enum BindingKind
{
    Key,
    MouseButton,
    PrimaryTouch,
    DeviceButton,
    KeyPair,
    DeviceAxis,
}

/// <summary>
/// The input of one frame: keys, mouse, touch, magnetometer, typed text, and named virtual
/// buttons and axes with bindings. Every answer is computed once at the start of the frame, so
/// every component that asks within a frame gets the same one.
/// </summary>
/// <remarks>
/// Frame thread only. Default virtual inputs: "Fire1" (primary mouse button, left Ctrl, first
/// touch), "Fire2", "Fire3", "Jump", "Submit", "Cancel" (Escape), "Horizontal" (arrows, A/D),
/// "Vertical" (arrows, S/W), the XR trigger axes "Oculus_TriggerLeft", "Oculus_TriggerRight",
/// "MixedReality_TriggerLeft", "MixedReality_TriggerRight", and "Daydream_TpPress".
/// Escape is the back key (a phone's back button arrives as Escape).
/// </remarks>
public sealed class InputManager
{
    /// <summary>The key that a phone's back button arrives as.</summary>
    public const Key BackKey = Key.Escape;

    private readonly Engine _engine;
    private readonly Dictionary<string, VirtualInput> _virtual = new(StringComparer.Ordinal);
    private readonly List<VirtualInput> _virtualList = [];
    private readonly List<Touch> _touches = [];
    private readonly bool[] _swallowedKeys = new bool[(int)Key.Count];
    private readonly bool[] _swallowedButtons = new bool[Input.MouseButton.Count];
    private InputFrame _current = new();
    private InputFrame _previous = new();
    private IInputSource _source;

    internal InputManager(Engine engine, IInputSource source)
    {
        _engine = engine;
        _source = source;
        DefineButton("Fire1", InputBinding.ForMouseButton(Input.MouseButton.Left), InputBinding.ForKey(Key.LeftControl), InputBinding.PrimaryTouch);
        DefineButton("Fire2", InputBinding.ForMouseButton(Input.MouseButton.Right), InputBinding.ForKey(Key.LeftAlt));
        DefineButton("Fire3", InputBinding.ForMouseButton(Input.MouseButton.Middle), InputBinding.ForKey(Key.LeftShift));
        DefineButton("Jump", InputBinding.ForKey(Key.Space));
        DefineButton("Submit", InputBinding.ForKey(Key.Enter), InputBinding.ForKey(Key.KeypadEnter), InputBinding.ForKey(Key.Space));
        DefineButton("Cancel", InputBinding.ForKey(Key.Escape));
        DefineAxis("Horizontal", InputBinding.ForKeys(Key.LeftArrow, Key.RightArrow), InputBinding.ForKeys(Key.A, Key.D));
        DefineAxis("Vertical", InputBinding.ForKeys(Key.DownArrow, Key.UpArrow), InputBinding.ForKeys(Key.S, Key.W));
        DefineAxis("Oculus_TriggerLeft", InputBinding.ForDeviceAxis(DeviceInputs.XrLeftTrigger));
        DefineAxis("Oculus_TriggerRight", InputBinding.ForDeviceAxis(DeviceInputs.XrRightTrigger));
        DefineAxis("MixedReality_TriggerLeft", InputBinding.ForDeviceAxis(DeviceInputs.XrLeftTrigger));
        DefineAxis("MixedReality_TriggerRight", InputBinding.ForDeviceAxis(DeviceInputs.XrRightTrigger));
        DefineButton("Daydream_TpPress", InputBinding.ForDeviceButton(DeviceInputs.GvrTouchpadClick));
    }

    /// <summary>Where the frames come from.</summary>
    public IInputSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>This frame's raw report (for widgets that need more than the answers below).</summary>
    public InputFrame Frame => _current;

    /// <summary>The mouse position in pixels from the top-left corner.</summary>
    public Vector2 MousePosition => _current.MousePosition;

    /// <summary>The mouse's movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta => _current.MousePosition - _previous.MousePosition;

    /// <summary>Scroll wheel movement this frame.</summary>
    public Vector2 MouseScrollDelta => _current.MouseScroll;

    /// <summary>Characters typed this frame, in order.</summary>
    public ReadOnlySpan<char> TypedText => _current.TypedText;

    /// <summary>Files dropped on the window this frame (full paths); empty in most frames.</summary>
    public IReadOnlyList<string> DroppedFiles => _current.DroppedFiles;

    /// <summary>Where this frame's <see cref="DroppedFiles"/> were dropped, in pixels from the top-left corner.</summary>
    public Vector2 DropPosition => _current.DropPosition;

    /// <summary>The fingers on the screen this frame, and those lifted since the last.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The number of entries in <see cref="Touches"/>.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>One entry of <see cref="Touches"/>.</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Switches the magnetometer on or off.</summary>
    public bool MagnetometerEnabled
    {
        get => _source.MagnetometerEnabled;
        set => _source.MagnetometerEnabled = value;
    }

    /// <summary>The raw magnetometer vector (microtesla); zero while it is off or missing.</summary>
    public Vector3 Magnetometer => _source.MagnetometerEnabled ? _current.Magnetometer : Vector3.Zero;

    /// <summary>True while any key or mouse button is held.</summary>
    public bool AnyKey { get; private set; }

    /// <summary>True when any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => _current.IsKeyHeld(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _current.IsKeyHeld(key) && !_previous.IsKeyHeld(key);

    /// <summary>True in the frame the key was released.</summary>
    public bool GetKeyUp(Key key) => !_current.IsKeyHeld(key) && _previous.IsKeyHeld(key);

    /// <summary>True when the key went down this frame or repeats because it is held (text editing).</summary>
    public bool GetKeyDownOrRepeat(Key key)
    {
        if (GetKeyDown(key))
            return true;
        var repeats = _current.Repeats;
        for (var i = 0; i < repeats.Count; i++)
        {
            if (repeats[i] == key)
                return true;
        }
        return false;
    }

    /// <summary>True while the mouse button is held.</summary>
    public bool GetMouseButton(int button) => _current.IsMouseButtonHeld(button);

    /// <summary>True in the frame the mouse button went down.</summary>
    public bool GetMouseButtonDown(int button) => _current.IsMouseButtonHeld(button) && !_previous.IsMouseButtonHeld(button);

    /// <summary>True in the frame the mouse button was released.</summary>
    public bool GetMouseButtonUp(int button) => !_current.IsMouseButtonHeld(button) && _previous.IsMouseButtonHeld(button);

    /// <summary>True while the virtual button is held.</summary>
    /// <exception cref="ArgumentException">No virtual input of that name is set up.</exception>
    public bool GetButton(string name) => Get(name).Held;

    /// <summary>True in the frame the virtual button went down.</summary>
    public bool GetButtonDown(string name)
    {
        var v = Get(name);
        return v.Held && !v.PreviousHeld;
    }

    /// <summary>True in the frame the virtual button was released.</summary>
    public bool GetButtonUp(string name)
    {
        var v = Get(name);
        return !v.Held && v.PreviousHeld;
    }

    /// <summary>The virtual axis, -1 to 1; key axes move towards their keys smoothly.</summary>
    public float GetAxis(string name) => Get(name).Value;

    /// <summary>The virtual axis without smoothing: -1, 0 or 1 for keys, the device value otherwise.</summary>
    public float GetAxisRaw(string name) => Get(name).Raw;

    /// <summary>True when a virtual button or axis of this name is set up.</summary>
    public bool IsDefined(string name) => _virtual.ContainsKey(name);

    /// <summary>Sets up (or replaces) a virtual button.</summary>
    public void DefineButton(string name, params InputBinding[] bindings) => Define(name, bindings, isAxis: false);

    /// <summary>Sets up (or replaces) a virtual axis.</summary>
    public void DefineAxis(string name, params InputBinding[] bindings) => Define(name, bindings, isAxis: true);

    internal void BeginFrame()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _current.MousePosition = _previous.MousePosition;
        try
        {
            _source.Poll(_current);
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in the input source: {e.Message}");
        }
        HoldBackSwallowed();
        MergeXrTriggers();
        UpdateTouches();
        var anyHeld = false;
        var anyDown = false;
        var keys = _current.Keys;
        var before = _previous.Keys;
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i])
            {
                anyHeld = true;
                if (!before[i])
                    anyDown = true;
            }
        }
        for (var b = 0; b < Input.MouseButton.Count; b++)
        {
            if (_current.IsMouseButtonHeld(b))
            {
                anyHeld = true;
                if (!_previous.IsMouseButtonHeld(b))
                    anyDown = true;
            }
        }
        AnyKey = anyHeld;
        AnyKeyDown = anyDown;
        var dt = _engine.Time.UnscaledDeltaTime;
        for (var i = 0; i < _virtualList.Count; i++)
            _virtualList[i].Update(_current, _touches, dt);
    }

    /// <summary>
    /// Keys and mouse buttons held now count as up until they are released, and nothing of this
    /// frame (edges, typed text, repeats, scroll) reaches the code that runs after it.
    /// </summary>
    /// <remarks>
    /// Frame thread. Called when a modal interface ends: the Escape or Enter that closed a dialog
    /// must not also reach the screen below it, neither now nor as a release in a later frame.
    /// </remarks>
    internal void SwallowHeldInputs()
    {
        var keys = _current.Keys;
        for (var i = 1; i < keys.Length; i++)
            _swallowedKeys[i] |= keys[i];
        for (var b = 0; b < Input.MouseButton.Count; b++)
            _swallowedButtons[b] |= _current.IsMouseButtonHeld(b);
        var mouse = _current.MousePosition;
        _current.Clear();
        _previous.Clear();
        _current.MousePosition = _previous.MousePosition = mouse;
        AnyKey = AnyKeyDown = false;
        // Twice, so that virtual buttons lose both their held state and their edge.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < _virtualList.Count; i++)
                _virtualList[i].Update(_current, _touches, 0);
        }
    }

    private void HoldBackSwallowed()
    {
        for (var i = 1; i < _swallowedKeys.Length; i++)
        {
            if (!_swallowedKeys[i])
                continue;
            if (_current.IsKeyHeld((Key)i))
                _current.SetKey((Key)i, false);
            else
                _swallowedKeys[i] = false;
        }
        for (var b = 0; b < _swallowedButtons.Length; b++)
        {
            if (!_swallowedButtons[b])
                continue;
            if (_current.IsMouseButtonHeld(b))
                _current.SetMouseButton(b, false);
            else
                _swallowedButtons[b] = false;
        }
    }

    private void MergeXrTriggers()
    {
        var xr = _engine.Xr;
        var left = xr.GetTriggerValue(XrNode.LeftHand);
        var right = xr.GetTriggerValue(XrNode.RightHand);
        if (left > _current.GetAxis(DeviceInputs.XrLeftTrigger))
            _current.SetAxis(DeviceInputs.XrLeftTrigger, left);
        if (right > _current.GetAxis(DeviceInputs.XrRightTrigger))
            _current.SetAxis(DeviceInputs.XrRightTrigger, right);
    }

    private void UpdateTouches()
    {
        var previous = _touches.Count;
        // Keep last frame's touches at the end of the list while the new ones are worked out.
        var now = _current.Touches;
        for (var i = 0; i < now.Count; i++)
        {
            var (id, position) = now[i];
            var phase = TouchPhase.Began;
            var delta = Vector2.Zero;
            for (var j = 0; j < previous; j++)
            {
                var old = _touches[j];
                if (old.FingerId == id && old.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    delta = position - old.Position;
                    phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                    break;
                }
            }
            _touches.Add(new Touch(id, position, delta, phase));
        }
        for (var j = 0; j < previous; j++)
        {
            var old = _touches[j];
            if (old.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                continue;
            var stillDown = false;
            for (var i = 0; i < now.Count; i++)
            {
                if (now[i].Id == old.FingerId)
                {
                    stillDown = true;
                    break;
                }
            }
            if (!stillDown)
                _touches.Add(new Touch(old.FingerId, old.Position, Vector2.Zero, TouchPhase.Ended));
        }
        _touches.RemoveRange(0, previous);
    }

    private VirtualInput Get(string name) =>
        _virtual.TryGetValue(name, out var v) ? v : throw new ArgumentException($"Input '{name}' is not set up.", nameof(name));

    private void Define(string name, InputBinding[] bindings, bool isAxis)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var v = new VirtualInput(bindings, isAxis);
        if (_virtual.TryGetValue(name, out var old))
            _virtualList.Remove(old);
        _virtual[name] = v;
        _virtualList.Add(v);
    }

    private sealed class VirtualInput(InputBinding[] bindings, bool isAxis)
    {
        // Keys move a smoothed axis at 3 units per second and let go at the same rate, snapping through 0.
        private const float Sensitivity = 3f;
        private const float Gravity = 3f;

        private float _keyValue;

        public bool Held { get; private set; }

        public bool PreviousHeld { get; private set; }

        public float Raw { get; private set; }

        public float Value { get; private set; }

        public void Update(InputFrame frame, List<Touch> touches, float dt)
        {
            PreviousHeld = Held;
            var held = false;
            var keyAxis = 0f;
            var deviceAxis = 0f;
            foreach (var b in bindings)
            {
                switch (b.Kind)
                {
                    case BindingKind.Key:
                        held |= frame.IsKeyHeld(b.Positive);
                        break;
                    case BindingKind.MouseButton:
                        held |= frame.IsMouseButtonHeld(b.MouseButton);
                        break;
                    case BindingKind.PrimaryTouch:
                        held |= touches.Count > 0 && touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                        break;
                    case BindingKind.DeviceButton:
                        held |= frame.IsButtonHeld(b.Device!);
                        break;
                    case BindingKind.KeyPair:
                        var k = (frame.IsKeyHeld(b.Positive) ? 1f : 0f) - (frame.IsKeyHeld(b.Negative) ? 1f : 0f);
                        if (k != 0f)
                            keyAxis = k;
                        break;
                    case BindingKind.DeviceAxis:
                        var d = frame.GetAxis(b.Device!);
                        if (MathF.Abs(d) > MathF.Abs(deviceAxis))
                            deviceAxis = d;
                        break;
                }
            }
            if (!isAxis)
            {
                Held = held;
                Raw = Value = held ? 1f : 0f;
                return;
            }
            Held = keyAxis != 0f || MathF.Abs(deviceAxis) > 0.5f;
            _keyValue = Smooth(_keyValue, keyAxis, dt);
            Raw = MathF.Abs(deviceAxis) > MathF.Abs(keyAxis) ? deviceAxis : keyAxis;
            Value = MathF.Abs(deviceAxis) > MathF.Abs(_keyValue) ? deviceAxis : _keyValue;
        }

        private static float Smooth(float value, float target, float dt)
        {
            if (target == 0f)
                return Maths.MoveTowards(value, 0f, Gravity * dt);
            if (MathF.Sign(value) == -MathF.Sign(target))
                value = 0f;
            return Maths.MoveTowards(value, target, Sensitivity * dt);
        }
    }
}
