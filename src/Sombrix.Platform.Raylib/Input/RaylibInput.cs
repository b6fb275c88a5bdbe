using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sombrix.Platform.Input;
using Key = Sombrix.Platform.Input.Key;
using MouseButton = Sombrix.Platform.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Sombrix.Platform.Raylib.Input;

/// <summary>The window's keyboard, mouse and touch screen as the engine's input source.</summary>
/// <remarks>
/// Frame thread only. raylib forgets each poll's key queue, typed characters, wheel, drops and
/// button edges at its next poll, and the window host polls several times while a frame waits for
/// its deadline (so a click shorter than a frame is seen); <see cref="Gather"/> after every poll
/// keeps what happened until the engine's next frame reads it with <see cref="Poll"/>.
/// </remarks>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private const int ButtonCount = 5;

    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyTable();
    private static readonly Key[] s_byRaylib = BuildReverseTable();
    private static readonly RlMouse[] s_buttons = [RlMouse.Left, RlMouse.Right, RlMouse.Middle, RlMouse.Back, RlMouse.Forward];

    // Presses are counted, not flagged: two taps between frames become press, release, press
    // over the next frames instead of one long press, and a press right after a frame that showed
    // the last one held gets a frame released first.
    private readonly int[] _keyPresses = new int[(int)Key.Count];
    private readonly bool[] _keyShown = new bool[(int)Key.Count];
    private readonly byte[] _keyChord = new byte[(int)Key.Count];
    private readonly bool[] _keysRepeated = new bool[(int)Key.Count];
    private readonly int[] _buttonPresses = new int[ButtonCount];
    private readonly bool[] _buttonShown = new bool[ButtonCount];
    private readonly long[] _buttonPressedAt = new long[ButtonCount];
    private readonly int[] _rawPressed = new int[ButtonCount];
    private readonly bool[] _lastPressFromWindow = new bool[ButtonCount];
    private readonly int[] _pressedThisPoll = new int[64];
    private byte _modifiersAtLastGather;
    private readonly XRawButtons? _raw = XRawButtons.TryOpen();
    private readonly List<int> _typed = [];
    private readonly List<string> _dropped = [];
    private Vector2 _dropPosition;
    private Vector2 _wheel;
    private bool _closeRequested;

    /// <summary>Desktops have no magnetometer; the flag is kept so callers can switch it.</summary>
    public bool MagnetometerEnabled { get; set; }

    /// <summary>True when the window was asked to close since <see cref="TakeCloseRequest"/> last answered.</summary>
    public bool CloseRequested => _closeRequested;

    /// <summary>Answers whether the window was asked to close since the last call, and forgets it.</summary>
    public bool TakeCloseRequest()
    {
        var requested = _closeRequested;
        _closeRequested = false;
        return requested;
    }

    /// <summary>Keeps what raylib's last poll reported and would forget at its next one.</summary>
    /// <remarks>Call after every <c>PollInputEvents</c>, including the one at the end of a frame.</remarks>
    public unsafe void Gather()
    {
        int pressed;
        var count = 0;
        var modifiers = (byte)(_modifiersAtLastGather | ModifiersDown());
        while ((pressed = (int)Raylib_cs.Raylib.GetKeyPressed()) != 0)
        {
            if ((uint)pressed >= (uint)s_byRaylib.Length || s_byRaylib[pressed] == Key.None)
                continue;
            var key = (int)s_byRaylib[pressed];
            _keyPresses[key]++;
            modifiers |= ModifierBit(s_byRaylib[pressed]);
            if (count < _pressedThisPoll.Length)
                _pressedThisPoll[count++] = key;
        }
        // A chord that xdotool sends in one go may be split over two frames, its modifiers up
        // again when the key's press is shown: the press keeps the modifiers that were down with it.
        for (var i = 0; i < count; i++)
        {
            if (ModifierBit((Key)_pressedThisPoll[i]) == 0)
                _keyChord[_pressedThisPoll[i]] |= modifiers;
        }
        _modifiersAtLastGather = ModifiersDown();
        foreach (var (key, raylib) in s_keys)
        {
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(raylib))
                _keysRepeated[(int)key] = true;
        }
        int c;
        while ((c = Raylib_cs.Raylib.GetCharPressed()) != 0)
            _typed.Add(c);
        if (_raw is not null)
        {
            // The server reports presses anywhere on the display; only those over the window count.
            _raw.Read(_rawPressed);
            if (!Raylib_cs.Raylib.IsCursorOnScreen())
                Array.Clear(_rawPressed);
        }
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var b = 0; b < ButtonCount; b++)
        {
            // raylib and the raw events report the same press, not always in the same poll; only
            // the raw events count two clicks that came between two polls.
            var recent = System.Diagnostics.Stopwatch.GetElapsedTime(_buttonPressedAt[b], now) <= s_samePress;
            if (_rawPressed[b] > 0)
            {
                _buttonPresses[b] += _rawPressed[b] - (recent && _lastPressFromWindow[b] ? 1 : 0);
                _buttonPressedAt[b] = now;
                _lastPressFromWindow[b] = false;
            }
            else if (Raylib_cs.Raylib.IsMouseButtonPressed(s_buttons[b]) && !recent)
            {
                _buttonPresses[b]++;
                _buttonPressedAt[b] = now;
                _lastPressFromWindow[b] = true;
            }
        }
        Array.Clear(_rawPressed);
        _wheel += Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (Raylib_cs.Raylib.IsFileDropped())
        {
            var list = Raylib_cs.Raylib.LoadDroppedFiles();
            try
            {
                for (var i = 0; i < list.Count; i++)
                {
                    var path = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                    if (!string.IsNullOrEmpty(path))
                        _dropped.Add(path);
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadDroppedFiles(list);
            }
            _dropPosition = Raylib_cs.Raylib.GetMousePosition();
        }
        if (Raylib_cs.Raylib.WindowShouldClose())
            _closeRequested = true;
    }

    /// <summary>Hands the engine the state now and everything gathered since the last frame.</summary>
    public void Poll(InputFrame frame)
    {
        byte chord = 0;
        foreach (var (key, raylib) in s_keys)
        {
            var i = (int)key;
            // A tap shorter than a frame is over before the frame is read; raylib still queues it,
            // and it counts as held for this one frame (a quick Backspace must not be lost).
            var held = Shown(ref _keyPresses[i], ref _keyShown[i], Raylib_cs.Raylib.IsKeyDown(raylib), out var fromPress);
            if (fromPress)
            {
                chord |= _keyChord[i];
                if (_keyPresses[i] == 0)
                    _keyChord[i] = 0;
            }
            if (held)
            {
                frame.SetKey(key, true);
                if (_keysRepeated[i])
                    frame.AddKeyRepeat(key);
            }
        }
        if (chord != 0)
        {
            for (var m = 0; m < s_modifiers.Length; m++)
            {
                if ((chord & (1 << m)) != 0)
                    frame.SetKey(s_modifiers[m], true);
            }
        }
        Array.Clear(_keysRepeated);
        foreach (var c in _typed)
            frame.AddTypedCodePoint(c);
        _typed.Clear();
        foreach (var path in _dropped)
            frame.AddDroppedFile(path);
        if (_dropped.Count > 0)
            frame.DropPosition = _dropPosition;
        _dropped.Clear();

        frame.MousePosition = Raylib_cs.Raylib.GetMousePosition();
        frame.MouseScroll = _wheel;
        _wheel = default;
        frame.MousePresent = Raylib_cs.Raylib.IsCursorOnScreen();
        // A press released again before this frame (an instant click) reads as held for one frame,
        // like a quick key tap, so the widgets see its press now and its release in the next frame.
        for (var b = 0; b < ButtonCount; b++)
            frame.SetMouseButton(b, Shown(ref _buttonPresses[b], ref _buttonShown[b], Raylib_cs.Raylib.IsMouseButtonDown(s_buttons[b]), out _));
        // No touches: the desktop window has none, and raylib's touch points there only mirror
        // the mouse, which would count every click twice.
    }

    /// <summary>
    /// Whether a key or button reads as held this frame: each press counted since the last frame
    /// shows as held for a frame of its own, with a released frame between two of them.
    /// </summary>
    internal static bool Shown(ref int presses, ref bool shown, bool down, out bool fromPress)
    {
        fromPress = false;
        if (presses > 0 && shown)
        {
            // The press came after the frame that showed the last one held: release first.
            shown = false;
            return false;
        }
        if (presses > 0)
        {
            presses--;
            fromPress = true;
            shown = true;
            return true;
        }
        shown = down;
        return down;
    }

    private static readonly TimeSpan s_samePress = TimeSpan.FromMilliseconds(25);

    private static readonly Key[] s_modifiers =
    [
        Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl, Key.LeftAlt, Key.RightAlt, Key.LeftSuper, Key.RightSuper,
    ];

    private static readonly KeyboardKey[] s_raylibModifiers =
    [
        KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl,
        KeyboardKey.LeftAlt, KeyboardKey.RightAlt, KeyboardKey.LeftSuper, KeyboardKey.RightSuper,
    ];

    private static byte ModifierBit(Key key)
    {
        var at = Array.IndexOf(s_modifiers, key);
        return at < 0 ? (byte)0 : (byte)(1 << at);
    }

    private static byte ModifiersDown()
    {
        byte mask = 0;
        for (var m = 0; m < s_raylibModifiers.Length; m++)
        {
            if (Raylib_cs.Raylib.IsKeyDown(s_raylibModifiers[m]))
                mask |= (byte)(1 << m);
        }
        return mask;
    }

    /// <summary>Closes the input's own display connection.</summary>
    public void Dispose() => _raw?.Dispose();

    private static Key[] BuildReverseTable()
    {
        var table = new Key[512];
        foreach (var (key, raylib) in s_keys)
        {
            if ((uint)raylib < (uint)table.Length)
                table[(int)raylib] = key;
        }
        return table;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++)
            table.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            table.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++)
            table.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++)
            table.Add((k, KeyboardKey.Kp0 + (k - Key.Keypad0)));
        table.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.Menu, KeyboardKey.KeyboardMenu),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
            (Key.KeypadPeriod, KeyboardKey.KpDecimal), (Key.KeypadDivide, KeyboardKey.KpDivide),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return [.. table];
    }
}
