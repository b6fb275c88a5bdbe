using Raylib_cs;
using Sombrix.Platform.Input;
using Key = Sombrix.Platform.Input.Key;
using MouseButton = Sombrix.Platform.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Sombrix.Platform.Raylib.Input;

/// <summary>The window's keyboard, mouse and touch screen as the engine's input source.</summary>
/// <remarks>Frame thread only; raylib gathers the events when a frame ends.</remarks>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyTable();
    private static readonly Key[] s_byRaylib = BuildReverseTable();

    /// <summary>Desktops have no magnetometer; the flag is kept so callers can switch it.</summary>
    public bool MagnetometerEnabled { get; set; }

    /// <summary>Reads what raylib gathered when the last frame ended.</summary>
    public void Poll(InputFrame frame)
    {
        foreach (var (key, raylib) in s_keys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(raylib))
            {
                frame.SetKey(key, true);
                if (Raylib_cs.Raylib.IsKeyPressedRepeat(raylib))
                    frame.AddKeyRepeat(key);
            }
        }
        // A tap shorter than a frame is over before the frame is read; raylib still queues it,
        // and it counts as held for this one frame (a quick Backspace must not be lost).
        int pressed;
        while ((pressed = (int)Raylib_cs.Raylib.GetKeyPressed()) != 0)
        {
            if ((uint)pressed < (uint)s_byRaylib.Length && s_byRaylib[pressed] != Key.None)
                frame.SetKey(s_byRaylib[pressed], true);
        }
        int c;
        while ((c = Raylib_cs.Raylib.GetCharPressed()) != 0)
            frame.AddTypedCodePoint(c);

        frame.MousePosition = Raylib_cs.Raylib.GetMousePosition();
        frame.MouseScroll = Raylib_cs.Raylib.GetMouseWheelMoveV();
        frame.MousePresent = Raylib_cs.Raylib.IsCursorOnScreen();
        frame.SetMouseButton(MouseButton.Left, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Left));
        frame.SetMouseButton(MouseButton.Right, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Right));
        frame.SetMouseButton(MouseButton.Middle, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Middle));
        frame.SetMouseButton(3, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Back));
        frame.SetMouseButton(4, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Forward));
        // No touches: the desktop window has none, and raylib's touch points there only mirror
        // the mouse, which would count every click twice.
    }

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
