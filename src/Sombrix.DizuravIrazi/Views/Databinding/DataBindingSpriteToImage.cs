using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>A picture (or none) into an image widget.</summary>
    public sealed class DataBindingSpriteToImage : DataBindingBase
    {
        public UIImage? image;

        public override MyEnum getType() => MyEnum.SpriteToImage;

        internal override void ApplySprite(Sprite? value)
        {
            var widget = Required(image);
            widget.Texture = null;
            if (value is null)
                return;
            var t = value.Texture;
            var r = value.Rect;
            // The sprite's rectangle counts from the picture's bottom; the widget's from its top.
            widget.UvRect = new Rect(r.X / t.Width, 1 - (r.Y + r.Height) / t.Height, r.Width / t.Width, r.Height / t.Height);
            widget.Texture = t;
        }
    }
}
