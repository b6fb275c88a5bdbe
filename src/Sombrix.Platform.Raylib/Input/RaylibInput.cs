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

    private readonly bool[] _keysTapped = new bool[(int)Key.Count];
    private readonly bool[] _keysRepeated = new bool[(int)Key.Count];
    private readonly bool[] _buttonsPressed = new bool[ButtonCount];
    private readonly bool[] _rawPressed = new bool[ButtonCount];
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
        while ((pressed = (int)Raylib_cs.Raylib.GetKeyPressed()) != 0)
        {
            if ((uint)pressed < (uint)s_byRaylib.Length && s_byRaylib[pressed] != Key.None)
                _keysTapped[(int)s_byRaylib[pressed]] = true;
        }
        foreach (var (key, raylib) in s_keys)
        {
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(raylib))
                _keysRepeated[(int)key] = true;
        }
        int c;
        while ((c = Raylib_cs.Raylib.GetCharPressed()) != 0)
            _typed.Add(c);
        for (var b = 0; b < ButtonCount; b++)
        {
            if (Raylib_cs.Raylib.IsMouseButtonPressed(s_buttons[b]))
                _buttonsPressed[b] = true;
        }
        if (_raw is not null)
        {
            // The server reports presses anywhere on the display; only those over the window count.
            _raw.Read(_rawPressed);
            var over = Raylib_cs.Raylib.IsCursorOnScreen();
            for (var b = 0; b < ButtonCount; b++)
                _buttonsPressed[b] |= over && _rawPressed[b];
            Array.Clear(_rawPressed);
        }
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
        foreach (var (key, raylib) in s_keys)
        {
            var i = (int)key;
            // A tap shorter than a frame is over before the frame is read; raylib still queues it,
            // and it counts as held for this one frame (a quick Backspace must not be lost).
            if (Raylib_cs.Raylib.IsKeyDown(raylib) || _keysTapped[i])
            {
                frame.SetKey(key, true);
                if (_keysRepeated[i])
                    frame.AddKeyRepeat(key);
            }
        }
        Array.Clear(_keysTapped);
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
            frame.SetMouseButton(b, Raylib_cs.Raylib.IsMouseButtonDown(s_buttons[b]) || _buttonsPressed[b]);
        Array.Clear(_buttonsPressed);
        // No touches: the desktop window has none, and raylib's touch points there only mirror
        // the mouse, which would count every click twice.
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
