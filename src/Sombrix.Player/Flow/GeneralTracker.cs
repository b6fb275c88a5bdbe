using System.Runtime.CompilerServices;
using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Flow;

/// <summary>Enables usage analytics once per run and sends "AppStart"; kept across scene changes.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class GeneralTracker : Component
{
    public const string AppStartEvent = "AppStart";

    // Once per run: a run is one engine (several side by side in tests).
    private static readonly ConditionalWeakTable<Engine, object> s_trackedStart = new();

    protected override void Start()
    {
        Scenes.KeepAcrossScenes(SceneObject);
        if (!s_trackedStart.TryAdd(Engine, this))
            return;
        var app = Engine.Application;
        try
        {
            Engine.Analytics.Enabled = true;
        }
        catch (Exception)
        {
            return;
        }
        var xr = Engine.Xr;
        TrackingManager.TrackEvent(Engine, AppStartEvent, new Dictionary<string, object?>
        {
            ["product"] = app.ProductName,
            ["version"] = app.Version,
            ["platform"] = app.Platform.ToString(),
            ["VR"] = xr.IsPresent ? xr.DeviceModel : "no VR",
        });
    }
}
