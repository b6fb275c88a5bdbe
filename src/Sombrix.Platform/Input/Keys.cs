namespace Sombrix.Platform.Input;

/// <summary>Keyboard keys by their place on a US layout.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    Delete,
    Insert,
    Home,
    End,
    PageUp,
    PageDown,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    LeftSuper,
    RightSuper,
    CapsLock,
    Menu,
    Minus,
    Equals,
    LeftBracket,
    RightBracket,
    Semicolon,
    Apostrophe,
    Comma,
    Period,
    Slash,
    Backslash,
    Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod,
    KeypadDivide,
    KeypadMultiply,
    KeypadMinus,
    KeypadPlus,
    KeypadEnter,

    /// <summary>One past the last key; the size of key tables.</summary>
    Count,
}

/// <summary>Mouse buttons.</summary>
public static class MouseButton
{
    public const int Left = 0;
    public const int Right = 1;
    public const int Middle = 2;

    /// <summary>Buttons an input frame tracks.</summary>
    public const int Count = 5;
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Names of device axes and buttons that input sources report and bindings read.</summary>
public static class DeviceInputs
{
    /// <summary>The left XR controller's trigger, 0 released to 1 fully pressed.</summary>
    public const string XrLeftTrigger = "xr.left.trigger";

    /// <summary>The right XR controller's trigger, 0 to 1.</summary>
    public const string XrRightTrigger = "xr.right.trigger";

    /// <summary>The touchpad click of a Daydream-style controller.</summary>
    public const string GvrTouchpadClick = "gvr.touchpad.click";
}
