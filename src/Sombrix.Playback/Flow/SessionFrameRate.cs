using Sombrix.Platform.Runtime;
using Sombrix.Platform.Xr;

namespace Sombrix.Playback.Flow;

/// <summary>
/// The frame rate a session plays at: the headset's refresh rate, else the screen's, else
/// <see cref="FallbackRate"/> with v-sync on (a display that does not tell its rate).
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

    /// <summary>Sets <paramref name="time"/>'s target rate (and v-sync for the fallback) as a session wants it; returns the rate.</summary>
    public static int Apply(EngineTime time, IXrLayer xr, IDisplay display)
    {
        ArgumentNullException.ThrowIfNull(time);
        var (rate, from) = For(xr, display);
        if (from == Source.Fallback)
            time.VSyncCount = 1;
        time.TargetFrameRate = rate;
        return rate;
    }
}
