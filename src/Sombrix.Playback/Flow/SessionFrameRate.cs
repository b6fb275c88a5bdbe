using Sombrix.Platform.Runtime;
using Sombrix.Platform.Xr;

namespace Sombrix.Playback.Flow;

/// <summary>
/// The frame rate a session plays at: the headset's refresh rate, else the screen's, else
/// <see cref="FallbackRate"/> (a display that does not tell its rate).
/// </summary>
public static class SessionFrameRate
{
    /// <summary>The rate taken when neither a headset nor the screen tells its own.</summary>
    public const int FallbackRate = 90;

    /// <summary>Where the rate came from.</summary>
    public enum Source
    {
        Headset,
        Screen,
        Fallback,
    }

    /// <summary>The rate for <paramref name="xr"/> and <paramref name="display"/>, and where it came from.</summary>
    public static (int Rate, Source From) For(IXrLayer xr, IDisplay display)
    {
        ArgumentNullException.ThrowIfNull(xr);
        ArgumentNullException.ThrowIfNull(display);
        if (xr.IsPresent && xr.RefreshRate > 0)
            return ((int)xr.RefreshRate, Source.Headset);
        if (display.RefreshRate > 0)
            return (display.RefreshRate, Source.Screen);
        return (FallbackRate, Source.Fallback);
    }
}
