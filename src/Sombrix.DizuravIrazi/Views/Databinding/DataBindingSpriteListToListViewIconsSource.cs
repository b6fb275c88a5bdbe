using Sombrix.Platform.Imaging;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>A list of pictures as the items of an icon list view, one item per picture, named after it.</summary>
    public sealed class DataBindingSpriteListToListViewIconsSource : DataBindingBase
    {
        public UIIconListView? listViewIcons;

        public override MyEnum getType() => MyEnum.SpriteListToListViewIconsSource;

        internal override void ApplySpriteList(IReadOnlyList<Sprite>? value)
        {
            var items = Required(listViewIcons).Items;
            items.Clear();
            if (value is null)
                return;
            items.AddRange(value.Select(sprite => new IconListItem(sprite.Texture, sprite.Name) { Tag = sprite }));
        }
    }
}
