namespace Sombrix.Platform.Runtime;

/// <summary>The operating system family a program runs on.</summary>
public enum RuntimePlatform
{
    Windows = 0,
    Linux = 1,
    MacOS = 2,
    Android = 3,
    IOS = 4,
}

/// <summary>Facts about the running program and the request to quit it.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class AppInfo
{
    internal AppInfo(string productName, string version, RuntimePlatform platform, string persistentDataPath)
    {
        ProductName = productName;
        Version = version;
        Platform = platform;
        PersistentDataPath = persistentDataPath;
    }

    /// <summary>The program's product name ("Sombrix", "DizuravIrazi").</summary>
    public string ProductName { get; }

    public string Version { get; }

    public RuntimePlatform Platform { get; }

    /// <summary>The persistent data folder (no trailing separator).</summary>
    public string PersistentDataPath { get; }

    /// <summary>True once <see cref="Quit"/> was called; hosts end their loop after the frame.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised once, when quitting is first requested.</summary>
    public event Action? Quitting;

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public void Quit()
    {
        if (IsQuitRequested)
            return;
        IsQuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>
    /// Asked when the user closes the window: true lets it close, false keeps the program running
    /// (the program may ask a question first, in nested frames, or quit later with <see cref="Quit"/>).
    /// Null closes at once.
    /// </summary>
    /// <remarks>Frame thread, between frames.</remarks>
    public Func<bool>? ConfirmClose { get; set; }

    /// <summary>
    /// The user asks to close the program (the window's close button): asks <see cref="ConfirmClose"/>
    /// and quits when it agrees. A handler that fails is logged and the program closes, so a fault
    /// can never keep the window from closing.
    /// </summary>
    /// <returns>True when the program quits.</returns>
    public bool RequestClose()
    {
        var close = true;
        if (ConfirmClose is { } confirm)
        {
            try
            {
                close = confirm();
            }
            catch (Exception e)
            {
                Logging.Log.Error($"{e.GetType().Name} while asking to close: {e.Message}");
            }
        }
        if (close)
            Quit();
        return close || IsQuitRequested;
    }

    /// <summary>The platform of this process.</summary>
    public static RuntimePlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IOS
        : RuntimePlatform.Linux;
}

/// <summary>The display a host draws on: size, refresh rate and screen sleep.</summary>
/// <remarks>Frame thread only. The window host implements it; headless hosts use <see cref="FixedDisplay"/>.</remarks>
public interface IDisplay
{
    /// <summary>Width of the drawing area in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawing area in pixels.</summary>
    int Height { get; }

    /// <summary>The display's refresh rate in whole hertz; 0 when unknown.</summary>
    int RefreshRate { get; }

    /// <summary>Seconds of inactivity before the screen sleeps; <see cref="FixedDisplay.NeverSleep"/> keeps it awake.</summary>
    int SleepTimeout { get; set; }

    /// <summary>The screen's pixel density in dots per inch; 0 when unknown.</summary>
    float Dpi => 0;

    /// <summary>Whether the window fills the whole screen (always false where there is no window).</summary>
    bool IsFullScreen
    {
        get => false;
        set { }
    }
}

/// <summary>A display with fixed size and refresh rate: the headless default.</summary>
public sealed class FixedDisplay : IDisplay
{
    /// <summary>The sleep time-out that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep time-out of the system's own setting.</summary>
    public const int SystemSetting = -2;

    public FixedDisplay(int width = 1280, int height = 720, int refreshRate = 60)
    {
        Width = width;
        Height = height;
        RefreshRate = refreshRate;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public int RefreshRate { get; set; }

    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The pixel density reported; 0 (unknown) unless a test sets one.</summary>
    public float Dpi { get; set; }
}

/// <summary>The render phase of a frame: the window host draws the loaded scenes here.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the frame.</summary>
    /// <remarks>Frame thread, after the late updates and the frame's destroys, before the end-of-frame routines.</remarks>
    void Render(Engine engine);
}
