using Sombrix.Platform.Imaging;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>One binding of a view: a key and the widget that shows the key's value.</summary>
    public abstract class DataBindingBase
    {
        /// <summary>The kinds of binding, with their stored numbers.</summary>
        public enum MyEnum
        {
            None = 0,
            StringToText = 1,
            StringToTMPText = 2,
            StringToTMPInput = 3,
            FloatToTMPInput = 4,
            BoolToTMPInputColor = 5,
            BoolToButtonInteractable = 6,
            BoolToObjectActive = 7,
            SpriteListToListViewIconsSource = 8,
            SpriteToImage = 9,
        }

        /// <summary>The key this binding answers to (exact, case-sensitive).</summary>
        public string name = "";

        /// <summary>The binding's kind.</summary>
        public abstract MyEnum getType();

        /// <summary>Called once when the view's bindings are initialised.</summary>
        public virtual void Init()
        {
        }

        internal bool TakesText => getType() is MyEnum.StringToText or MyEnum.StringToTMPText or MyEnum.StringToTMPInput;

        internal bool TakesFloat => getType() == MyEnum.FloatToTMPInput;

        internal bool TakesBool => getType() is MyEnum.BoolToTMPInputColor or MyEnum.BoolToButtonInteractable or MyEnum.BoolToObjectActive;

        internal bool TakesSprite => getType() == MyEnum.SpriteToImage;

        internal bool TakesSpriteList => getType() == MyEnum.SpriteListToListViewIconsSource;

        internal virtual void ApplyText(string? value)
        {
        }

        internal virtual void ApplyFloat(float value)
        {
        }

        internal virtual void ApplyBool(bool value)
        {
        }

        internal virtual void ApplySprite(Sprite? value)
        {
        }

        internal virtual void ApplySpriteList(IReadOnlyList<Sprite>? value)
        {
        }

        /// <summary>The log line of a binding whose input field the layout left out.</summary>
        internal const string IncompleteMessage = "Databinding incomplete, TMP_InputField input missing";
    }
}
