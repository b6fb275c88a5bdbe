using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.OldDizuravirazi;

/// <summary>
/// Scales the interface canvas on its object to the screen's pixel density, checked about once
/// a second so a window moved to another monitor follows it.
/// </summary>
public sealed class DpiScaling : Component
{
    /// <summary>Seconds between two checks of the screen's density.</summary>
    public float ScaleChangeCheckInterval = 1;

    /// <summary>The density the interface is laid out for (scale 1).</summary>
    public float referenceDpi = 96;

    /// <summary>The density the canvas is scaled for now.</summary>
    public float currentDpi;

    /// <summary>Seconds to the next check.</summary>
    public float timer;

    /// <summary>
    /// Takes the screen's density when it is known (above 1) and differs from the current one by
    /// more than 1, and scales the canvas on this object to density / <see cref="referenceDpi"/>.
    /// </summary>
    public void CheckAndHandleScaleChange()
    {
        var dpi = Engine.Display.Dpi;
        if (!(dpi > 1) || !float.IsFinite(dpi) || MathF.Abs(dpi - currentDpi) <= 1)
            return;
        currentDpi = dpi;
        if (GetComponent<UICanvas>() is { } canvas)
            canvas.ScaleFactor = dpi / referenceDpi;
    }

    protected override void Start()
    {
        timer = ScaleChangeCheckInterval;
        currentDpi = referenceDpi;
    }

    protected override void Update()
    {
        timer -= Time.UnscaledDeltaTime;
        if (timer >= 0)
            return;
        CheckAndHandleScaleChange();
        // Never more than one check per frame, however long the frame was.
        timer = MathF.Max(timer + ScaleChangeCheckInterval, 0);
    }
}
