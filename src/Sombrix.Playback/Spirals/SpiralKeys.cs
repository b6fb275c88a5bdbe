using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Playback.Spirals;

/// <summary>
/// On the flat screen (no headset) the left and right arrow keys show the previous and next
/// spiral, while no in-session menu is open.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SpiralKeys : Component
{
    /// <summary>The changer the keys step; the one on this object when not set.</summary>
    public SpiralChanger? spiralChanger;

    /// <summary>The in-session menu; found in the loaded scenes when the component starts, and again while none is known.</summary>
    public ISessionMenu? Menu;

    protected override void Start()
    {
        spiralChanger ??= GetComponent<SpiralChanger>();
        Menu ??= Scenes.FindObjectOfType<ISessionMenu>(includeInactive: true);
    }

    protected override void Update()
    {
        if (spiralChanger is null || Engine.Xr.IsPresent)
            return;
        var left = Input.GetKeyDown(Key.LeftArrow);
        var right = Input.GetKeyDown(Key.RightArrow);
        if (left == right)
            return;
        // The menu may come with a scene loaded after this one.
        Menu ??= Scenes.FindObjectOfType<ISessionMenu>(includeInactive: true);
        if (Menu is { IsMenuOpen: true })
            return;
        if (left)
            spiralChanger.PreviousSpiral();
        else
            spiralChanger.NextSpiral();
    }
}
