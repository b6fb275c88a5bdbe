using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Flow;

/// <summary>Sends custom usage events while analytics is on; a failing service never stops the caller.</summary>
/// <remarks>Frame thread only.</remarks>
public static class TrackingManager
{
    /// <summary>Sends <paramref name="eventName"/> with <paramref name="parameters"/>; false when nothing was sent.</summary>
    public static bool TrackEvent(Engine engine, string eventName, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        try
        {
            var analytics = engine.Analytics;
            return analytics.Enabled && analytics.SendEvent(eventName, parameters);
        }
        catch (Exception e)
        {
            Log.Warning($"Usage event '{eventName}' not sent: {e.Message}");
            return false;
        }
    }
}
