using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Spirals;

/// <summary>Shows the spirals one after another at a steady interval, for a scene that shows them off by itself.</summary>
/// <remarks>Frame thread only. The overshoot of each interval is kept, so the changes do not drift.</remarks>
public sealed class AttractModeManager : Component
{
    /// <summary>The changer stepped; the one on this object when not set.</summary>
    public SpiralChanger? spiralChanger;

    /// <summary>Seconds between changes; 0 or less switches the changes off (changing every frame would flicker the whole view).</summary>
    public float SpiralChangeIntervall = 6.66f;

    /// <summary>Seconds until the next change.</summary>
    public float spiralChangeTimer;

    /// <summary>Changes made so far.</summary>
    public int Changes { get; private set; }

    protected override void Start()
    {
        spiralChanger ??= GetComponent<SpiralChanger>();
        spiralChangeTimer = SpiralChangeIntervall;
    }

    protected override void Update()
    {
        if (SpiralChangeIntervall <= 0 || spiralChanger is null)
            return;
        spiralChangeTimer -= Time.DeltaTime;
        if (spiralChangeTimer >= 0)
            return;
        spiralChangeTimer += SpiralChangeIntervall;
        // A long stall could leave the timer more than an interval behind: one change, not a burst.
        if (spiralChangeTimer < 0)
            spiralChangeTimer = SpiralChangeIntervall;
        Changes++;
        spiralChanger.NextSpiral();
    }
}
