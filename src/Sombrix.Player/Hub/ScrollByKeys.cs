using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Hub;

/// <summary>
/// Scrolls a text view by keys while its screen shows: the arrows a line at a time (held, they
/// repeat), Page Up and Page Down a view at a time, Home and End to the ends.
/// </summary>
/// <remarks>
/// Frame thread only. For a screen whose only element is its Back button, so the keys have
/// nothing else to move to; Enter and Escape still reach the button.
/// </remarks>
public sealed class ScrollByKeys : Component
{
    /// <summary>The view to scroll.</summary>
    public UIScrollView? View;

    protected override void Update()
    {
        if (View is not { } view)
            return;
        var range = view.ContentHeight - view.ViewportHeight;
        if (range <= 0)
            return;
        var step = view.ScrollStep > 0 ? view.ScrollStep : 40;
        float? offset = null;
        if (Input.GetKeyDownOrRepeat(Key.DownArrow))
            offset = view.ScrollOffset + step;
        else if (Input.GetKeyDownOrRepeat(Key.UpArrow))
            offset = view.ScrollOffset - step;
        else if (Input.GetKeyDownOrRepeat(Key.PageDown))
            offset = view.ScrollOffset + view.ViewportHeight * 0.9f;
        else if (Input.GetKeyDownOrRepeat(Key.PageUp))
            offset = view.ScrollOffset - view.ViewportHeight * 0.9f;
        else if (Input.GetKeyDown(Key.End))
            offset = range;
        else if (Input.GetKeyDown(Key.Home))
            offset = 0;
        if (offset is { } o)
            view.NormalizedPosition = 1 - Math.Clamp(o / range, 0, 1);
    }
}
