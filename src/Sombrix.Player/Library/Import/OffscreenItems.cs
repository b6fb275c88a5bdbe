using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Library.Import;

/// <summary>
/// Keeps a long list cheap: the faces of items more than a screenful away from the visible part
/// of the scroll view are switched off, so the canvas neither lays them out nor paints them,
/// while each item's own rectangle stays and the list keeps its length. Items a screenful away
/// stay on, so the keys can always step to the next item, which then scrolls into view.
/// </summary>
/// <remarks>Frame thread only. Items are the content's children, of equal height, stacked with equal spacing.</remarks>
public sealed class OffscreenItems : Component
{
    public UIScrollView? View;
    public SceneObject? Content;
    public float ItemHeight;
    public float Spacing;

    protected override void Update()
    {
        if (View is null || Content is null || ItemHeight <= 0)
            return;
        var viewport = View.ViewportHeight > 0 ? View.ViewportHeight : View.Area.Height;
        var top = View.ScrollOffset - viewport;
        var bottom = View.ScrollOffset + 2 * viewport;
        var children = Content.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var item = children[i];
            if (item.Children.Count == 0)
                continue;
            var y = i * (ItemHeight + Spacing);
            var near = y + ItemHeight >= top && y <= bottom;
            var face = item.Children[0].SceneObject;
            if (face.ActiveSelf != near)
                face.SetActive(near);
        }
    }
}
